namespace Seram.Engine;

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

    /// <summary>A loop asked for while the sound was muted: it starts when the sound comes back.</summary>
    internal bool WaitsForSound { get; set; }

    public void Play()
    {
        if (Clip == null || Owner.World == null) return;
        IsPlaying = true;
        // A scene run on unheard (a skip) drops what would have been heard in passing, and keeps its loops for later.
        if (World.Sound.Muted)
        {
            WaitsForSound = Loop;
            return;
        }
        World.Sound.Backend.Play(this, Clip, Loop, oneShot: false);
    }

    public void Stop()
    {
        if (Owner.World == null) return;
        IsPlaying = false;
        WaitsForSound = false;
        World.Sound.Backend.Stop(this);
    }

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOnce(SoundClip? clip)
    {
        if (clip == null || Owner.World == null || World.Sound.Muted) return;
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
