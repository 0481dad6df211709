using Seram.Engine;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// The text a player sees on one frame, as the UI's one layout places it (the shipped font's
/// metrics, a 1920x1080 screen): every shown text's box, less what is off the screen or under an
/// opaque panel drawn over it. Two of those that intersect are two texts printed over each other.
/// </summary>
internal static class ScreenText
{
    public const float Width = 1920f, Height = 1080f;

    /// <summary>The texts whose boxes intersect on this frame, as "A over B" lines; empty when none do.</summary>
    public static List<string> Overlaps(World world, float width = Width, float height = Height)
    {
        world.Ui.Layout(width, height);
        var shown = Shown(world);
        // What of each box shows: on the screen, and not under an opaque panel drawn over it.
        var visible = shown.Select(t => Visible(world, t)).ToList();
        var found = new List<string>();
        for (int i = 0; i < shown.Count; i++)
        for (int j = i + 1; j < shown.Count; j++)
        {
            // The same words in the very same place read as one (a scene change raises its cover twice).
            if (shown[i].Laid!.Box == shown[j].Laid!.Box && shown[i].Text == shown[j].Text) continue;
            if (visible[i].Any(a => visible[j].Any(b => Cross(a, b))))
                found.Add($"\"{Short(shown[i])}\" ({shown[i].Owner.Name}) over \"{Short(shown[j])}\" ({shown[j].Owner.Name})");
        }
        return found;
    }

