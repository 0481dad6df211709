using System.Globalization;
using System.Text;

namespace Seram.Engine;

/// <summary>
/// What text the screen shows as last laid out, one line each, for a test that measures a screenshot
/// of the same frame: the box, the text's colour, and the panel (or button, or subtitle box) it sits on.
/// Written by the script command "texts FILE".
/// </summary>
public static class TextReport
{
    /// <summary>
    /// Tab-separated: name, x, y, width, height, colour, what it sits on ("panel", "button", "backdrop",
    /// "none"; "covered" when a panel, picture or button shown above it hides it, as the pause menu's veil
    /// does what is behind) and that one's rectangle, the text.
    /// </summary>
    public static string Describe(UiSystem ui)
    {
        var sb = new StringBuilder();
        var all = ui.Widgets;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not TextWidget { Laid: { } l, Dropped: false } t || !t.Owner.ActiveInHierarchy || t.Owner.IsRemoved) continue;
            var box = l.Box;
            string under = "none";
            var on = box;
            if (ui.IsCovered(t)) under = "covered";
            else if (t.Backdrop) under = "backdrop";
            else if (Under(ui, t, i) is { } w)
            {
                under = w is Button ? "button" : "panel";
                on = w.Rect;
            }
            var c = t.Color;
            sb.Append(t.Owner.Name).Append('\t')
                .Append(F(box.X)).Append('\t').Append(F(box.Y)).Append('\t').Append(F(box.W)).Append('\t').Append(F(box.H)).Append('\t')
                .Append(F(c.R)).Append(',').Append(F(c.G)).Append(',').Append(F(c.B)).Append(',').Append(F(c.A)).Append('\t')
                .Append(under).Append('\t')
                .Append(F(on.X)).Append('\t').Append(F(on.Y)).Append('\t').Append(F(on.W)).Append('\t').Append(F(on.H)).Append('\t')
                .Append(t.Text.Replace('\t', ' ').Replace('\n', ' ')).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The topmost shown panel or button drawn under the text that holds its whole box, or null.</summary>
    private static Widget? Under(UiSystem ui, TextWidget t, int at)
    {
        var box = t.Laid!.Box;
        Widget? best = null;
        var all = ui.Widgets;
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (w == t || !w.Owner.ActiveInHierarchy || w.Owner.IsRemoved) continue;
            if (w is not (Button or Panel { Shows: true })) continue;
            // Drawn below: a lower order, or the same order on its own object (a button under its label) or earlier.
            bool below = w.Order < t.Order || (w.Order == t.Order && (w.Owner == t.Owner || i < at));
            if (!below) continue;
            var r = w.Rect;
            if (r.X > box.X + 1 || r.Y > box.Y + 1 || r.X + r.W < box.X + box.W - 1 || r.Y + r.H < box.Y + box.H - 1) continue;
            if (best == null || w.Order >= best.Order) best = w;
        }
        return best;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
