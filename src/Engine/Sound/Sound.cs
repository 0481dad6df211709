using System.Numerics;

namespace Seram.Engine;

/// <summary>A sound clip named after its file in content/sounds (without extension).</summary>
public sealed class SoundClip
{
    public SoundClip(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

public enum SoundChannel { Effects, Music, Voice }

/// <summary>Plays clips at its object's position; falloff with distance to the listener.</summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Starts playing its clip as soon as its object is active.</summary>
    public bool PlayOnCreate { get; set; }
    /// <summary>False for music and voice-overs that ignore distance.</summary>
    public bool Spatial { get; set; } = true;
    /// <summary>Full volume inside this distance, silent beyond <see cref="MaxDistance"/>.</summary>
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 30f;
    public SoundChannel Channel { get; set; } = SoundChannel.Effects;
    /// <summary>Playback rate: 1 as recorded, 2 an octave up (an engine revving).</summary>
    public float Pitch { get; set; } = 1f;

    public bool IsPlaying { get; internal set; }

    public void Play()
    {
        if (Clip == null || Owner.World == null) return;
        IsPlaying = true;
        World.Sound.Backend.Play(this, Clip, Loop, oneShot: false);
    }

    public void Stop()
    {
        if (Owner.World == null) return;
        IsPlaying = false;
        World.Sound.Backend.Stop(this);
    }

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOnce(SoundClip? clip)
    {
        if (clip == null || Owner.World == null) return;
        World.Sound.Backend.Play(this, clip, loop: false, oneShot: true);
    }

    protected internal override void OnAttach() => World.Sound.Add(this);
    protected internal override void OnDetach() { Stop(); World.Sound.Remove(this); }

    protected internal override void OnActiveChanged(bool active)
    {
        if (active && PlayOnCreate) Play();
        else if (!active) Stop();
    }
}

/// <summary>Where sound goes: the window's audio device, or nowhere.</summary>
public interface ISoundBackend
{
    void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot);
    void Stop(SoundSource source);
    /// <summary>Once per frame: listener pose, so spatial sources can be attenuated.</summary>
    void Update(Vector3 listenerPosition, IReadOnlyList<SoundSource> sources);
}

/// <summary>One recorded play, for tests and scripts.</summary>
public readonly record struct PlayedSound(string Source, string Clip, bool Loop, bool OneShot);

/// <summary>Plays nothing and records what would have played.</summary>
public sealed class SilentSound : ISoundBackend
{
    public List<PlayedSound> Played { get; } = new();
    public List<string> Stopped { get; } = new();

    public void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot) =>
        Played.Add(new PlayedSound(source.Owner.Name, clip.Name, loop, oneShot));

    public void Stop(SoundSource source) => Stopped.Add(source.Owner.Name);

    public void Update(Vector3 listenerPosition, IReadOnlyList<SoundSource> sources) { }
}

public sealed class SoundSystem
{
    private readonly List<SoundSource> sources = new();

    public SoundSystem(ISoundBackend backend) => Backend = backend;

    public ISoundBackend Backend { get; }
    public IReadOnlyList<SoundSource> Sources => sources;

    private readonly float[] channelVolumes = { 1f, 1f, 1f };

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The channel's own volume, 0..1, without the master volume.</summary>
    public float GetChannelVolume(SoundChannel channel) => channelVolumes[(int)channel];

    public void SetChannelVolume(SoundChannel channel, float volume) => channelVolumes[(int)channel] = volume;

    /// <summary>Volume of a channel with the master volume applied: what a back-end scales a source by.</summary>
    public float ChannelVolume(SoundChannel channel) => MasterVolume * channelVolumes[(int)channel];

    /// <summary>Where the listener (the drawn camera) stands, and its right-hand direction.</summary>
    public Vector3 ListenerPosition { get; private set; }
    public Vector3 ListenerRight { get; private set; } = -Vector3.UnitX;

    public void SetListener(Vector3 position, Vector3 right)
    {
        ListenerPosition = position;
        if (right.LengthSquared() > 1e-8f) ListenerRight = Vector3.Normalize(right);
    }

    /// <summary>
    /// Stereo position of a source for the listener: -1 hard left, 0 ahead or behind, 1 hard
    /// right. Kept within +-0.8 so a sound beside the player still reaches both ears, and
    /// centred for sources that ignore distance or stand at the listener's own place.
    /// </summary>
    public static float Pan(SoundSource s, Vector3 listener, Vector3 right)
    {
        if (!s.Spatial) return 0f;
        var d = s.Owner.Position - listener;
        float length = d.Length();
        if (length < 0.25f) return 0f;
        return Math.Clamp(Vector3.Dot(d / length, right), -1f, 1f) * 0.8f;
    }

    internal void Add(SoundSource s) => sources.Add(s);
    internal void Remove(SoundSource s) => sources.Remove(s);

    /// <summary>Distance falloff: 1 inside the minimum distance, falling linearly to 0 at the maximum.</summary>
    public static float Falloff(SoundSource s, Vector3 listener)
    {
        if (!s.Spatial) return 1f;
        float d = Vector3.Distance(s.Owner.Position, listener);
        if (d <= s.MinDistance) return 1f;
        if (d >= s.MaxDistance) return 0f;
        return 1f - (d - s.MinDistance) / (s.MaxDistance - s.MinDistance);
    }
}
