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
}
