namespace Seram.Engine;

/// <summary>
/// The one layout of the screen's text: every shown text broken into lines in the UI's font, placed
/// in its rectangle, and the subtitles (spoken lines, thoughts, remarks) stacked from the bottom up,
/// the newest lowest, so two never print over each other and none climbs into the middle of the screen.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>The UI's font, under the content's fonts folder.</summary>
    public const string FontFile = "DejaVuSans.ttf";
    /// <summary>Smallest subtitle size, reference pixels of a 1080-line screen.</summary>
    public const float MinSubtitleSize = 46f;
    /// <summary>The stack of subtitles sits on this share of the screen's height...</summary>
    public const float SubtitleFloor = 0.95f;
    /// <summary>...and climbs no higher: above it is the middle of the screen, where the speaker stands.</summary>
    public const float SubtitleCeiling = 0.62f;

    private readonly TextLayouter layouter = new();
    private readonly List<TextWidget> stack = new(8);
    private long stamps;

    /// <summary>Measures text in the UI's font; the game's start-up sets the shipped font's metrics.</summary>
    public ITextMeasure Measure { get; set; } = FontMetrics.Approximate();
    /// <summary>The player's subtitle size, over the readable minimum.</summary>
    public float SubtitleScale { get; set; } = 1f;

    private void LayoutTexts()
    {
        stack.Clear();
        for (int i = 0; i < widgets.Count; i++)
            if (widgets[i] is TextWidget t) LayText(t);
        if (stack.Count == 0) return;
        // By insertion (a handful of lines): the library's sort readies itself with an allocation on first use.
        for (int i = 1; i < stack.Count; i++)
        {
            var t = stack[i];
            int j = i - 1;
            for (; j >= 0 && stack[j].LaneStamp < t.LaneStamp; j--) stack[j + 1] = stack[j];
            stack[j + 1] = t;
        }
        float s = Scale;
        float floor = ScreenHeight * SubtitleFloor, ceiling = ScreenHeight * SubtitleCeiling, gap = 10f * s;
        for (int i = 0; i < stack.Count; i++)
        {
            var l = stack[i].Laid!;
            var box = l.Box;
            // The oldest give way when the stack would reach the middle of the screen.
            if (i > 0 && floor - box.H < ceiling)
            {
                stack[i].Dropped = true;
                continue;
            }
            float shift = floor - (box.Y + box.H);
            l.Box = box with { Y = box.Y + shift };
            l.Top += shift;
            floor = l.Box.Y - gap;
        }
    }

    private void LayText(TextWidget t)
    {
        t.Dropped = false;
        if (!Shown(t) || t.Hidden || string.IsNullOrEmpty(t.Text))
        {
            t.Laid = null;
            t.LaneStamp = 0;
            return;
        }
        // Text keeps to the screen: a box wider than the window (a narrow window) wraps within it.
        var rect = t.Rect;
        float left = MathF.Max(0f, rect.X), right = MathF.Min(ScreenWidth, rect.X + rect.W);
        if (right > left && (left > rect.X || right < rect.X + rect.W)) rect = rect with { X = left, W = right - left };
        float s = t.LaidScale;
        bool subtitle = t.Backdrop;
        float size = (subtitle ? MathF.Max(t.FontSize, MinSubtitleSize) * SubtitleScale : t.FontSize) * s;
        float width = MathF.Max(1f, rect.W - (subtitle ? 40f * s : 0f));
        var l = t.Cached;
        bool same = ReferenceEquals(l.Source, t.Text);
        layouter.Lay(l, t.Text, t.Speaker, size, width, subtitle, Measure, t.ShrinkToFit);
        float total = l.LineHeight * l.Lines.Count + l.SpeakerLineHeight;
        // Subtitles sit on the bottom of their box; other text is centred in its box.
        float top = subtitle ? rect.Y + rect.H - total - 16f * s : rect.Y + (rect.H - total) * 0.5f;
        float widest = l.SpeakerWidth;
        for (int i = 0; i < l.Lines.Count; i++) widest = MathF.Max(widest, l.Lines[i].Width);
        float x = AlignX(t.Align, rect, widest);
        l.Top = top;
        l.Area = rect;
        if (subtitle)
        {
            float pad = 20f * s;
            l.Box = new RectF(x - pad, top - pad * 0.6f, widest + 2f * pad, total + pad * 1.2f);
        }
        else l.Box = new RectF(x, top, widest, total);
        t.Laid = l;
        if (t.Lane != TextLane.Subtitles) return;
        // A line joins the stack when it comes up or changes its words.
        if (t.LaneStamp == 0 || !same) t.LaneStamp = ++stamps;
        stack.Add(t);
    }

    /// <summary>Where a line of this width starts in its rectangle.</summary>
    public static float AlignX(TextAlign align, RectF rect, float lineWidth) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.W - lineWidth,
        _ => rect.X + (rect.W - lineWidth) * 0.5f,
    };
}
