using System.Numerics;

#pragma warning disable CA1716 // "Stop" and "loop" are keywords only in another language; nothing here is called from one

namespace Seram.Engine;

/// <summary>Where sound goes: the window's audio device, or nowhere.</summary>
public interface ISoundBackend
{
    void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot);
    void Stop(SoundSource source);
    /// <summary>Once per frame: listener pose, so spatial sources can be attenuated.</summary>
    void Update(Vector3 listenerPosition, IReadOnlyList<SoundSource> sources);
    /// <summary>Once per frame, before <see cref="Update"/>: a frozen game (time scale 0) holds its sounds.</summary>
    void SetPaused(bool value) { }
    /// <summary>
    /// A clip the scene just loaded may play: a device reads it now, while the scene loads, rather
    /// than when it first plays mid-scene.
    /// </summary>
    void Prepare(SoundClip clip) { }
}
