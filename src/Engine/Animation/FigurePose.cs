using System.Numerics;

#pragma warning disable CA1720 // "Float" is a way of moving (a ghost floats), not a type

namespace Seram.Engine;

/// <summary>How a figure moves when it goes somewhere.</summary>
public enum Gait { Stride, Glide, Hop, Float, Crawl }

/// <summary>What a figure is doing, read from its animator's booleans.</summary>
public enum Motion { Idle, Walk, Rush }

/// <summary>
/// Poses a model's parts from what its figure is doing: idle breathing, a walk and a rush, each
/// in the figure's gait (people stride, the woman in white glides, the shrouded one hops, the
/// flying head floats, grandma crawls). The renderer asks once per part per frame; the answer
/// depends only on the part's name, the motion and the time, so it is the same in every run.
/// </summary>
public static class FigurePose
{
    /// <summary>Animator booleans that mean walking, and those that mean rushing at the player (stronger).</summary>
    public static readonly string[] WalkNames = { "iswalking", "walking", "walk", "ismoving", "moving" };
    public static readonly string[] RushNames = { "rush", "isrushing", "ischasing", "chasing", "chase", "isrunning", "running", "scare" };

    /// <summary>Each model's gait; models not named here stride.</summary>
    private static readonly Dictionary<string, Gait> Gaits = new(StringComparer.Ordinal)
    {
        ["kuntilanak"] = Gait.Glide,
        ["pocong"] = Gait.Hop,
        ["kuyang"] = Gait.Float,
        ["nenek_crawl"] = Gait.Crawl,
    };

    public static Gait GaitOf(string model) => Gaits.TryGetValue(model, out var g) ? g : Gait.Stride;

    /// <summary>Animator booleans that mean waiting: set false, the figure walks (the companion's "isiddle").</summary>
    public static readonly string[] IdleNames = { "isiddle", "isidle", "idle" };

    /// <summary>The parts a figure's pose turns; a model with none of them (a house, a tree) is a prop.</summary>
    public static readonly string[] PartNames = { "Head", "ArmL", "ArmR", "LegL", "LegR", "Trail" };

    public static bool IsFigure(ModelFile file)
    {
        foreach (var part in file.Parts)
            if (Array.IndexOf(PartNames, part.Name) >= 0) return true;
        return false;
    }

    /// <summary>Animator boolean that holds a figure stock-still (a watcher in a backdrop that must not move).</summary>
    public const string StillName = "still";

    public static bool HoldsStill(Animator? animator) => animator != null && animator.GetBool(StillName);

    /// <summary>
    /// Whether the pose clock moves a model's pose: a figure breathes and a prop carried along
    /// bobs, but an idle prop and a figure held still are the same on every frame.
    /// </summary>
    public static bool FollowsClock(bool figure, Animator? animator, Motion motion) =>
        !HoldsStill(animator) && (figure || motion != Motion.Idle);

    /// <summary>The motion an animator asks for; no animator is idle.</summary>
    public static Motion MotionOf(Animator? animator)
    {
        if (animator == null) return Motion.Idle;
        foreach (var n in RushNames) if (animator.GetBool(n)) return Motion.Rush;
        foreach (var n in WalkNames) if (animator.GetBool(n)) return Motion.Walk;
        foreach (var n in IdleNames) if (animator.TryGetBool(n, out var idle) && !idle) return Motion.Walk;
        return Motion.Idle;
    }

    /// <summary>Ground speeds (metres a second) above which a figure with no animator walks, and rushes.</summary>
    public const float WalkSpeed = 0.3f, RushSpeed = 2.5f;

    /// <summary>The motion of a figure no animator speaks for, from how fast it moves over the ground.</summary>
    public static Motion MotionOfSpeed(float metresPerSecond) =>
        metresPerSecond >= RushSpeed ? Motion.Rush : metresPerSecond >= WalkSpeed ? Motion.Walk : Motion.Idle;

    /// <summary>
    /// Whether a model drawn in this motion is a ghost's rush, which the picture answers with
    /// colour fringes: only figures rush; a car or a cart carried fast is just moving.
    /// </summary>
    public static bool Rushes(bool figure, Motion motion) => figure && motion == Motion.Rush;

