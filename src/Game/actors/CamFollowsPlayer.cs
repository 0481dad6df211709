using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// A chase camera: each physics step it closes a fraction (sSpeed x step, at most all) of the gap
/// to its target's position plus <see cref="dist"/> in world axes, so turning the target does not
/// swing it round, and then faces <see cref="lookTarget"/>.
/// </summary>
public sealed class CamFollowsPlayer : Behaviour
{
    public SceneObject? cameraTarget;
    public float sSpeed = 10f;
    public Vector3 dist;
    public SceneObject? lookTarget;

    public override void OnPhysics()
    {
        if (!Chase.Exists(cameraTarget)) return;
        var desired = cameraTarget!.Position + dist;
        float t = Math.Clamp(sSpeed * Clock.FixedStep, 0f, 1f);
        var here = Owner.Position;
        Owner.Position = here + (desired - here) * t;
        if (Chase.Exists(lookTarget)) Owner.LookAt(lookTarget!.Position);
    }
}
