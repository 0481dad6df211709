/*
 * Covers three small movers: a following camera, a turning wheel and a drifting object. Rig builds
 * the camera scene, optionally without one of its two targets, while the other tests load a single
 * object. The camera and wheel advance by physics steps, whereas Movement is checked against
 * elapsed time.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Actors.ActorRig;

namespace Seram.Game.Tests.Actors;

public class MoverTests
{
    private static (World, SceneObject cam, SceneObject target, SceneObject look) Rig(float sSpeed, Vector3 dist, bool withTarget = true, bool withLook = true)
    {
        var w = Load(() =>
        {
            var target = At("Car", new Vector3(0, 0, 10));
            var look = At("Bonnet", new Vector3(0, 1, 12));
            var cam = At("ChaseCam", new Vector3(0, 5, 0), new CamFollowsPlayer
            {
                sSpeed = sSpeed, dist = dist, cameraTarget = withTarget ? target : null, lookTarget = withLook ? look : null,
            });
            return new[] { target, look, cam };
        });
        return (w, w.Get("ChaseCam"), w.Get("Car"), w.Get("Bonnet"));
    }

    [Theory]
    // sSpeed x 0.02: the fraction of the gap closed each physics step.
    [InlineData(10f, 0.2f)]
    [InlineData(50f, 1f)]
    [InlineData(80f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    public void The_camera_closes_its_fraction_of_the_gap_each_step_and_faces_the_look_target(float sSpeed, float fraction)
    {
        // The goal is the car's position plus the offset: (0, 0, 10) + (0, 2, -6) = (0, 2, 4).
        // With speed 10 the camera goes a fifth of the way, to (0, 4.4, 0.8). Speed 80 would give
        // 1.6 and -5 would give -0.1, so the fraction is held between 0 and 1.
        var (w, cam, _, look) = Rig(sSpeed, new Vector3(0, 2, -6));
        w.Step(Step);
        var start = new Vector3(0, 5, 0);
        var desired = new Vector3(0, 2, 4);
        Near(start + (desired - start) * fraction, cam.Position);
        // The facing is measured from the camera's new position, so it has to be set after the
        // move.
        Near(Vector3.Normalize(look.Position - cam.Position), cam.Forward);
    }

    [Fact]
    public void The_offset_is_in_world_axes_so_turning_the_target_does_not_swing_the_camera()
    {
        var (w, cam, target, _) = Rig(50f, new Vector3(0, 2, -6));
        w.Step(Step);
        // An offset in the car's own axes would swing round with this quarter turn; the camera
        // must stay at (0, 2, 4).
        target.Rotation = MathUtil.Euler(0, 90, 0);
        w.Run(0.2f);
        Near(new Vector3(0, 2, 4), cam.Position);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_target_it_stays_and_without_a_look_target_it_keeps_its_facing(bool withTarget, bool withLook)
    {
        var (w, cam, _, _) = Rig(50f, new Vector3(0, 2, -6), withTarget, withLook);
        w.Run(0.2f);
        Assert.Equal(withTarget ? new Vector3(0, 2, 4) : new Vector3(0, 5, 0), cam.Position);
        // This holds in both cases, so a camera without a target does not turn either, even when
        // it has a look target.
        Assert.Equal(Quaternion.Identity, cam.Rotation);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-7.5f)]
    [InlineData(0f)]
    public void A_wheel_turns_its_angle_about_its_own_forward_axis_every_physics_step(float speed)
    {
        var w = Load(() => new[] { At("Wheel", Vector3.Zero, new RotatingWheel { RotationSpeed = speed }) });
        var wheel = w.Get("Wheel");
        // Its forward axis points along world X, as a car's wheel does.
        wheel.LocalRotation = MathUtil.Euler(0, 90, 0);
        // 0.5 s is 25 physics steps, whatever the frame length.
        for (int i = 0; i < 10; i++) w.Step(0.05f);
        // The speed is degrees per physics step, so 3 gives 75 degrees after 25 steps. Multiplying
        // on the right turns the wheel about its own axis, after the quarter turn.
        var expected = MathUtil.Euler(0, 90, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 25 * speed * MathUtil.Deg2Rad);
        Assert.True(MathUtil.AngleDegrees(expected, wheel.Rotation) < 0.01f, $"{MathUtil.AngleDegrees(expected, wheel.Rotation)} degrees off");
        Near(Vector3.UnitX, wheel.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, -2f)]
    [InlineData(0f, 3f, 0.5f)]
    public void Movement_adds_its_vector_times_the_frame_time(float x, float y, float z)
    {
        // The vector is metres per second: (1, 0, -2) over half a second moves the leaf from (1,
        // 1, 1) to (1.5, 1, 0).
        var w = Load(() => new[] { At("Leaf", new Vector3(1, 1, 1), new Movement { movementVector = new Vector3(x, y, z) }) });
        w.Run(0.5f);
        Near(new Vector3(1, 1, 1) + new Vector3(x, y, z) * 0.5f, w.Get("Leaf").Position);
    }
}