    /// <summary>The object that carries a figure along: the top of its hierarchy.</summary>
    public static SceneObject MoverOf(SceneObject o)
    {
        var top = o;
        while (top.Parent != null) top = top.Parent;
        return top;
    }

    /// <summary>The animator that drives a shape: on its object or the nearest ancestor.</summary>
    public static Animator? AnimatorFor(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<Animator>() is { } a) return a;
        return null;
    }

    /// <summary>The whole model's lift and lean (applied under every part).</summary>
    public static Matrix4x4 Root(Gait gait, Motion motion, float t, float phase)
    {
        float speed = motion == Motion.Rush ? 2.4f : motion == Motion.Walk ? 1.5f : 0f;
        float cycle = (t + phase) * speed * MathF.Tau;
        float lift = 0f, lean = 0f, sway = 0f;
        switch (gait)
        {
            case Gait.Stride:
            case Gait.Crawl:
                lift = motion == Motion.Idle ? MathF.Sin((t + phase) * 1.6f) * 0.004f : MathF.Abs(MathF.Sin(cycle)) * (motion == Motion.Rush ? 0.06f : 0.03f);
                lean = motion == Motion.Rush ? 12f : motion == Motion.Walk ? 3f : 0f;
                if (gait == Gait.Crawl) lean *= 0.3f;
                break;
            case Gait.Glide:
                // Never touches the ground: a slow rise and fall, leaning in when she comes.
                lift = 0.05f + MathF.Sin((t + phase) * 1.1f) * 0.04f;
                lean = motion == Motion.Rush ? 16f : motion == Motion.Walk ? 6f : 0f;
                sway = MathF.Sin((t + phase) * 0.7f) * 2f;
                break;
            case Gait.Hop:
                lift = motion == Motion.Idle ? 0f : MathF.Abs(MathF.Sin(cycle * 0.5f)) * (motion == Motion.Rush ? 0.4f : 0.25f);
                sway = MathF.Sin((t + phase) * 0.9f) * 1.5f;
                break;
            case Gait.Float:
                lift = MathF.Sin((t + phase) * 1.3f) * 0.08f;
                lean = motion == Motion.Rush ? 20f : 0f;
                sway = MathF.Sin((t + phase) * 0.8f) * 6f;
                break;
        }
        return Matrix4x4.CreateRotationZ(sway * MathUtil.Deg2Rad) * Matrix4x4.CreateRotationX(lean * MathUtil.Deg2Rad)
               * Matrix4x4.CreateTranslation(0, lift, 0);
    }

    /// <summary>The turn of one part about its pivot.</summary>
    public static Quaternion Part(string part, Gait gait, Motion motion, float t, float phase)
    {
        float speed = motion == Motion.Rush ? 2.4f : 1.5f;
        float s = MathF.Sin((t + phase) * speed * MathF.Tau);
        float slow = MathF.Sin((t + phase) * 0.9f);
        float x = 0f, y = 0f, z = 0f;
        bool moving = motion != Motion.Idle;
        switch (part)
        {
            case "LegL":
            case "LegR":
            {
                float side = part == "LegL" ? 1f : -1f;
                if (moving && gait is Gait.Stride or Gait.Crawl) x = side * s * (motion == Motion.Rush ? 35f : 24f);
                break;
            }
            case "ArmL":
            case "ArmR":
            {
                float side = part == "ArmL" ? 1f : -1f;
                if (gait == Gait.Crawl) { if (moving) x = -side * s * 20f; break; }
                if (motion == Motion.Rush) x = -75f + side * s * 12f;                 // reaching for the player
                else if (motion == Motion.Walk) x = gait == Gait.Glide ? -10f + side * s * 4f : -side * s * 20f;
                else x = slow * 2f * side;
                z = side * (gait == Gait.Glide ? 4f : 2f);
                break;
            }
            case "Head":
                y = MathF.Sin((t + phase) * 0.45f) * (motion == Motion.Rush ? 2f : 6f);
                x = motion == Motion.Rush ? -8f : slow * 2f;
                if (gait == Gait.Hop && moving) x += s * 4f;
                break;
            case "Trail":
                z = MathF.Sin((t + phase) * 2.7f) * 9f;
                x = MathF.Sin((t + phase) * 1.9f) * 6f + (motion == Motion.Rush ? 25f : 0f);
                break;
        }
        return Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
    }
}
