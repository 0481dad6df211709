namespace Seram.Engine;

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
