using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// Moves bodies, motors and vehicles each physics step and reports trigger overlaps that
/// began or ended. Placeholder: all-pairs overlap test, to be replaced by a broadphase.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<CharacterMotor> motors = new();
    private readonly List<VehicleController> vehicles = new();
    private readonly HashSet<(Collider, Collider)> touching = new();

    public int ColliderCount => colliders.Count;

    internal void Add(Collider c) { colliders.Add(c); c.BodyOwner = FindBody(c.Owner); }
    internal void Remove(Collider c) { colliders.Remove(c); touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c); }
    internal void SetActive(Collider c, bool active) { if (!active) touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c); }
    internal void Add(RigidBody b) => bodies.Add(b);
    internal void Remove(RigidBody b) => bodies.Remove(b);
    internal void Add(CharacterMotor m) => motors.Add(m);
    internal void Remove(CharacterMotor m) => motors.Remove(m);
    internal void Add(VehicleController v) => vehicles.Add(v);
    internal void Remove(VehicleController v) => vehicles.Remove(v);

    private static SceneObject? FindBody(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<RigidBody>() != null || p.Get<CharacterMotor>() != null || p.Get<VehicleController>() != null) return p;
        return null;
    }

    internal void Step(float dt, List<TriggerEvent> events)
    {
        foreach (var b in bodies)
            if (b.Owner.ActiveInHierarchy && !b.IsKinematic) b.Owner.Position += b.Velocity * dt;
        foreach (var m in motors)
        {
            if (!m.Owner.ActiveInHierarchy) continue;
            m.Owner.Position += m.PendingMove;
            m.PendingMove = Vector3.Zero;
        }
        for (int i = 0; i < colliders.Count; i++)
        for (int j = i + 1; j < colliders.Count; j++)
        {
            var a = colliders[i];
            var b = colliders[j];
            if (!a.IsTrigger && !b.IsTrigger) continue;
            bool on = a.Owner.ActiveInHierarchy && b.Owner.ActiveInHierarchy && Overlap(a, b);
            var key = (a, b);
            if (on && touching.Add(key)) events.Add(new TriggerEvent(a, b, true));
            else if (!on && touching.Remove(key)) events.Add(new TriggerEvent(a, b, false));
        }
    }

    private static bool Overlap(Collider a, Collider b)
    {
        var (amin, amax) = Bounds(a);
        var (bmin, bmax) = Bounds(b);
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    private static (Vector3, Vector3) Bounds(Collider c)
    {
        var s = c.Owner.WorldScale;
        var centre = c.Owner.TransformPoint(c.Center);
        Vector3 half = c.Shape switch
        {
            ColliderShape.Box => c.Size * s * 0.5f,
            ColliderShape.Sphere => new Vector3(c.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))),
            _ => new Vector3(c.Radius * s.X, c.Height * 0.5f * s.Y, c.Radius * s.Z),
        };
        half = Vector3.Abs(half);
        return (centre - half, centre + half);
    }
}
