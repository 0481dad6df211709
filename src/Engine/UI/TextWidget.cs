namespace Seram.Engine;

/// <summary>Text in the game's font.</summary>
public sealed class TextWidget : Widget
{
    public string Text { get; set; } = "";
    /// <summary>Font size in reference pixels (1080 lines high).</summary>
    public float FontSize { get; set; } = 36f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Draw a semi-opaque box behind the text (subtitles).</summary>
    public bool Backdrop { get; set; }
    /// <summary>Who says it, drawn on a line of its own above the text in <see cref="SpeakerColor"/>; null for none.</summary>
    public string? Speaker { get; set; }
    public Rgba SpeakerColor { get; set; } = new(1f, 0.84f, 0.55f);
    /// <summary>A label that keeps to one line: drawn smaller, down to two thirds of its size, rather than wrapped.</summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>Placed by its rectangle, or stacked with the other subtitles.</summary>
    public TextLane Lane { get; set; }

    /// <summary>Its lines and box as the UI's last layout placed them; null before one, or while it shows nothing.</summary>
    public TextLayout? Laid { get; internal set; }
    /// <summary>Set by the layout when the stack of subtitles is full: an older line gives way and is not drawn.</summary>
    public bool Dropped { get; internal set; }
    // When it joined the stack of subtitles (0 while it shows nothing): newer lines sit lower.
    internal long LaneStamp;
    // Made with the widget, so a line coming up mid-scene allocates nothing.
    internal readonly TextLayout Cached = new();
}
