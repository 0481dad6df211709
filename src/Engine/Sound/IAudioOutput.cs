namespace Seram.Engine;

/// <summary>Where the finished mix goes: the window's audio device, a WAV file.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>One frame's mix: interleaved stereo (left, right), 16-bit, at <see cref="SoundMixer.Rate"/>.</summary>
    void Write(ReadOnlySpan<short> samples);
}
