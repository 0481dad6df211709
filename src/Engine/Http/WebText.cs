using System.Globalization;
using System.Text;

namespace Seram.Engine;

/// <summary>
/// Text that came from a server, made fit for the log and the console: at most
/// <see cref="MaxLogged"/> characters, with control characters (and the invisible ones that
/// reorder or break a line) written as escapes, so a reply can neither flood the log nor forge
/// or hide lines in it.
/// </summary>
public static class WebText
{
    public const int MaxLogged = 200;

    public static string ForLog(string? text, int max = MaxLogged)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = text.Length <= max;
        if (clean)
        {
            foreach (char c in text)
            {
                if (NeedsEscape(c))
                {
                    clean = false;
                    break;
                }
            }
        }
        if (clean) return text;
        var b = new StringBuilder(Math.Min(text.Length, max) + 32);
        int shown = 0;
        foreach (char c in text)
        {
            if (shown == max) break;
            shown++;
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        // Never half a character: a pair cut in two would be no text at all.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1])) b.Length--;
        if (text.Length > max) b.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return b.ToString();
    }

    // C0, DEL, C1; the line and paragraph separators; the marks that reorder text (bidi) and the zero-width ones.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200b' or '\u200e' or '\u200f' or '\ufeff'
        || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');
}
