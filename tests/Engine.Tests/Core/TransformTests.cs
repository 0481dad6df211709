/*
 * Checks how SceneObject combines its pose with its parent's, and the rotation helpers of MathUtil
 * that it is used with. Forward is local +Z, up is +Y, and a positive turn about Y takes +Z
 * towards +X.
 */
using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Rotations in floats leave small rounding errors, so vectors match when they lie within
    /// 0.0001 of each other.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");

    [Fact]
    public void World_pose_follows_the_parent_and_survives_reparenting()
    {
        var parent = new SceneObject("P") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = MathUtil.Euler(0, 90, 0) };
        var child = new SceneObject("C") { LocalPosition = new Vector3(0, 0, 1) };
        parent.AddChild(child);
        // The parent's forward (+Z) is turned 90 degrees about Y, towards +X.
        Near(new Vector3(11, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // Detaching keeps the world pose, not the local one, so the child stays at (11, 0, 0)
        // instead of jumping to (0, 0, 1).
        child.SetParent(null);
        Near(new Vector3(11, 0, 0), child.Position);
        child.Position = new Vector3(0, 5, 0);
        child.SetParent(parent);
        Near(new Vector3(0, 5, 0), child.Position);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_world_up()
    {
        // The last direction is parallel to the up vector, where up gives no sideways axis, and
        // forward must still come out right. (1, 1, 1) shows that the input need not have length
        // 1.
        var dirs = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(1, 1, 1), new Vector3(0, -1, 0) };
        foreach (var d in dirs)
        {
            var q = MathUtil.LookRotation(d, Vector3.UnitY);
            Near(Vector3.Normalize(d), Vector3.Transform(Vector3.UnitZ, q));
        }
        var o = new SceneObject();
        o.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, o.Forward);
        Assert.True(Vector3.Dot(o.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void Slerp_clamps_its_fraction()
    {
        var a = Quaternion.Identity;
        var b = MathUtil.Euler(0, 90, 0);
        // Fractions -1 and 3 act as 0 and 1 and give the end rotations exactly.
        Assert.Equal(a, MathUtil.Slerp(a, b, -1));
        Assert.Equal(b, MathUtil.Slerp(a, b, 3));
        Assert.InRange(MathUtil.AngleDegrees(a, MathUtil.Slerp(a, b, 0.5f)), 44.9f, 45.1f);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var o = new SceneObject { LocalRotation = MathUtil.Euler(0, 90, 0) };
        // 90 degrees on top of 90 makes 180, so forward ends at -Z.
        o.Rotate(0, 90, 0);
        Near(-Vector3.UnitZ, o.Forward);
    }
}
