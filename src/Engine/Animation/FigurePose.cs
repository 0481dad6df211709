using System.Numerics;

#pragma warning disable CA1720 // "Float" is a way of moving (a ghost floats), not a type

namespace Seram.Engine;

/// <summary>How a figure moves when it goes somewhere.</summary>
public enum Gait { Stride, Glide, Hop, Float, Crawl, Held }

/// <summary>What a figure is doing, read from its animator's booleans.</summary>
public enum Motion { Idle, Walk, Rush }

/// <summary>
/// Poses a model's joints from what its figure is doing: breathing and idling, a walk and a rush,
/// each in the figure's gait (people stride, the woman in white glides, the shrouded one hops, the
/// flying head floats, grandma crawls, the player's own hand is held). Ghosts hold stock-still, then
/// snap to a new pose in a blink. The renderer asks once per joint per frame; the answer depends
/// only on the joint, the figure's input and the time, so it is the same in every run.
/// </summary>
public static class FigurePose
{
    /// <summary>Animator booleans that mean walking, and those that mean rushing at the player (stronger).</summary>
    public static readonly string[] WalkNames = { "iswalking", "walking", "walk", "ismoving", "moving" };
    public static readonly string[] RushNames = { "rush", "isrushing", "ischasing", "chasing", "chase", "isrunning", "running", "scare" };

    /// <summary>The gait a model names for itself (its "gait" key); one it does not name, or names wrongly, strides.</summary>
    public static Gait GaitOf(ModelFile file) => Enum.TryParse<Gait>(file.Gait, ignoreCase: true, out var g) && Enum.IsDefined(g) ? g : Gait.Stride;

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

    /// <summary>Animator boolean of a figure asleep: it breathes, but its head turns to no one.</summary>
    public const string AsleepName = "asleep";

    /// <summary>
    /// The motion a figure is drawn in: a ghost no animator speaks for that is carried after the
    /// player (a chase) rushes, arms out, though it goes no faster than a walk.
    /// </summary>
    public static Motion Drawn(Motion motion, bool ghost, Animator? animator, float speed) =>
        ghost && animator == null && motion == Motion.Walk && speed >= ScareFringe.Chase ? Motion.Rush : motion;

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

    /// <summary>The whole model's lift, lean and sway (applied under every joint).</summary>
    public static Matrix4x4 Root(in PoseInput f)
    {
        var a = Gaits.Root(f);
        return Matrix4x4.CreateRotationY(a.Yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateRotationZ(a.Sway * MathUtil.Deg2Rad)
               * Matrix4x4.CreateRotationX(a.Lean * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(0, a.Lift, 0);
    }

    /// <summary>The turn of one joint about its pivot.</summary>
    public static Quaternion Joint(in Joint joint, in PoseInput f)
    {
        var d = Gaits.Joint(joint, f);
        if (d == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromYawPitchRoll(d.Y * MathUtil.Deg2Rad, d.X * MathUtil.Deg2Rad, d.Z * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// Which of a ghost's held poses the clock is in, and how far the snap into it has gone (0..1):
    /// what it looks at is taken at the snap, too.
    /// </summary>
    public static int HeldPose(float time, out float into) => Gaits.Held(time, out into);

    /// <summary>The turn of a joint named so, for a figure doing this (a short way for checks and tests).</summary>
    public static Quaternion Part(string name, Gait gait, Motion motion, float t, float phase) =>
        Joint(Engine.Joint.Of(name), new PoseInput { Gait = gait, Motion = motion, Time = t, Phase = phase });

    public static Matrix4x4 Root(Gait gait, Motion motion, float t, float phase) =>
        Root(new PoseInput { Gait = gait, Motion = motion, Time = t, Phase = phase });
}

#pragma warning disable CA1051 // a pose's input is plain data, filled field by field for each figure drawn
/// <summary>What one figure is doing in a drawn frame: the input of its pose.</summary>
public struct PoseInput
{
    public Gait Gait;
    public Motion Motion;
    /// <summary>The pose clock (seconds) and the figure's own offset into it, so a crowd does not move in step.</summary>
    public float Time, Phase;
    /// <summary>How fast it is carried over the ground (metres a second): hair and cloth stream back.</summary>
    public float Speed;
    /// <summary>A ghost holds still, then snaps; a person breathes.</summary>
    public bool Ghost;
    /// <summary>Where its eyes want to be, as a turn of the head from straight ahead (degrees: left, up).</summary>
    public float LookYaw, LookPitch;
    /// <summary>It is the one speaking: the jaw moves.</summary>
    public bool Talking;
}
#pragma warning restore CA1051

/// <summary>Which joint of a figure a part is, by its name: its role, its side (+1 left, -1 right) and its place down a chain.</summary>
public readonly record struct Joint(JointRole Role, float Side, int Link, char Group)
{
    /// <summary>The words a joint's name starts with: the model format's own (a model names its joints so).</summary>
    public static IEnumerable<string> Words => Prefixes.Select(p => p.Prefix);

    private static readonly (string Prefix, JointRole Role)[] Prefixes =
    {
        ("ForeArm", JointRole.ForeArm), ("Fingers", JointRole.Fingers), ("Hips", JointRole.Hips), ("Spine", JointRole.Spine),
        ("Chest", JointRole.Chest), ("Neck", JointRole.Neck), ("Head", JointRole.Head), ("Jaw", JointRole.Jaw), ("Arm", JointRole.Arm),
        ("Hand", JointRole.Hand), ("Leg", JointRole.Leg), ("Shin", JointRole.Shin), ("Foot", JointRole.Foot), ("Hair", JointRole.Hair),
        ("Hem", JointRole.Hem), ("Knot", JointRole.Knot), ("Trail", JointRole.Trail), ("Gut", JointRole.Gut),
    };

    /// <summary>
    /// Reads a joint's name: a role, then L or R (a side) or another letter (a group: a lock of hair
    /// behind, a hem in front), then the link's number down its chain. Names it does not know are still.
    /// </summary>
    public static Joint Of(string name)
    {
        foreach (var (prefix, role) in Prefixes)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = name.AsSpan(prefix.Length);
            char group = rest.Length > 0 && char.IsLetter(rest[0]) ? rest[0] : ' ';
            if (group != ' ') rest = rest[1..];
            int link = rest.Length > 0 && int.TryParse(rest, out var n) ? n : 1;
            if (rest.Length > 0 && !int.TryParse(rest, out _)) return default;
            float side = group == 'L' ? 1f : group == 'R' ? -1f : 0f;
            var r = role == JointRole.Knot && side != 0 ? JointRole.KnotEar : role;
            return new Joint(r, side, link, group);
        }
        return default;
    }
}

public enum JointRole : byte { None, Hips, Spine, Chest, Neck, Head, Jaw, Arm, ForeArm, Hand, Fingers, Leg, Shin, Foot, Hair, Hem, Knot, KnotEar, Trail, Gut }
