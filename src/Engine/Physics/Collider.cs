using System.Numerics;

namespace Seram.Engine;

public enum ColliderShape { Box, Sphere, Capsule }

/// <summary>A box, sphere or capsule volume; a trigger reports overlaps, a solid one also blocks motors and vehicles.</summary>
public sealed class Collider : Component
{
    private ColliderShape shape = ColliderShape.Box;
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private float radius = 0.5f;
    private float height = 2f;
    private bool isTrigger;

    /// <summary>Box colliders are oriented with their object (world rotation and scale).</summary>
    public ColliderShape Shape { get => shape; set { shape = value; Edited(); } }
    /// <summary>Centre in the owner's local space.</summary>
    public Vector3 Center { get => center; set { center = value; Edited(); } }
    /// <summary>Box size (full extents) in local units.</summary>
    public Vector3 Size { get => size; set { size = value; Edited(); } }
    /// <summary>Sphere and capsule radius (scaled by the largest of the object's scales across the capsule).</summary>
    public float Radius { get => radius; set { radius = value; Edited(); } }
    /// <summary>Capsule height along local Y, caps included.</summary>
    public float Height { get => height; set { height = value; Edited(); } }
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; Edited(); } }

    /// <summary>The object of the body (rigid body, motor or vehicle) this collider moves with, if any.</summary>
    public SceneObject? BodyOwner { get; internal set; }

    // Broadphase bookkeeping, owned by PhysicsWorld.
    internal long Id;
    internal int Slot = -1;
    internal bool Live;
    internal bool Dirty = true;
    // On the physics world's list of colliders to bring up to date at its next step.
    internal bool Queued;
    // The next registered collider of the same object.
    internal Collider? NextOnObject;
    internal int SeenVersion;
    internal bool InGrid;
    internal bool InLarge;
    internal int LargeIndex = -1;
    internal int X0, Y0, Z0, X1, Y1, Z1;
    // First chunks of the grid cells it sits in, in the order of its cell range.
    internal int[] Cells = new int[8];
    internal int CellCount;
    // Slots of the colliders it overlaps now (pairs that can report), kept in both partners; how
    // many is the physics world's (its pairing table), so a step without contacts never reads this.
    internal int[] Partners = new int[8];

    /// <summary>A shape value changed: a registered collider is looked at again at the next physics step.</summary>
    private void Edited()
    {
        Dirty = true;
        if (Slot >= 0) World.Physics.Touched(this);
    }

    protected internal override void OnAttach() => World.Physics.Add(this);
    protected internal override void OnDetach() => World.Physics.Remove(this);
    protected internal override void OnActiveChanged(bool active) => World.Physics.SetActive(this, active);
}

/// <summary>A trigger overlap that began (Enter) or ended between two colliders.</summary>
public readonly record struct TriggerEvent(Collider A, Collider B, bool Enter);
