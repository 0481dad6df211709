namespace Seram.Engine;

/// <summary>A ring that fills clockwise from the top (a hold to skip): a faint track, the filled part over it.</summary>
public sealed class RingWidget : Widget
{
    /// <summary>How much of the ring is filled, 0..1.</summary>
    public float Fill { get; set; }
    public Rgba Color { get; set; } = new(0.95f, 0.9f, 0.8f, 1f);
    public Rgba Track { get; set; } = new(1f, 1f, 1f, 0.22f);
    /// <summary>Width of the ring, reference pixels; the ring fills its rectangle's shorter side.</summary>
    public float Thickness { get; set; } = 8f;
}
