using System.Numerics;

namespace Seram.Engine;

public enum ShapeKind { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        colour = White;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xff;
        colour = new Rgba(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}

/// <summary>A shape the renderer draws with a material: colour, glow and an optional texture.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;
    /// <summary>Size in local units (box extents; sphere/cylinder/capsule use X as diameter, Y as height).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Offset from the owner's origin, in local space.</summary>
    public Vector3 Offset { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Light the surface gives off by itself (lamps, eyes, screens).</summary>
    public Rgba Emissive { get; set; } = Rgba.Black;
    /// <summary>Picture file under content/pictures, or null.</summary>
    public string? Texture { get; set; }
    /// <summary>
    /// A model under content/models (its name without ".glb") drawn instead of the primitive;
    /// then Size scales it, Color tints it and Emissive adds to its own glow.
    /// </summary>
    public string? Model { get; set; }
}

/// <summary>A camera; the renderer looks through the active camera with the highest depth (the latest enabled on ties).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 70f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 300f;
    public int Depth { get; set; }
    /// <summary>Carries the hand-held spot light the renderer lights the way with; a camera named "PlayerCamera" starts with it on.</summary>
    public bool Flashlight { get; set; }
    /// <summary>Stamp of the last time it became active, from one counter shared by every camera of the process; breaks depth ties (later wins).</summary>
    public long EnabledAt { get; private set; }

    private static long enableCounter;

    public const string PlayerCameraName = "PlayerCamera";

    protected internal override void OnAttach()
    {
        if (Owner.Name == PlayerCameraName) Flashlight = true;
        if (Owner.ActiveInHierarchy) EnabledAt = ++enableCounter;
    }
    protected internal override void OnActiveChanged(bool active) { if (active) EnabledAt = ++enableCounter; }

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

public enum LightKind { Point, Spot, Directional }

/// <summary>A light; an inactive object gives no light.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float Angle { get; set; } = 45f;
}
