using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// A chase camera: each physics step it closes a fraction (sSpeed x step, at most all) of the gap
/// to its target's position plus <see cref="dist"/> in world axes, so turning the target does not
/// swing it round, and then faces <see cref="lookTarget"/>. With <see cref="swingSeconds"/> set,
/// dist turns with the target's heading instead, that many seconds behind it (dist as for a target
/// facing +Z): after a turn or a stop against a wall it comes round behind the car again.
/// </summary>
public sealed class CamFollowsPlayer : Behaviour
{
    public SceneObject? cameraTarget;
    public float sSpeed = 10f;
    public Vector3 dist;
    public SceneObject? lookTarget;
    /// <summary>How far behind the target's heading the offset turns, in seconds; 0 keeps it in world axes.</summary>
    public float swingSeconds;

    private float heading = float.NaN;

    public override void OnPhysics()
    {
        if (!Chase.Exists(cameraTarget)) return;
        var offset = dist;
        if (swingSeconds > 0f)
        {
            var f = cameraTarget!.Forward;
            // Straight up or down has no heading: keep the last one.
            if (f.X * f.X + f.Z * f.Z > 1e-6f)
            {
                float target = MathF.Atan2(f.X, f.Z);
                if (float.IsNaN(heading)) heading = target;
                float turn = MathF.IEEERemainder(target - heading, 2f * MathF.PI);
                heading += turn * Math.Clamp(Clock.FixedStep / swingSeconds, 0f, 1f);
            }
            if (!float.IsNaN(heading)) offset = Vector3.Transform(dist, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
        }
        var desired = cameraTarget!.Position + offset;
        float t = Math.Clamp(sSpeed * Clock.FixedStep, 0f, 1f);
        var here = Owner.Position;
        Owner.Position = here + (desired - here) * t;
        if (Chase.Exists(lookTarget)) Owner.LookAt(lookTarget!.Position);
    }
}
