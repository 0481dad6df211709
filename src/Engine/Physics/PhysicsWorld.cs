using System.Numerics;
using System.Runtime.InteropServices;

namespace Seram.Engine;

/// <summary>
/// Moves bodies, motors and vehicles each physics step and reports trigger overlaps that
/// began or ended. A pair is looked at only when at least one side moved (its object's
/// transform changed, also through a parent, or the collider was added, reactivated or
/// edited), and only against the colliders sharing a cell of a spatial hash. Movers say so
/// themselves (a transform write queues its object's colliders), so a step costs what moved,
/// not what the scene holds.
/// Pairs: at least one trigger, not two colliders of the same object or the same body.
/// Order of notices in a step: every leave, then every enter, each by the colliders'
/// registration order (the pair's earlier collider is <see cref="TriggerEvent.A"/>).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Edge of a broadphase cell in world units: about a room's width.</summary>
    public const float CellSize = 4f;

    // Registered colliders by slot (null where free). What a step reads of them sits in flat tables
    // by slot beside: bounds and query marks, what pairing asks, the world shape. A step walks
    // these, in slot order, and reads a collider itself only when a pair begins or ends; the slots
    // are numbered by place while a scene loads, so neighbours in space are neighbours here.
    private Collider?[] slots = new Collider?[64];
    private SlotBox[] boxes = new SlotBox[64];
    private SlotPairing[] pairing = new SlotPairing[64];
    private WorldShape[] shapes = new WorldShape[64];
    // Slots that moved this step, one bit each: the pair pass visits them in slot order.
    private ulong[] moverBits = new ulong[1];
    private readonly Stack<int> freeSlots = new();
    private int slotCount;
    private int colliderCount;
    private readonly List<RigidBody> bodies = new();
    private readonly List<CharacterMotor> motors = new();
    private readonly List<VehicleController> vehicles = new();
    private readonly SpatialGrid grid;
    // This step's movers' slots, in the order the pair pass visits them.
    private readonly List<int> movers = new();
    // Colliders whose object moved or that were added, reactivated or edited since the last step.
    private readonly List<Collider> touched = new();
    private readonly List<int> candidates = new();
    private readonly List<PairChange> changes = new();
    private long nextId;
    private int stepStamp;
    private int queryStamp;

    public PhysicsWorld() => grid = new SpatialGrid(CellSize, slots, boxes);

    /// <summary>What deciding a pair reads of a slot's collider, kept current by each refresh.</summary>
    private struct SlotPairing
    {
        public SceneObject? Owner;
        public SceneObject? Body;
        public int MovedStamp;
        // Place in this step's pair pass; a mover earlier in it has settled its pairs with later ones.
        public int MoverOrder;
        public int KeepStamp;
        public int PartnerCount;
        public bool Trigger;
    }

    private readonly record struct PairChange(Collider A, Collider B, bool Enter);

    private static readonly Comparison<PairChange> ChangeOrder = static (x, y) =>
    {
        if (x.Enter != y.Enter) return x.Enter ? 1 : -1;
        int c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    /// <summary>Gravity for rigid bodies that use it.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => colliderCount;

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

    private static bool CanPair(in SlotPairing a, in SlotPairing b) =>
        (a.Trigger || b.Trigger) && a.Owner != b.Owner && (a.Body == null || a.Body != b.Body);

    // ---- registration ------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Id = ++nextId;
        if (freeSlots.Count > 0) c.Slot = freeSlots.Pop();
        else
        {
            if (slotCount == slots.Length) GrowSlots(slotCount * 2);
            c.Slot = slotCount++;
        }
        slots[c.Slot] = c;
        boxes[c.Slot].Stamp = 0;
        pairing[c.Slot] = default;
        colliderCount++;
        c.NextOnObject = c.Owner.FirstCollider;
        c.Owner.FirstCollider = c;
        c.BodyOwner = FindBody(c.Owner);
        c.Live = c.Owner.ActiveInHierarchy;
        c.Dirty = true;
        Touched(c);
    }

    private void GrowSlots(int size)
    {
        Array.Resize(ref slots, size);
        Array.Resize(ref boxes, size);
        Array.Resize(ref pairing, size);
        Array.Resize(ref shapes, size);
        Array.Resize(ref moverBits, (size + 63) / 64);
        grid.Resized(slots, boxes);
    }

    /// <summary>Queues the collider to be brought up to date at the next step (once, however often it moved).</summary>
    internal void Touched(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        touched.Add(c);
    }

    /// <summary>The object's transform was written: its registered colliders are looked at in the next step.</summary>
    internal void Moved(SceneObject o)
    {
        for (var c = o.FirstCollider; c != null; c = c.NextOnObject) Touched(c);
    }

    /// <summary>Takes a collider that leaves the world out of its object's chain.</summary>
    private static void Unchain(Collider c)
    {
        var o = c.Owner;
        if (o.FirstCollider == c) o.FirstCollider = c.NextOnObject;
        else
        {
            for (var p = o.FirstCollider; p != null; p = p.NextOnObject)
            {
                if (p.NextOnObject != c) continue;
                p.NextOnObject = c.NextOnObject;
                break;
            }
        }
        c.NextOnObject = null;
    }

    /// <summary>
    /// Makes room, while a scene loads, for <paramref name="more"/> colliders still to come and for
    /// the cells, pairs and changes of a busy frame, so play itself grows no table.
    /// </summary>
    internal void Reserve(int more)
    {
        int want = Math.Max(slots.Length, slotCount + more + 32);
        if (slots.Length < want) GrowSlots(want);
        freeSlots.EnsureCapacity(slots.Length);
        movers.EnsureCapacity(slots.Length);
        touched.EnsureCapacity(slots.Length);
        // A query may hold every slot, and a chunk or the large list more before their misses are dropped.
        candidates.EnsureCapacity(2 * slots.Length);
        changes.EnsureCapacity(Math.Max(256, changes.Capacity));
        SortSlots();
        grid.Reserve();
        for (int i = 0; i < slotCount; i++)
            if (slots[i] is { } c) RoomToTurn(c);
    }

    /// <summary>
    /// Gives the collider's cell list room for every cell it can cover wherever it moves or turns
    /// (its bounds' diagonal along each axis), so a car crossing cell edges grows no list.
    /// </summary>
    internal static void RoomToTurn(Collider c)
    {
        var f = WorldShape.Of(c);
        float reach = Vector3.Distance(f.Min, f.Max);
        if (!float.IsFinite(reach)) return;
        long perAxis = (long)(reach / CellSize) + 2;
        int most = (int)Math.Min(perAxis * perAxis * perAxis, SpatialGrid.MaxCells);
        if (c.Cells.Length < most) Array.Resize(ref c.Cells, most);
    }

    internal void Remove(Collider c)
    {
        if (c.Slot < 0) return;
        Drop(c);
        slots[c.Slot] = null;
        pairing[c.Slot] = default;
        freeSlots.Push(c.Slot);
        c.Slot = -1;
        c.Live = false;
        colliderCount--;
        Unchain(c);
    }

    internal void SetActive(Collider c, bool active)
    {
        if (c.Slot < 0) return;
        if (active)
        {
            if (c.Live) return;
            c.Live = true;
            // Counts as moved, so overlapping on reactivation gives a fresh enter.
            c.Dirty = true;
            Touched(c);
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
    private void RebindBodies(SceneObject root)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider c || c.Slot < 0) continue;
                var body = FindBody(o);
                if (body == c.BodyOwner) continue;
                c.BodyOwner = body;
                c.Dirty = true;
                Touched(c);
            }
            var ch = o.Children;
            for (int i = 0; i < ch.Count; i++) stack.Push(ch[i]);
        }
    }

    /// <summary>Silently forgets the collider's pairs: a deactivated or removed collider sends no leave notice.</summary>
    private void Drop(Collider c)
    {
        ref int count = ref pairing[c.Slot].PartnerCount;
        for (int i = 0; i < count; i++) Unlink(c.Partners[i], c.Slot);
        count = 0;
        grid.Remove(c);
    }

    /// <summary>Adds slot <paramref name="b"/> to the partners of the collider in slot <paramref name="a"/>.</summary>
    private void Link(int a, int b)
    {
        var c = slots[a]!;
        ref int count = ref pairing[a].PartnerCount;
        if (count == c.Partners.Length) Array.Resize(ref c.Partners, count * 2);
        c.Partners[count++] = b;
    }

    private bool Touches(int a, int b)
    {
        var p = slots[a]!.Partners;
        int n = pairing[a].PartnerCount;
        for (int i = 0; i < n; i++)
            if (p[i] == b) return true;
        return false;
    }

    /// <summary>Takes slot <paramref name="other"/> out of the partners of the collider in slot <paramref name="from"/>.</summary>
    private void Unlink(int from, int other)
    {
        var p = slots[from]!.Partners;
        ref int count = ref pairing[from].PartnerCount;
        for (int i = 0; i < count; i++)
        {
            if (p[i] != other) continue;
            p[i] = p[--count];
            return;
        }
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
        {
            var m = motors[i];
            if (m.Owner.ActiveInHierarchy && MoveMotor(m, dt)) RefreshTree(m.Owner);
        }
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.Owner.ActiveInHierarchy && MoveVehicle(v, dt)) RefreshTree(v.Owner);
        }

        // Visits the movers in slot order, so consecutive ones share cells and tables' lines.
        for (int w = 0; w < moverBits.Length; w++)
        {
            ulong bits = moverBits[w];
            if (bits == 0) continue;
            moverBits[w] = 0;
            while (bits != 0)
            {
                int slot = (w << 6) | System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (slots[slot] == null) continue;
                pairing[slot].MoverOrder = movers.Count;
                movers.Add(slot);
            }
        }
        for (int k = 0; k < movers.Count; k++) UpdatePairs(movers[k], k);

        var span = CollectionsMarshal.AsSpan(changes);
        span.Sort(ChangeOrder);
        for (int i = 0; i < span.Length; i++) events.Add(new TriggerEvent(span[i].A, span[i].B, span[i].Enter));
    }

    /// <summary>Brings moved colliders' world shapes and cells up to date and lists them as movers.</summary>
    private void Refresh()
    {
        // Nothing queues while this runs: refreshing reads transforms, never writes them.
        for (int i = 0; i < touched.Count; i++)
        {
            var c = touched[i];
            c.Queued = false;
            RefreshOne(c);
        }
        touched.Clear();
    }

    /// <summary>Refreshes the colliders a motor or vehicle carries, after it moved.</summary>
    private void RefreshTree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) RefreshOne(c);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) RefreshTree(ch[i]);
    }

    private void RefreshOne(Collider c)
    {
        if (!c.Live || c.Slot < 0) return;
        int v = c.Owner.TransformVersion;
        if (!c.Dirty && v == c.SeenVersion && c.InGrid) return;
        c.Dirty = false;
        c.SeenVersion = v;
        int s = c.Slot;
        ref var shape = ref shapes[s];
        shape = WorldShape.Of(c);
        ref var box = ref boxes[s];
        box.Min = shape.Min;
        box.Max = shape.Max;
        ref var p = ref pairing[s];
        p.Owner = c.Owner;
        p.Body = c.BodyOwner;
        p.Trigger = c.IsTrigger;
        grid.Update(c);
        if (p.MovedStamp != stepStamp)
        {
            p.MovedStamp = stepStamp;
            moverBits[s >> 6] |= 1UL << s;
        }
    }

    private void UpdatePairs(int ms, int order)
    {
        int q = ++queryStamp;
        candidates.Clear();
        boxes[ms].Stamp = q;
        ref readonly var mine = ref pairing[ms];
        ref readonly var form = ref shapes[ms];
        if (!grid.QueryAround(ms, q, candidates))
        {
            var min = form.Min;
            var max = form.Max;
            for (int i = 0; i < slotCount; i++)
            {
                var c = slots[i];
                if (c == null || !c.InGrid || boxes[i].Stamp == q || !boxes[i].Meets(min, max)) continue;
                boxes[i].Stamp = q;
                candidates.Add(i);
            }
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            int s = candidates[i];
            ref var other = ref pairing[s];
            // A mover looked at earlier this step has already settled its pair with this one.
            if (other.MovedStamp == stepStamp && other.MoverOrder < order) continue;
            if (!CanPair(mine, other) || !Geometry.Overlap(form, shapes[s])) continue;
            other.KeepStamp = q;
            if (Touches(ms, s)) continue;
            Link(ms, s);
            Link(s, ms);
            Record(slots[ms]!, slots[s]!, true);
        }
        if (mine.PartnerCount == 0) return;
        // Every partner not confirmed just now has stopped overlapping.
        var m = slots[ms]!;
        var t = m.Partners;
        for (int i = mine.PartnerCount - 1; i >= 0; i--)
        {
            int s = t[i];
            ref readonly var p = ref pairing[s];
            if (p.KeepStamp == q) continue;
            if (p.MovedStamp == stepStamp && p.MoverOrder < order) continue;
            t[i] = t[--pairing[ms].PartnerCount];
            Unlink(s, ms);
            Record(m, slots[s]!, false);
        }
    }

    private void Record(Collider a, Collider b, bool enter) =>
        changes.Add(a.Id < b.Id ? new PairChange(a, b, enter) : new PairChange(b, a, enter));
}
