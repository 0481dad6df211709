using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// The world's sounds: its sources, the listener (the camera looked through), the channel
/// volumes and the place's acoustics, handed to the back-end once per frame by <see cref="Update"/>.
/// </summary>
public sealed class SoundSystem
{
    private readonly List<SoundSource> sources = new();
    private readonly List<Acoustics> places = new();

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

    /// <summary>The place sounds are heard in: the first active acoustics of the loaded scenes, or none (open air).</summary>
    public Acoustics? Acoustics
    {
        get
        {
            for (int i = 0; i < places.Count; i++)
                if (places[i].Owner.ActiveInHierarchy && !places[i].Owner.IsRemoved) return places[i];
            return null;
        }
    }

    /// <summary>
    /// Once per frame, after the world's step: the listener follows the camera looked through, and the
    /// back-end mixes the frame's length of sound (nothing moves while the game is frozen).
    /// </summary>
    public void Update(World world)
    {
        if (Camera.Current(world) is { } camera)
        {
            var eye = camera.Owner;
            SetListener(eye.Position, eye.Right);
        }
        Backend.Update(this, world.Clock.UnscaledDeltaTime, world.Clock.TimeScale <= 0f);
    }

    /// <summary>
    /// While true nothing starts playing (the world runs on unheard through a skipped scene); loops
    /// asked for meanwhile start when it goes false again, and what would have played once is dropped.
    /// </summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            if (muted) return;
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                if (!s.WaitsForSound) continue;
                s.WaitsForSound = false;
                if (s.IsPlaying && s.Clip != null && s.Owner.ActiveInHierarchy && !s.Owner.IsRemoved) Backend.Play(s, s.Clip, s.Loop, oneShot: false);
            }
        }
    }

    private bool muted;

    internal void AddAcoustics(Acoustics a) => places.Add(a);
    internal void RemoveAcoustics(Acoustics a) => places.RemoveSame(a);

    internal void Add(SoundSource s) => sources.Add(s);
    internal void Reserve(int more) => sources.EnsureCapacity(sources.Count + more);
    internal void Remove(SoundSource s) => sources.RemoveSame(s);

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
