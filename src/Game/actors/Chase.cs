using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>The homing step the ghosts and the companion share: turn toward the target, then walk along the new facing.</summary>
internal static class Chase
{
    /// <summary>
    /// One frame of homing. The chaser pitches toward the target too (it climbs and dives), and
    /// moves along the facing it has just been given, not last frame's. Placement is direct.
    /// </summary>
    public static void Step(SceneObject self, Vector3 target, float turnRate, float speed, float dt)
    {
        var d = target - self.Position;
        var goal = MathUtil.LookRotation(d, Vector3.UnitY);
        self.Rotation = MathUtil.Slerp(self.Rotation, goal, turnRate * dt);
        self.Position += self.Forward * speed * dt;
    }

    /// <summary>
    /// A reference to an object that still exists. A switched-off target still has a position, and
    /// chasers, the companion, patrollers and the follow camera keep going to it; only a target that
    /// went with its scene (removed) leaves them where they are.
    /// </summary>
    public static bool Exists(SceneObject? o) => o != null && !o.IsRemoved;
}
