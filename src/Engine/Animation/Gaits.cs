using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// The motions themselves, per gait: angles in degrees about the joint's own axes (X bends
/// forward-down is negative for a limb, positive swings a hanging thing back; Y turns toward the
/// figure's left; Z rolls toward its left). Everything is a function of the clock.
/// </summary>
internal static class Gaits
{
    internal readonly record struct RootPose(float Lift, float Lean, float Sway, float Yaw);

    private static float Sin(float x) => MathF.Sin(x);
    private static float Hash(int n, int salt)
    {
        uint h = (uint)(n * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    // A ghost's stillness: a pose held for a few seconds, then a snap to the next in under a tenth.
    private const float HoldPeriod = 3.1f, HoldJitter = 1.7f, Snap = 0.09f;

    /// <summary>The held pose's number now, and how far the snap into it has gone (0..1, eased).</summary>
    internal static int Held(float t, out float into)
    {
        int n = (int)MathF.Floor(t / HoldPeriod);
        float start = n * HoldPeriod + Hash(n, 1) * HoldJitter;
        if (t < start) { n--; start = n * HoldPeriod + Hash(n, 1) * HoldJitter; }
        float k = Math.Clamp((t - start) / Snap, 0f, 1f);
        into = k * k * (3 - 2 * k);
        return n;
    }

    /// <summary>A held value in -1..1 for this pose and salt, snapping between poses.</summary>
    private static float HeldValue(float t, int salt)
    {
        int n = Held(t, out float into);
        float a = Hash(n - 1, salt) * 2 - 1, b = Hash(n, salt) * 2 - 1;
        return a + (b - a) * into;
    }

    /// <summary>A crawl's clock: each step is made fast, then the limbs freeze until the next.</summary>
    private static float Jerky(float t, float stepsPerSecond)
    {
        float u = t * stepsPerSecond;
        float whole = MathF.Floor(u), f = u - whole;
        float k = Math.Clamp(f / 0.38f, 0f, 1f);
        return (whole + k * k * (3 - 2 * k)) * 0.5f;
    }

    private static float Stream(in PoseInput f) => f.Motion == Motion.Rush ? 1f : Math.Clamp(f.Speed / 3f, 0f, 1f);

    public static RootPose Root(in PoseInput f)
    {
        float t = f.Time + f.Phase;
        bool moving = f.Motion != Motion.Idle, rush = f.Motion == Motion.Rush;
        switch (f.Gait)
        {
            case Gait.Stride:
            {
                float c = t * (rush ? 2.4f : 1.5f) * MathF.Tau;
                float lift = moving ? MathF.Abs(Sin(c)) * (rush ? 0.05f : 0.022f) : Sin(t * 1.45f) * 0.003f;
                return new RootPose(lift, rush ? 10f : moving ? 2f : 0f, moving ? Sin(c) * 1.2f : Sin(t * 0.5f) * 0.6f, 0f);
            }
            case Gait.Glide:
                // Never touches the ground: a slow rise and fall, leaning in when she comes.
                return new RootPose(0.05f + Sin(t * 1.1f) * 0.035f, rush ? 8f : moving ? 5f : 0f, Sin(t * 0.7f) * (moving ? 2f : 0.6f), 0f);
            case Gait.Hop:
            {
                if (!moving) return new RootPose(0f, 0f, f.Ghost ? HeldValue(t, 9) * 2.5f : 0f, 0f);
                // Up fast, down fast, then crouched on its bound feet for the rest of the beat; in the
                // rush, in the player's face, short frantic jerks.
                float u = t * (rush ? HopRush : HopWalk);
                u -= MathF.Floor(u);
                float air = u < 0.5f ? Sin(u / 0.5f * MathF.PI) : 0f;
                return new RootPose(air * (rush ? 0.07f : 0.26f), rush ? 5f : 4f, Sin(t * 0.9f) * 1.5f, 0f);
            }
            case Gait.Float:
                return new RootPose(Sin(t * 1.3f) * 0.07f, rush ? 22f : 0f, Sin(t * 0.8f) * 6f, Sin(t * 0.37f) * (rush ? 2f : 9f));
            case Gait.Crawl:
            {
                if (!moving) return new RootPose(Sin(t * 1.2f) * 0.004f, 0f, 0f, 0f);
                float c = Jerky(t, rush ? 3.6f : 2f) * MathF.Tau;
                return new RootPose(MathF.Abs(Sin(c)) * 0.035f, rush ? 6f : 2f, Sin(c) * 3f, Sin(c) * 4f);
            }
            default:
                // The player's own hand: a bob as the steps fall.
                return new RootPose(moving ? MathF.Abs(Sin(t * (rush ? 2.4f : 1.6f) * MathF.Tau)) * 0.006f : 0f, 0f, 0f, 0f);
        }
    }

    public static Vector3 Joint(in Joint j, in PoseInput f)
    {
        float t = f.Time + f.Phase;
        bool moving = f.Motion != Motion.Idle, rush = f.Motion == Motion.Rush;
        float side = j.Side;
        switch (j.Role)
        {
            case JointRole.Hair:
            {
                // Hair never stops moving, even when all else holds still; it streams back when she comes.
                float lag = j.Link * 0.65f;
                float calm = f.Ghost && !moving ? 4f : 3f;
                float s = Stream(f);
                float x = calm * Sin(t * 0.9f - lag) + s * (j.Group == 'B' ? 18f : 30f) / j.Link * (j.Link == 1 ? 1.6f : 1f);
                float z = calm * 0.8f * Sin(t * 1.3f + j.Group - lag) + (rush ? Sin(t * 17f + lag) * 3f : 0f);
                // Locks at the sides (the curtains over her face) are swept apart, off the face.
                if (side != 0) z += side * s * 14f / j.Link;
                return new Vector3(x, 0, z);
            }
            case JointRole.Hem:
            {
                float s = Stream(f);
                float beat = f.Gait == Gait.Hop && moving ? Landing(t, rush) * 14f : 0f;
                return new Vector3((j.Group == 'F' ? 1f : 0.6f) * (s * 16f + 3f * Sin(t * 1.1f)) + beat, 0, 2f * Sin(t * 0.8f + j.Group));
            }
            case JointRole.Knot:
                return new Vector3(f.Gait == Gait.Hop && moving ? -Landing(t, rush) * 10f : 0f, 0, 2f * Sin(t * 0.7f));
            case JointRole.KnotEar:
                return new Vector3(0, 0, side * (8f * Sin(t * 2.1f) + (moving ? Landing(t, rush) * 25f : 0f)));
            case JointRole.Trail:
            case JointRole.Gut:
            {
                // What hangs below the flying head sways in a wave down its length and streams back.
                float lag = j.Link * 0.9f + (j.Role == JointRole.Gut ? 1.3f : 0f);
                return new Vector3(7f * Sin(t * 1.9f - lag) + Stream(f) * 22f + (f.Gait == Gait.Float ? 6f * Sin(t * 0.8f) : 0f), 0,
                                   6f * Sin(t * 1.4f - lag));
            }
        }
        return f.Gait switch
        {
            Gait.Stride => Stride(j, f, t, moving, rush),
            Gait.Crawl => Crawl(j, f, t, moving, rush),
            Gait.Held => j.Role == JointRole.Arm ? new Vector3(Sin(t * 1.4f) * 0.6f + (moving ? Sin(t * (rush ? 2.4f : 1.6f) * MathF.Tau) * 1.2f : 0f), 0, 0) : default,
            _ => Ghostly(j, f, t, moving, rush),
        };
    }

    // Hops a second: walking, and in the rush.
    private const float HopWalk = 1.05f, HopRush = 3.2f;

    /// <summary>How hard a hopping figure just landed (1 at the landing, dying away).</summary>
    private static float Landing(float t, bool rush)
    {
        float u = t * (rush ? HopRush : HopWalk);
        u -= MathF.Floor(u);
        return u >= 0.5f ? MathF.Exp(-(u - 0.5f) * 9f) : 0f;
    }

    /// <summary>A living figure: breath, weight shifting from foot to foot, a walk, a run; the head turns to what it looks at.</summary>
    private static Vector3 Stride(in Joint j, in PoseInput f, float t, bool moving, bool rush)
    {
        float side = j.Side;
        float c = t * (rush ? 2.4f : 1.5f) * MathF.Tau;
        float breath = Sin(t * 1.45f);
        float step = moving ? Sin(c) : 0f;
        float amp = rush ? 1.45f : 1f;
        switch (j.Role)
        {
            case JointRole.Hips: return new Vector3(0, moving ? -step * 4f : 0, moving ? 0 : Sin(t * 0.5f) * 1.2f);
            case JointRole.Spine: return new Vector3(breath * 0.6f + (rush ? 5f : 0f), 0, 0);
            case JointRole.Chest: return new Vector3(breath * 1.4f, moving ? step * 5f : 0, moving ? 0 : -Sin(t * 0.5f) * 1f);
            case JointRole.Neck: return new Vector3(f.LookPitch * -0.35f, f.LookYaw * 0.4f, 0);
            case JointRole.Head:
                return new Vector3(f.LookPitch * -0.65f + Sin(t * 0.31f) * 1.5f, f.LookYaw * 0.6f + Sin(t * 0.23f) * 2f, Sin(t * 0.19f) * 1.5f);
            case JointRole.Jaw: return new Vector3(f.Talking ? 3f + 5f * MathF.Abs(Sin(t * 9.5f) * Sin(t * 3.1f)) : 0.5f, 0, 0);
            case JointRole.Arm:
                return new Vector3(moving ? side * step * 18f * amp : breath * 0.8f, 0, side * (2.5f + breath * 0.6f));
            case JointRole.ForeArm: return new Vector3(-8f - (moving ? (rush ? 45f : 12f) + MathF.Max(0, side * step) * 12f : 0f), 0, 0);
            case JointRole.Hand: return new Vector3(0, 0, 0);
            case JointRole.Fingers: return new Vector3(-12f - (rush ? 30f : 0f), 0, 0);
            case JointRole.Leg: return new Vector3(moving ? -side * step * 24f * amp : 0, 0, 0);
            case JointRole.Shin:
            {
                float swing = moving ? MathF.Cos(c) * side : 0f;
                return new Vector3(moving ? 6f + MathF.Max(0, swing) * 34f * amp : 0.5f, 0, 0);
            }
            case JointRole.Foot: return new Vector3(moving ? side * step * 10f : 0, 0, 0);
        }
        return default;
    }

    /// <summary>
    /// A ghost that stands, glides, hops or floats: stock-still but for the held pose it snaps to
    /// (the head tipped over, the fingers curled), arms limp and a little forward; in the rush the
    /// arms reach, the head thrusts at the player and the mouth opens wide.
    /// </summary>
    private static Vector3 Ghostly(in Joint j, in PoseInput f, float t, bool moving, bool rush)
    {
        float side = j.Side;
        float roll = HeldValue(t, 3), yaw = HeldValue(t, 4), nod = HeldValue(t, 5), reach = HeldValue(t, 6) * 0.5f + 0.5f;
        float tremble = rush ? Sin(t * 23f + side) * 2.5f : 0f;
        switch (j.Role)
        {
            case JointRole.Spine: return new Vector3(rush ? 4f : 4f, 0, 0);
            case JointRole.Chest: return new Vector3(rush ? 3f : 3f + 3f * nod, 0, 0);
            case JointRole.Neck: return new Vector3(rush ? 10f : 6f, f.LookYaw * 0.35f, rush ? 0 : roll * 8f);
            case JointRole.Head:
                // Tipped over at an angle no neck allows, looking where it was last looking.
                // In the rush it is thrust at the player, face up to theirs.
                return rush ? new Vector3(-18f + tremble, f.LookYaw * 0.5f, 6f + tremble)
                            : new Vector3(f.LookPitch * -0.6f + 8f * nod, f.LookYaw * 0.65f + 10f * yaw, 24f * roll);
            case JointRole.Jaw: return new Vector3(rush ? 34f + Sin(t * 29f) * 4f : 1f + 3f * reach, 0, 0);
            case JointRole.Arm:
                return rush ? new Vector3(-78f + tremble, side * -6f, side * 6f)
                            : new Vector3(-6f - 22f * reach * (moving ? 1.4f : 1f), 0, side * (3f + 3f * reach));
            case JointRole.ForeArm: return new Vector3(rush ? -6f : -10f - 12f * reach, 0, 0);
            case JointRole.Hand: return new Vector3(rush ? -12f : 8f * roll, 0, 0);
            case JointRole.Fingers: return new Vector3(rush ? -45f + tremble * 3f : -10f - 40f * reach, 0, 0);
            case JointRole.Hips:
                return f.Gait == Gait.Hop && moving ? new Vector3(Landing(t, rush) * 10f, 0, 0) : default;
        }
        return default;
    }

    /// <summary>Grandma on all fours: the limbs move in diagonal pairs, each step fast, then a freeze; the head stays on its prey.</summary>
    private static Vector3 Crawl(in Joint j, in PoseInput f, float t, bool moving, bool rush)
    {
        float side = j.Side;
        float c = moving ? Jerky(t, rush ? 3.6f : 2f) * MathF.Tau : 0f;
        // The left arm steps with the right leg.
        float pair = j.Role is JointRole.Leg or JointRole.Shin or JointRole.Foot ? -side : side;
        float step = moving ? Sin(c) * pair : 0f;
        float lift = moving ? MathF.Max(0f, MathF.Cos(c) * pair) : 0f;
        float amp = rush ? 1.35f : 1f;
        float roll = HeldValue(t, 7), nod = HeldValue(t, 8);
        switch (j.Role)
        {
            case JointRole.Chest: return new Vector3(0, moving ? Sin(c) * 5f : 0, 0);
            case JointRole.Neck: return new Vector3(rush ? -8f : 0f, f.LookYaw * 0.3f, 0);
            case JointRole.Head: return new Vector3(f.LookPitch * -0.5f + 6f * nod + (rush ? -10f : 0f), f.LookYaw * 0.55f, 18f * roll);
            case JointRole.Jaw: return new Vector3(rush ? 30f + Sin(t * 27f) * 4f : 2f, 0, 0);
            case JointRole.Arm: return new Vector3(-step * 22f * amp - lift * 10f, 0, 0);
            case JointRole.ForeArm: return new Vector3(-lift * 25f * amp, 0, 0);
            case JointRole.Fingers: return new Vector3(rush ? -25f : -6f - 10f * MathF.Abs(nod), 0, 0);
            case JointRole.Leg: return new Vector3(-step * 14f * amp, 0, 0);
            case JointRole.Shin: return new Vector3(-lift * 12f, 0, 0);
        }
        return default;
    }
}
