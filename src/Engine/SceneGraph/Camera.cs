namespace Seram.Engine;

/// <summary>A camera; the renderer looks through the active camera with the highest depth (the latest enabled on ties).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 70f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 300f;
    public int Depth { get; set; }
    /// <summary>Carries the hand-held spot light the renderer lights the way with (the content key `flashlight`, or the player's controller).</summary>
    public bool Flashlight { get; set; }
    /// <summary>Stamp of the last time it became active, from its world's counter; breaks depth ties (later wins).</summary>
    public long EnabledAt { get; private set; }

    protected internal override void OnAttach()
    {
        if (Owner.ActiveInHierarchy) EnabledAt = World.NextCameraStamp();
    }
    protected internal override void OnActiveChanged(bool active) { if (active) EnabledAt = World.NextCameraStamp(); }

    /// <summary>The camera to look through, or null.</summary>
    public static Camera? Current(World world)
    {
        Camera? best = null;
        foreach (var o in world.AllActive())
        {
            var c = o.Get<Camera>();
            if (c == null) continue;
            if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.EnabledAt > best.EnabledAt)) best = c;
        }
        return best;
    }
}
