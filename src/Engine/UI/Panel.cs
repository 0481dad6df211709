namespace Seram.Engine;

/// <summary>A filled rectangle.</summary>
public sealed class Panel : Widget
{
    public Rgba Color { get; set; } = new(0, 0, 0, 0.75f);
    /// <summary>
    /// When set, the colour at the right edge: the panel fades across from <see cref="Color"/> at
    /// its left (a shade deepening to one side in one fill, not a stack of panels).
    /// </summary>
    public Rgba? FadeTo { get; set; }

    /// <summary>Whether any of the panel shows: a panel clear all over draws nothing and hides nothing.</summary>
    public bool Shows => Color.A > 0f || FadeTo is { A: > 0f };
    /// <summary>Drawn through the display gamma like the scene (a brightness chart), not as a flat UI colour.</summary>
    public bool DisplayGamma { get; set; }
}
