using System.Numerics;

namespace Seram.Engine;

public enum ColliderShape { Box, Sphere, Capsule }

/// <summary>A box, sphere or capsule volume; a trigger reports overlaps, a solid one also blocks motors.</summary>
public sealed class Collider : Component
{
    public ColliderShape Shape { get; set; } = ColliderShape.Box;
    /// <summary>Centre in the owner's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Box size (full extents) in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Capsule height along local Y, caps included.</summary>
    public float Height { get; set; } = 2f;
    public bool IsTrigger { get; set; }

    /// <summary>The object of the body (rigid body, motor or vehicle) this collider moves with, if any.</summary>
    public SceneObject? BodyOwner { get; internal set; }

    protected internal override void OnAttach() => World.Physics.Add(this);
    protected internal override void OnDetach() => World.Physics.Remove(this);
    protected internal override void OnActiveChanged(bool active) => World.Physics.SetActive(this, active);
}

/// <summary>A trigger overlap that began (Enter) or ended between two colliders.</summary>
public readonly record struct TriggerEvent(Collider A, Collider B, bool Enter);
