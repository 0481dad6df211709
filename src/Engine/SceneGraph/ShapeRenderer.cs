using System.Numerics;

namespace Seram.Engine;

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
    /// <summary>It is water: it ripples and catches the sky, the moon or sun and the torch.</summary>
    public bool Water { get; set; }
    /// <summary>
    /// 0..1: how strongly the shape is picked out (the thing the player aims at to check): it shows in
    /// its own colours, lit a little by itself, even in the dark.
    /// </summary>
    public float Highlight { get; set; }
}
