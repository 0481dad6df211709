namespace Seram.Engine;

/// <summary>Plays nothing and records what would have played.</summary>
public sealed class SilentSound : ISoundBackend
{
    public List<PlayedSound> Played { get; } = new();
    public List<string> Stopped { get; } = new();

    public void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot) =>
        Played.Add(new PlayedSound(source.Owner.Name, clip.Name, loop, oneShot));

    public void Stop(SoundSource source) => Stopped.Add(source.Owner.Name);

    public void Update(SoundSystem system, float seconds, bool paused) { }
}
