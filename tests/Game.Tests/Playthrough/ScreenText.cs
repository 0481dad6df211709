using Seram.Engine;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// The text a player sees on one frame, as the UI's one layout places it (the shipped font's
/// metrics, a 1920x1080 screen): every shown text's box, leaving out what an opaque panel drawn
/// over it hides. Two boxes that intersect are two texts printed over each other.
/// </summary>
internal static class ScreenText
{
    public const float Width = 1920f, Height = 1080f;

    /// <summary>The texts whose boxes intersect on this frame, as "A over B" lines; empty when none do.</summary>
    public static List<string> Overlaps(World world, float width = Width, float height = Height)
    {
        world.Ui.Layout(width, height);
        var shown = Shown(world);
        var found = new List<string>();
        for (int i = 0; i < shown.Count; i++)
        for (int j = i + 1; j < shown.Count; j++)
        {
            var a = shown[i].Laid!.Box;
            var b = shown[j].Laid!.Box;
            // The same words in the very same place read as one (a scene change raises its cover twice).
            if (a == b && shown[i].Text == shown[j].Text) continue;
            // A pixel of touching is no overlap: boxes laid edge to edge share their edge.
            float w = MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X);
            float h = MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y);
            if (w > 1f && h > 1f) found.Add($"\"{Short(shown[i])}\" ({shown[i].Owner.Name}) over \"{Short(shown[j])}\" ({shown[j].Owner.Name})");
        }
        return found;
    }

    /// <summary>Speakers' names drawn at less than 0.7 of their subtitle's size (after a layout), as lines; empty when none are.</summary>
    public static List<string> SmallSpeakers(World world)
    {
        var found = new List<string>();
        foreach (var t in Shown(world))
        {
            var l = t.Laid!;
            if (!t.Backdrop) continue;
            // A name on its own line, or a "Name: " inline; either way against the size of the line it names.
            if (l.Speaker != null && l.SpeakerSize < 0.7f * l.Size) found.Add($"{t.Owner.Name}: \"{l.Speaker}\" at {l.SpeakerSize:0.#} px for a line at {l.Size:0.#} px");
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
            if (w is TextWidget { Laid: { } l, Dropped: false } t && l.Box.W > 0 && l.Box.H > 0 && !Hidden(world, t)) list.Add(t);
        return list;
    }

    private static bool Hidden(World world, TextWidget t)
    {
        var box = t.Laid!.Box;
        var all = world.Ui.Widgets;
        int at = -1;
        for (int i = 0; i < all.Count; i++) if (all[i] == t) at = i;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            // Drawn above it: a higher order, or the same order and later (a second cover over a first).
            bool above = o.Order > t.Order || (o.Order == t.Order && i > at && o.Owner != t.Owner);
            if (!above || !o.Owner.ActiveInHierarchy || o.Owner.IsRemoved) continue;
            bool opaque = o switch { Panel p => p.Color.A >= 0.85f, ImageWidget => true, _ => false };
            if (!opaque) continue;
            var r = o.Rect;
            if (r.X <= box.X && r.Y <= box.Y && r.X + r.W >= box.X + box.W && r.Y + r.H >= box.Y + box.H) return true;
        }
        return false;
    }

    private static string Short(TextWidget t) => t.Text.Length > 40 ? t.Text[..40] + "…" : t.Text;
}
