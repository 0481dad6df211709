using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The player's heart: silent while nothing hunts, it beats louder the nearer the closest
/// object tagged <see cref="fearTag"/> comes (full at <see cref="near"/> metres, gone beyond
/// <see cref="far"/>). Looks round four times a second, which is plenty for a walking ghost.
/// </summary>
public sealed class Heartbeat : Behaviour
{
    public const string DefaultFearTag = "Chaser";

    public string fearTag = DefaultFearTag;
    public float near = 3f;
    public float far = 14f;
    public float maxVolume = 0.9f;
    /// <summary>The looping source of the beat; this object's own when unset.</summary>
    public SoundSource? source;

    private const float LookEvery = 0.25f;
    private readonly List<SceneObject> found = new();
    private float untilLook;

    /// <summary>0 when no chaser is within reach, 1 when one is at arm's length.</summary>
    public float Fear { get; private set; }

    public override void OnCreate()
    {
        source ??= Owner.Get<SoundSource>();
        if (source != null) source.Volume = 0f;
    }

    public override void OnFrame()
    {
        untilLook -= Time.DeltaTime;
        if (untilLook > 0f) return;
        untilLook = LookEvery;

        float nearest = float.MaxValue;
        found.Clear();
        World.FindAllWithTag(fearTag, found);
        var here = Owner.Position;
        for (int i = 0; i < found.Count; i++)
            nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(found[i].Position, here));
        Fear = nearest >= far ? 0f : Math.Clamp((far - nearest) / MathF.Max(0.01f, far - near), 0f, 1f);

        if (source == null) return;
        source.Volume = Fear * maxVolume;
        if (Fear > 0f && !source.IsPlaying) source.Play();
        else if (Fear <= 0f && source.IsPlaying) source.Stop();
    }
}