    // A pixel of touching is no overlap: boxes laid edge to edge share their edge.
    private static bool Cross(RectF a, RectF b) =>
        MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y) > 1f;

    /// <summary>The parts of a text's box the player sees: clipped to the screen, less what opaque panels drawn over it hide.</summary>
    private static List<RectF> Visible(World world, TextWidget t)
    {
        var ui = world.Ui;
        var box = t.Laid!.Box;
        float x0 = MathF.Max(0, box.X), y0 = MathF.Max(0, box.Y);
        float x1 = MathF.Min(ui.ScreenWidth, box.X + box.W), y1 = MathF.Min(ui.ScreenHeight, box.Y + box.H);
        var parts = new List<RectF>();
        if (x1 > x0 && y1 > y0) parts.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
        var all = ui.Widgets;
        int at = -1;
        for (int i = 0; i < all.Count; i++) if (all[i] == t) at = i;
        for (int i = 0; i < all.Count && parts.Count > 0; i++)
        {
            var o = all[i];
            bool above = o.Order > t.Order || (o.Order == t.Order && i > at && o.Owner != t.Owner);
            bool opaque = o switch { Panel p => p.Color.A >= 0.85f, ImageWidget => true, _ => false };
            if (!above || !opaque || o.Hidden || !o.Owner.ActiveInHierarchy || o.Owner.IsRemoved) continue;
            parts = parts.SelectMany(p => Minus(p, o.Rect)).ToList();
        }
        return parts;
    }

    /// <summary>A rectangle less another: up to four pieces.</summary>
    private static IEnumerable<RectF> Minus(RectF a, RectF cut)
    {
        float cx0 = MathF.Max(a.X, cut.X), cy0 = MathF.Max(a.Y, cut.Y);
        float cx1 = MathF.Min(a.X + a.W, cut.X + cut.W), cy1 = MathF.Min(a.Y + a.H, cut.Y + cut.H);
        if (cx1 <= cx0 || cy1 <= cy0)
        {
            yield return a;
            yield break;
        }
        if (cy0 > a.Y) yield return new RectF(a.X, a.Y, a.W, cy0 - a.Y);
        if (cy1 < a.Y + a.H) yield return new RectF(a.X, cy1, a.W, a.Y + a.H - cy1);
        if (cx0 > a.X) yield return new RectF(a.X, cy0, cx0 - a.X, cy1 - cy0);
        if (cx1 < a.X + a.W) yield return new RectF(cx1, cy0, a.X + a.W - cx1, cy1 - cy0);
    }

    /// <summary>
    /// What a player cannot read or reach on this frame (after a layout), as lines: a shown button or
    /// text that runs off the screen, a one-line label broken in two, and a text printed over a button
    /// not its own (a value over an arrow).
    /// </summary>
    public static List<string> Misplaced(World world)
    {
        var ui = world.Ui;
        var found = new List<string>();
        bool Off(RectF r) => r.X < -1f || r.Y < -1f || r.X + r.W > ui.ScreenWidth + 1f || r.Y + r.H > ui.ScreenHeight + 1f;
        var buttons = ui.Widgets.OfType<Button>().Where(b => !b.Hidden && b.Owner.ActiveInHierarchy && !b.Owner.IsRemoved && b.Rect.W > 0 && !ui.IsCovered(b)).ToList();
        foreach (var b in buttons)
            if (Off(b.Rect)) found.Add($"button {b.Owner.Name} runs off the screen at {b.Rect.X:0},{b.Rect.Y:0} {b.Rect.W:0}x{b.Rect.H:0}");
        foreach (var t in Shown(world))
        {
            List<RectF>? visible = null;
            if (Off(t.Laid!.Box)) found.Add($"\"{Short(t)}\" ({t.Owner.Name}) runs off the screen");
            // A label that keeps to one line (an options row) broken in two spills into the rows round it.
            if (t.ShrinkToFit && t.Laid.Lines.Count > 1) found.Add($"\"{Short(t)}\" ({t.Owner.Name}) breaks onto {t.Laid.Lines.Count} lines");
            foreach (var b in buttons)
            {
                // A button of a lower layer is under whatever the text sits on (a panel opened over a menu).
                if (b.Order < t.Order || !Cross(t.Laid.Box, b.Rect) || Related(t.Owner, b.Owner)) continue;
                visible ??= Visible(world, t);
                if (visible.Any(v => Cross(v, b.Rect))) found.Add($"\"{Short(t)}\" ({t.Owner.Name}) over the button {b.Owner.Name}");
            }
        }
        return found;
    }

    private static bool Related(SceneObject a, SceneObject b)
    {
        for (var p = a; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>Speakers' names drawn at less than 0.7 of their subtitle's size, and subtitles up in the middle of the screen (after a layout), as lines; empty when none are.</summary>
    public static List<string> SmallSpeakers(World world)
    {
        var found = new List<string>();
        foreach (var t in Shown(world))
        {
            var l = t.Laid!;
            if (!t.Backdrop) continue;
            // A name on its own line, or a "Name: " inline; either way against the size of the line it names.
            if (l.Speaker != null && l.SpeakerSize < 0.7f * l.Size) found.Add($"{t.Owner.Name}: \"{l.Speaker}\" at {l.SpeakerSize:0.#} px for a line at {l.Size:0.#} px");
            // Subtitles keep clear of the middle of the screen, where the speaker stands.
            if (t.Lane == TextLane.Subtitles && l.Box.Y < world.Ui.ScreenHeight * UiSystem.SubtitleCeiling - 1f)
                found.Add($"{t.Owner.Name}: a subtitle up at {l.Box.Y / world.Ui.ScreenHeight:0.00} of the screen's height");
            // The least a subtitle is drawn at (1080 lines), and so the least its speaker may be.
            if (l.Size < UiSystem.MinSubtitleSize * 0.67f * world.Ui.Scale - 0.01f) found.Add($"{t.Owner.Name}: a subtitle at {l.Size:0.#} px");
        }
        foreach (var w in world.Ui.Widgets)
        {
            // A name drawn as a text of its own next to a subtitle (the old way) is a small text beside a big one.
            if (w is TextWidget { Laid: not null, Backdrop: false } t && t.Owner.Name.Contains("Speaker", StringComparison.Ordinal) && t.Laid.Size < 0.7f * UiSystem.MinSubtitleSize * world.Ui.Scale)
                found.Add($"{t.Owner.Name}: a speaker's name at {t.Laid.Size:0.#} px");
        }
        return found;
    }

    /// <summary>The texts drawn on this frame (after a layout), not hidden under an opaque panel above them.</summary>
    public static List<TextWidget> Shown(World world)
    {
        var list = new List<TextWidget>();
        foreach (var w in world.Ui.Widgets)
            if (w is TextWidget { Laid: { } l, Dropped: false } t && l.Box.W > 0 && l.Box.H > 0 && Visible(world, t).Count > 0) list.Add(t);
        return list;
    }

    private static string Short(TextWidget t) => t.Text.Length > 40 ? t.Text[..40] + "…" : t.Text;
}
