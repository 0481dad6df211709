using System.Numerics;

namespace Seram.Engine.Tests.Animation;

/// <summary>Joints are read from their names, and each gait moves them as its figure should: ghosts wrongly, people alive.</summary>
public sealed class JointPoseTests
{
    private const float Step = 1f / 60f;

    [Theory]
    [InlineData("ArmL", JointRole.Arm, 1f, 1, 'L')]
    [InlineData("ForeArmR", JointRole.ForeArm, -1f, 1, 'R')]
    [InlineData("FingersL", JointRole.Fingers, 1f, 1, 'L')]
    [InlineData("HairB2", JointRole.Hair, 0f, 2, 'B')]
    [InlineData("HairL3", JointRole.Hair, 1f, 3, 'L')]
    [InlineData("Trail", JointRole.Trail, 0f, 1, ' ')]
    [InlineData("Gut2", JointRole.Gut, 0f, 2, ' ')]
    [InlineData("HemF", JointRole.Hem, 0f, 1, 'F')]
    [InlineData("Knot", JointRole.Knot, 0f, 1, ' ')]
    [InlineData("KnotR", JointRole.KnotEar, -1f, 1, 'R')]
    [InlineData("Head", JointRole.Head, 0f, 1, ' ')]
    [InlineData("Figure", JointRole.None, 0f, 0, '\0')]
    [InlineData("Figure.lod1", JointRole.None, 0f, 0, '\0')]
    [InlineData("Headlamp", JointRole.None, 0f, 0, '\0')]
    public void A_joint_is_known_by_its_name(string name, JointRole role, float side, int link, char group)
    {
        var j = Joint.Of(name);
        Assert.Equal(role, j.Role);
        Assert.Equal(side, j.Side);
        Assert.Equal(link, j.Link);
        Assert.Equal(group, j.Group);
    }

    private static Quaternion Pose(string joint, PoseInput f) => FigurePose.Joint(Joint.Of(joint), f);

    private static float Degrees(Quaternion a, Quaternion b) => MathUtil.AngleDegrees(a, b);

    /// <summary>
    /// A standing ghost's head is the same on every frame of a held pose, then jumps to the next
    /// within a tenth of a second: over 30 s it moves on few frames, all in short bursts.
    /// </summary>
    [Theory]
    [InlineData(Gait.Glide)]
    [InlineData(Gait.Hop)]
    [InlineData(Gait.Crawl)]
    public void A_ghost_holds_still_too_long_then_snaps(Gait gait)
    {
        var f = new PoseInput { Gait = gait, Motion = Motion.Idle, Ghost = true, Phase = 0.4f };
        var last = Pose("Head", f);
        int moving = 0, bursts = 0;
        bool inBurst = false;
        float biggest = 0;
        for (int i = 1; i < 30 * 60; i++)
        {
            f.Time = i * Step;
            var now = Pose("Head", f);
            float d = Degrees(last, now);
            last = now;
            bool moved = d > 0.01f;
            if (moved) { moving++; biggest = MathF.Max(biggest, d); }
            if (moved && !inBurst) bursts++;
            inBurst = moved;
        }
        // About one snap every three seconds, each a few frames long.
        Assert.InRange(bursts, 6, 14);
        Assert.InRange(moving, bursts, bursts * 7);
        // And a snap is fast: a big turn in a single frame.
        Assert.True(biggest > 2f, $"largest step {biggest} degrees");
    }

    [Fact]
    public void A_person_breathes_and_never_holds_dead_still()
    {
        var f = new PoseInput { Gait = Gait.Stride, Motion = Motion.Idle };
        var first = Pose("Chest", f);
        float most = 0;
        for (int i = 1; i < 5 * 60; i++)
        {
            f.Time = i * Step;
            most = MathF.Max(most, Degrees(first, Pose("Chest", f)));
        }
        Assert.InRange(most, 1.5f, 6f);
    }

    [Theory]
    [InlineData(Gait.Glide)]
    [InlineData(Gait.Crawl)]
    [InlineData(Gait.Float)]
    public void In_the_rush_the_mouth_gapes(Gait gait)
    {
        var rush = new PoseInput { Gait = gait, Motion = Motion.Rush, Ghost = true, Time = 1.3f };
        var idle = rush with { Motion = Motion.Idle };
        Assert.True(Degrees(Quaternion.Identity, Pose("Jaw", rush)) > 25f);
        Assert.True(Degrees(Quaternion.Identity, Pose("Jaw", idle)) < 6f);
    }

    [Fact]
    public void Her_hair_streams_back_as_she_comes_and_moves_when_she_holds_still()
    {
        var still = new PoseInput { Gait = Gait.Glide, Motion = Motion.Idle, Ghost = true };
        var a = Pose("HairB1", still);
        var b = Pose("HairB1", still with { Time = 1.1f });
        Assert.True(Degrees(a, b) > 1f, "hair never stops");
        var rush = still with { Motion = Motion.Rush, Speed = 6f };
        // Swung back: a hanging lock turned toward the figure's back.
        var down = Vector3.Transform(-Vector3.UnitY, Pose("HairB1", rush));
        Assert.True(down.Z < -0.3f, $"hanging along {down}");
    }

    [Fact]
    public void Grandma_crawls_in_jerks_each_step_fast_then_a_freeze()
    {
        var f = new PoseInput { Gait = Gait.Crawl, Motion = Motion.Walk, Ghost = true };
        var last = Pose("ArmL", f);
        int still = 0, frames = 4 * 60;
        for (int i = 1; i < frames; i++)
        {
            f.Time = i * Step;
            var now = Pose("ArmL", f);
            if (Degrees(last, now) < 0.05f) still++;
            last = now;
        }
        // More than half the time the arm does not move at all.
        Assert.InRange(still, frames / 2, frames - 20);
    }

    [Fact]
    public void A_head_turns_to_what_it_looks_at_within_a_neck()
    {
        var f = new PoseInput { Gait = Gait.Stride, LookYaw = 50f };
        var neck = Pose("Neck", f);
        var head = Pose("Head", f);
        var face = Vector3.Transform(Vector3.UnitZ, head * neck);
        float yaw = MathF.Atan2(face.X, face.Z) * MathUtil.Rad2Deg;
        Assert.InRange(yaw, 44f, 56f);
    }
}
