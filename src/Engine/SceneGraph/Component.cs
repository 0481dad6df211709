namespace Seram.Engine;

/// <summary>Anything attached to a scene object: behaviours, colliders, sounds, widgets.</summary>
public abstract class Component
{
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The owner's world; only valid once the owner is registered.</summary>
    public World World => Owner.World ?? throw new InvalidOperationException($"{Owner.Name} is not in a world");

    /// <summary>Called when the owner joins a world (registration), before any enable notice.</summary>
    protected internal virtual void OnAttach() { }
    /// <summary>Called when the owner is removed from its world.</summary>
    protected internal virtual void OnDetach() { }
    /// <summary>Called when the owner's active-in-hierarchy state changes while in a world.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }
}
