using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Plays the engine's mix through the audio device: one stereo stream that each frame's mix is
/// queued on, so the device plays exactly what --audio-out writes. Without a device every call
/// does nothing, after one log line.
/// </summary>
public sealed class RaylibSound : IAudioOutput
{
    // The device takes the mix in pieces of this many frames (23 ms); it holds two, so a frame may
    // come 46 ms late before the sound runs dry.
    private const int Piece = 1024;
    // At most this much mix waits for the device, so a burst of short frames builds no delay.
    private const int MaxQueued = Piece * 4;
    // The sound library plays a centred stream at 0.6875 of its level in each ear (its pan law);
    // this volume cancels that, so the device plays the mix at the level --audio-out writes.
    private const float UnitLevel = 16f / 11f;

    private Log log;
    private readonly short[] queue = new short[MaxQueued * 2];
    private readonly short[] piece = new short[Piece * 2];
    private int head, queued;
    private AudioStream stream;
    private bool ready;
    private bool streaming;

    public RaylibSound(Log log) => this.log = log;

    public bool Ready => ready;

    /// <summary>Points the back-end at the world's log once the world exists.</summary>
    public void Bind(Log worldLog) => log = worldLog;

    /// <summary>Opens the audio device and its stream; with none the game runs silent.</summary>
    public void Open()
    {
        try
        {
            // The sound system of a machine without a device complains on standard error: into our log instead.
            NativeChatter.CatchStandardError(Raylib.InitAudioDevice, log);
            ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(Piece);
                stream = Raylib.LoadAudioStream(SoundMixer.Rate, 16, 2);
                streaming = Raylib.IsAudioStreamValid(stream);
                if (streaming)
                {
                    Raylib.SetAudioStreamVolume(stream, UnitLevel);
                    Raylib.PlayAudioStream(stream);
                }
                else log.Info("The audio device took no stream: the game runs silent");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            ready = false;
        }
        if (!ready) log.Info("No audio device: the game runs silent");
    }

    /// <summary>Queues the frame's mix and hands the device every whole piece it has room for.</summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        if (!streaming) return;
        int frames = samples.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            // A full queue drops its oldest sound: what is heard stays close behind what is mixed.
            if (queued == MaxQueued)
            {
                head = (head + 1) % MaxQueued;
                queued--;
            }
            int at = (head + queued) % MaxQueued;
            queue[at * 2] = samples[f * 2];
            queue[at * 2 + 1] = samples[f * 2 + 1];
            queued++;
        }
        try
        {
            while (queued >= Piece && Raylib.IsAudioStreamProcessed(stream)) Feed();
        }
        catch (Exception e)
        {
            streaming = false;
            log.Info($"Sound stream failed: {e.Message}");
        }
    }

    private unsafe void Feed()
    {
        for (int f = 0; f < Piece; f++)
        {
            piece[f * 2] = queue[head * 2];
            piece[f * 2 + 1] = queue[head * 2 + 1];
            head = (head + 1) % MaxQueued;
        }
        queued -= Piece;
        fixed (short* p = piece) Raylib.UpdateAudioStream(stream, p, Piece);
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        try
        {
            if (streaming) Raylib.UnloadAudioStream(stream);
            streaming = false;
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) { log.Info($"Sound call failed: {e.Message}"); }
    }
}
