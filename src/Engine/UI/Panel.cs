namespace Seram.Engine;

/// <summary>A filled rectangle.</summary>
public sealed class Panel : Widget
{
    public Rgba Color { get; set; } = new(0, 0, 0, 0.75f);
    /// <summary>Drawn through the display gamma like the scene (a brightness chart), not as a flat UI colour.</summary>
    public bool DisplayGamma { get; set; }
}
