using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// How far a scare parts the picture's colours: only a ghost rushing at the eye does it, more as
/// it comes into the face, dying away over most of a second once it stops. Never the player's own
/// speed, a car, the companion or anyone who only walks: they are no ghosts, or they do not rush.
/// A ghost rushes when its animator says so, or, with no animator, when it is carried over the
/// ground faster than a stroll (a chase; not a jump between blinks); it must also be closing on the eye. Asked once per drawn frame.
/// </summary>
public sealed class ScareFringe
{
    /// <summary>Horizontal distance (metres) at which a rushing ghost starts to part the colours, and where it is full.</summary>
    public const float Reach = 4.8f, InTheFace = 0.8f;
    /// <summary>How fast (metres a second) a ghost must close on the eye to count.</summary>
    public const float Closing = 1f;
    // The strength lost each second once no ghost rushes.
    private const float Fade = 1.2f;
    /// <summary>The post shader's fringe at full strength.</summary>
    public const float Full = 4.5f;
    /// <summary>A ghost no animator speaks for is after the player when carried faster than this (metres a second).</summary>
    public const float Chase = 1.5f;
    /// <summary>Faster than this (metres a second) a figure was put in its place (a jump between blinks), not carried there.</summary>
    public const float Jump = 12f;

    private readonly record struct Seen(Vector3 At, float Distance, double Time);

    private readonly Func<string, bool> isGhost;
    // Sized for the most ghosts a scene holds, so one coming into view allocates nothing.
    private readonly Dictionary<SceneObject, Seen> seen = new(64);
    private Scene? scene;
    private double lastTime = double.NaN;

    /// <param name="isGhost">Whether a model (by name) is a ghost's.</param>
    public ScareFringe(Func<string, bool> isGhost) => this.isGhost = isGhost;

    /// <summary>0 none, 1 a ghost in the face.</summary>
    public float Strength { get; private set; }

    /// <summary>The fringe the picture is finished with: 0 none, up to <see cref="Full"/>.</summary>
    public float Fringe => Strength * Full;

    /// <summary>Looks at every active ghost against the eye's position at the world's time.</summary>
    public float Update(World world, Vector3 eye)
    {
        double now = world.Clock.Time;
        if (!ReferenceEquals(scene, world.Scenes.ActiveScene))
        {
            scene = world.Scenes.ActiveScene;
            seen.Clear();
            Strength = 0f;
        }
        float dt = double.IsNaN(lastTime) ? 0f : (float)Math.Max(0, now - lastTime);
        lastTime = now;
        float most = 0f;
        foreach (var o in world.AllActive())
        {
            var shape = o.Get<ShapeRenderer>();
            if (shape?.Model == null || !isGhost(shape.Model)) continue;
            var at = o.Position;
            float d = MathF.Sqrt((at.X - eye.X) * (at.X - eye.X) + (at.Z - eye.Z) * (at.Z - eye.Z));
            if (!seen.TryGetValue(o, out var before) || now <= before.Time)
            {
                seen[o] = new Seen(at, d, now);
                continue;
            }
            float step = (float)(now - before.Time);
            seen[o] = new Seen(at, d, now);
            float closing = (before.Distance - d) / step;
            var animator = FigurePose.AnimatorFor(o);
            float ground = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(before.At.X, before.At.Z)) / step;
            bool rushing = animator != null
                ? FigurePose.MotionOf(animator) == Motion.Rush
                : ground >= Chase && ground < Jump;
            if (!rushing || closing < Closing) continue;
            most = MathF.Max(most, Math.Clamp((Reach - d) / (Reach - InTheFace), 0f, 1f));
        }
        Strength = MathF.Max(most, Strength - dt * Fade);
        return Strength;
    }
}
