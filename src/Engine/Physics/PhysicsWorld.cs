using System.Numerics;
using System.Runtime.InteropServices;

namespace Seram.Engine;

/// <summary>
/// Moves bodies, motors and vehicles each physics step and reports trigger overlaps that
/// began or ended. A pair is looked at only when at least one side moved (its object's
/// transform changed, also through a parent, or the collider was added, reactivated or
/// edited), and only against the colliders sharing a cell of a spatial hash.
/// Pairs: at least one trigger, not two colliders of the same object or the same body.
/// Order of notices in a step: every leave, then every enter, each by the colliders'
/// registration order (the pair's earlier collider is <see cref="TriggerEvent.A"/>).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Edge of a broadphase cell in world units: about a room's width.</summary>
    public const float CellSize = 4f;

    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<CharacterMotor> motors = new();
    private readonly List<VehicleController> vehicles = new();
    private readonly SpatialGrid grid = new(CellSize);
    private readonly List<Collider> movers = new();
    private readonly List<Collider> candidates = new();
    private readonly List<PairChange> changes = new();
    private long nextId;
    private int stepStamp;
    private int queryStamp;

    private readonly record struct PairChange(Collider A, Collider B, bool Enter);

    private static readonly Comparison<PairChange> ChangeOrder = static (x, y) =>
    {
        if (x.Enter != y.Enter) return x.Enter ? 1 : -1;
        int c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    /// <summary>Gravity for rigid bodies that use it.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => colliders.Count;

    /// <summary>True when the two colliders overlap now (their current world poses), whatever their kinds.</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        var sa = WorldShape.Of(a);
        var sb = WorldShape.Of(b);
        return Geometry.Overlap(sa, sb);
    }

    /// <summary>Whether the pair can report enter and leave at all.</summary>
    public static bool CanPair(Collider a, Collider b) =>
        (a.IsTrigger || b.IsTrigger) && a.Owner != b.Owner && (a.BodyOwner == null || a.BodyOwner != b.BodyOwner);

    // ---- registration ------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.Index >= 0) return;
        c.Id = ++nextId;
        c.Index = colliders.Count;
        colliders.Add(c);
        c.BodyOwner = FindBody(c.Owner);
        c.Live = c.Owner.ActiveInHierarchy;
        c.Dirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Index < 0) return;
        Drop(c);
        int i = c.Index;
        var last = colliders[^1];
        colliders[i] = last;
        last.Index = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.Index = -1;
        c.Live = false;
    }

    internal void SetActive(Collider c, bool active)
    {
        if (c.Index < 0) return;
        if (active)
        {
            if (c.Live) return;
            c.Live = true;
            // Counts as moved, so overlapping on reactivation gives a fresh enter.
            c.Dirty = true;
        }
        else if (c.Live)
        {
            c.Live = false;
            Drop(c);
        }
    }

    internal void Add(RigidBody b) { bodies.Add(b); RebindBodies(b.Owner); }
    internal void Remove(RigidBody b) { bodies.Remove(b); RebindBodies(b.Owner); }
    internal void Add(CharacterMotor m) { motors.Add(m); RebindBodies(m.Owner); }
    internal void Remove(CharacterMotor m) { motors.Remove(m); RebindBodies(m.Owner); }
    internal void Add(VehicleController v) { vehicles.Add(v); RebindBodies(v.Owner); }
    internal void Remove(VehicleController v) { vehicles.Remove(v); RebindBodies(v.Owner); }

    private static SceneObject? FindBody(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<RigidBody>() != null || p.Get<CharacterMotor>() != null || p.Get<VehicleController>() != null) return p;
        return null;
    }

    /// <summary>A body came or went: the colliders below it may now belong to another body.</summary>
    private static void RebindBodies(SceneObject root)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider c || c.Index < 0) continue;
                var body = FindBody(o);
                if (body == c.BodyOwner) continue;
                c.BodyOwner = body;
                c.Dirty = true;
            }
            var ch = o.Children;
            for (int i = 0; i < ch.Count; i++) stack.Push(ch[i]);
        }
    }

    /// <summary>Silently forgets the collider's pairs: a deactivated or removed collider sends no leave notice.</summary>
    private void Drop(Collider c)
    {
        var t = c.Touching;
        for (int i = 0; i < t.Count; i++) Unlink(t[i], c);
        t.Clear();
        grid.Remove(c);
    }

    private static void Unlink(Collider from, Collider other)
    {
        var t = from.Touching;
        int at = t.IndexOf(other);
        if (at < 0) return;
        t[at] = t[^1];
        t.RemoveAt(t.Count - 1);
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt, List<TriggerEvent> events)
    {
        stepStamp++;
        movers.Clear();
        changes.Clear();

        MoveBodies(dt);
        // Motors and vehicles collide with solids where they are now.
        Refresh();
        for (int i = 0; i < motors.Count; i++)
            if (motors[i].Owner.ActiveInHierarchy) MoveMotor(motors[i], dt);
        for (int i = 0; i < vehicles.Count; i++)
            if (vehicles[i].Owner.ActiveInHierarchy) MoveVehicle(vehicles[i], dt);
        Refresh();

        for (int k = 0; k < movers.Count; k++) UpdatePairs(movers[k], k);

        var span = CollectionsMarshal.AsSpan(changes);
        span.Sort(ChangeOrder);
        for (int i = 0; i < span.Length; i++) events.Add(new TriggerEvent(span[i].A, span[i].B, span[i].Enter));
    }

    /// <summary>Brings moved colliders' world shapes and cells up to date and lists them as movers.</summary>
    private void Refresh()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Live) continue;
            int v = c.Owner.TransformVersion;
            if (!c.Dirty && v == c.SeenVersion && c.InGrid) continue;
            c.Dirty = false;
            c.SeenVersion = v;
            c.Form = WorldShape.Of(c);
            grid.Update(c);
            if (c.MovedStamp != stepStamp)
            {
                c.MovedStamp = stepStamp;
                c.MoverOrder = movers.Count;
                movers.Add(c);
            }
        }
    }

    private void UpdatePairs(Collider m, int order)
    {
        int q = ++queryStamp;
        candidates.Clear();
        m.QueryStamp = q;
        if (!grid.Query(m.Form.Min, m.Form.Max, q, candidates))
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.Live || c.QueryStamp == q) continue;
                c.QueryStamp = q;
                candidates.Add(c);
            }
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            // A mover looked at earlier this step has already settled its pair with this one.
            if (c.MovedStamp == stepStamp && c.MoverOrder < order) continue;
            bool on = CanPair(m, c) && Geometry.Overlap(m.Form, c.Form);
            bool was = m.Touching.Contains(c);
            if (on == was) continue;
            if (on)
            {
                m.Touching.Add(c);
                c.Touching.Add(m);
            }
            else
            {
                Unlink(m, c);
                Unlink(c, m);
            }
            Record(m, c, on);
        }
        // Partners sharing no cell any more cannot overlap.
        var t = m.Touching;
        for (int i = t.Count - 1; i >= 0; i--)
        {
            var p = t[i];
            if (p.QueryStamp == q) continue;
            if (p.MovedStamp == stepStamp && p.MoverOrder < order) continue;
            t[i] = t[^1];
            t.RemoveAt(t.Count - 1);
            Unlink(p, m);
            Record(m, p, false);
        }
    }

    private void Record(Collider a, Collider b, bool enter) =>
        changes.Add(a.Id < b.Id ? new PairChange(a, b, enter) : new PairChange(b, a, enter));
}
