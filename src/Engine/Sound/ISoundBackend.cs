#pragma warning disable CA1716 // "Stop" and "loop" are keywords only in another language; nothing here is called from one

namespace Seram.Engine;

/// <summary>Where sound goes: the game's mixer, or nowhere (engine tests record what would play).</summary>
public interface ISoundBackend
{
    void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot);
    void Stop(SoundSource source);
    /// <summary>
    /// Once per frame, after the world's step: the listener is in <paramref name="system"/>,
    /// <paramref name="seconds"/> is how long the frame lasted (real time), and a frozen game is paused.
    /// </summary>
    void Update(SoundSystem system, float seconds, bool paused);
    /// <summary>
    /// A clip the scene just loaded may play: it is read now, while the scene loads, rather
    /// than when it first plays mid-scene.
    /// </summary>
    void Prepare(SoundClip clip) { }
}
