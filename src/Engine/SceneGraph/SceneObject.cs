using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// A named node of the scene graph: tag, active flag, transform, children and components.
/// Objects are built detached (by code or by the content loader, possibly off the main
/// thread) and come alive when the world registers them.
/// </summary>
public sealed class SceneObject
{
    private string name;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private SceneObject? parent;
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();

    public SceneObject(string name = "GameObject")
    {
        this.name = name;
    }

    public string Name { get => name; set => name = value; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>The template this object was made from when it was spawned as one (its root), else null.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The world this object lives in; null while detached.</summary>
    public World? World { get; internal set; }
    /// <summary>The scene that owns this object (its root's scene).</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>True once the removal has been applied at the end of a frame.</summary>
    public bool IsRemoved { get; internal set; }
    /// <summary>True from the removal request until the end of that frame.</summary>
    public bool IsRemovalPending { get; internal set; }
    /// <summary>Incremented on every transform write of this object or an ancestor's; physics uses it to spot movers.</summary>
    public int TransformVersion { get; private set; }
    // First of the registered colliders on this object, chained through Collider.NextOnObject:
    // a transform write tells physics only where it cares, reading nothing else.
    internal Collider? FirstCollider;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    // ---- activation -------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive(parent == null || parent.activeInHierarchy);
    }

    private void RefreshActive(bool parentActive)
    {
        bool now = parentActive && activeSelf;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            if (World != null && !IsRemoved) World.OnActiveChanged(this, now);
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive(activeInHierarchy);
    }

    // ---- hierarchy ----------------------------------------------------------------------

    /// <summary>Re-parents this object; by default its world pose is kept.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{name} cannot be parented under its own descendant");
        var wp = Position;
        var wr = Rotation;
        // A live root leaves its scene's root list when parented, and joins it when unparented.
        if (parent == null) Scene?.Roots.RemoveSame(this);
        else parent.children.RemoveSame(this);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else if (World != null && !IsRemoved) Scene?.Roots.Add(this);
        if (newParent != null && Scene != newParent.Scene) SetSceneRecursive(newParent.Scene);
        if (keepWorldPose) { Position = wp; Rotation = wr; }
        else Touch();
        RefreshActive(parent == null || parent.activeInHierarchy);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < children.Count; i++) children[i].SetSceneRecursive(scene);
    }

    /// <summary>Adds a child at build time (no pose conversion: the child's local pose stays).</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this, keepWorldPose: false);
        return child;
    }

    /// <summary>The direct child with this exact name, active or not.</summary>
    public SceneObject? FindChild(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (string.Equals(children[i].name, childName, StringComparison.Ordinal)) return children[i];
        return null;
    }

    /// <summary>Depth-first walk of this object and all its descendants.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < children.Count; i++) children[i].Walk(visit);
    }

    // ---- components ---------------------------------------------------------------------

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("component already attached");
        component.Owner = this;
        components.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    /// <summary>First component of type T on this object or a descendant.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GetInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- transform ----------------------------------------------------------------------

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            Touch();
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            var v = Quaternion.Normalize(value);
            localRotation = parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * v);
            Touch();
        }
    }

    /// <summary>World scale as the product of the local scales (no skew).</summary>
    public Vector3 WorldScale => parent == null ? localScale : parent.WorldScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * WorldScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = WorldScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
    }

    /// <summary>Turns the object so its forward axis points at the point, world up kept up.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    public void LookAt(SceneObject target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(float xDeg, float yDeg, float zDeg)
    {
        LocalRotation = localRotation * MathUtil.Euler(xDeg, yDeg, zDeg);
    }

    private void Touch()
    {
        TransformVersion++;
        if (FirstCollider != null) World?.Physics.Moved(this);
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }

    public override string ToString() => name;
}
