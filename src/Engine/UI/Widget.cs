using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// A screen-space rectangle anchored to its parent widget's rectangle (or the screen):
/// anchors are fractions 0..1 of the parent, offsets are pixels of a 1920x1080 reference
/// screen, scaled with the window's height so layouts fit any window size.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    /// <summary>Offset of the top-left corner from the anchor box, reference pixels.</summary>
    public Vector2 OffsetMin { get; set; }
    /// <summary>Offset of the bottom-right corner from the anchor box, reference pixels.</summary>
    public Vector2 OffsetMax { get; set; }
    /// <summary>Higher orders draw on top (loading covers, alerts).</summary>
    public int Order { get; set; }
    /// <summary>While shown, buttons of a lower order take no pointer or focus (a full-screen advert).</summary>
    public bool BlocksBelow { get; set; }
    /// <summary>
    /// Not drawn and not under the pointer, though its object is active (an on-screen control a keyboard
    /// player has no use for): its key still presses it, and the game still finds it by name.
    /// </summary>
    public bool Hidden { get; set; }
    /// <summary>
    /// Reference pixels of width its children are laid out for (a screen of two columns): on a window
    /// narrower than that at the height's scale (4:3, 5:4), they shrink together, text and all, to
    /// fit its width; 0 for none.
    /// </summary>
    public float FitWidth { get; set; }

    /// <summary>Window pixels per reference pixel it was laid out at: the UI's <see cref="UiSystem.Scale"/>, or less inside a <see cref="FitWidth"/>.</summary>
    public float LaidScale { get; internal set; } = 1f;

    /// <summary>Rectangle in window pixels, from the last layout: x, y (top-left), width, height.</summary>
    public RectF Rect { get; internal set; }

    protected internal override void OnAttach() => World.Ui.Add(this);
    protected internal override void OnDetach() => World.Ui.Remove(this);
}
