namespace Seram.Engine;

/// <summary>Where a text widget goes: by its own rectangle, or stacked with the other subtitles at the bottom of the screen.</summary>
public enum TextLane
{
    /// <summary>In its rectangle (labels, menus, messages).</summary>
    None,
    /// <summary>
    /// Spoken lines, thoughts and remarks: stacked up from the bottom of the screen, the newest lowest,
    /// never over one another and never up into the middle where the speaker stands (the oldest give way).
    /// </summary>
    Subtitles,
}

/// <summary>
/// One text widget laid out by the UI: its lines at the size they are drawn, where they start and
/// the box they fill on the screen (a subtitle's backdrop). The window draws exactly this, and tests
/// read the same boxes without a window.
/// </summary>
public sealed class TextLayout
{
    /// <param name="Start">Where the line starts in <see cref="Chars"/>.</param>
    /// <param name="SpeakerLength">Letters of a "Name: " the line starts with (drawn in the speaker's colour), or 0.</param>
    public readonly record struct Line(int Start, int Length, float Width, int SpeakerLength, float SpeakerWidth);

    internal string? Source;
    internal string? SpeakerSource;
    internal float Requested;
    internal float WrapWidth;
    internal bool Subtitle;

    /// <summary>Every line's letters, one after another.</summary>
    public char[] Chars { get; internal set; } = new char[128];
    public List<Line> Lines { get; } = new(4);
    /// <summary>Font size the lines are drawn at, window pixels (a long subtitle is shrunk to fit two lines).</summary>
    public float Size { get; internal set; }
    public float LineHeight => Size * 1.18f;
    /// <summary>The speaker's name drawn on a line of its own above the text, or null.</summary>
    public string? Speaker { get; internal set; }
    public float SpeakerSize { get; internal set; }
    public float SpeakerWidth { get; internal set; }
    public float SpeakerLineHeight => Speaker == null ? 0f : SpeakerSize * 1.18f;
    /// <summary>Top of the first line (the speaker's, when there is one), window pixels.</summary>
    public float Top { get; internal set; }
    /// <summary>The rectangle the lines are aligned in: the widget's, kept to the screen.</summary>
    public RectF Area { get; internal set; }
    /// <summary>What the text covers on the screen: a subtitle's backdrop, or its lines' extent.</summary>
    public RectF Box { get; internal set; }
    /// <summary>Changes whenever the lines change, so a renderer knows to re-read them.</summary>
    public int Version { get; internal set; }

    public ReadOnlySpan<char> Text(Line line) => Chars.AsSpan(line.Start, line.Length);

    /// <summary>"Name: " at the start of a subtitle, drawn in the speaker's colour: a short name with no sentence in it; else null.</summary>
    public static string? InlineSpeaker(string text)
    {
        int n = TextLayouter.SpeakerLength(text);
        return n > 0 ? text[..n] : null;
    }

    internal void Clear()
    {
        Lines.Clear();
        used = 0;
    }

    private int used;

    internal int Append(ReadOnlySpan<char> text)
    {
        if (Chars.Length < used + text.Length) Chars = GrowTo(Chars, used + text.Length, used);
        int start = used;
        text.CopyTo(Chars.AsSpan(used));
        used += text.Length;
        return start;
    }

    internal static char[] GrowTo(char[] chars, int need, int keep)
    {
        var bigger = new char[Math.Max(need, chars.Length * 2)];
        chars.AsSpan(0, keep).CopyTo(bigger);
        return bigger;
    }
}

/// <summary>Breaks texts into lines in the UI's font; one per UI, its buffers kept, so laying out a new line allocates nothing.</summary>
internal sealed class TextLayouter
{
    private char[] lineChars = new char[512];
    private int lineLength;
    private readonly List<(int Start, int Length)> wrapped = new(16);
    private char[] cut = new char[256];

    /// <summary>Lays the text out again unless it, its size and its width are what the layout already holds.</summary>
    public void Lay(TextLayout l, string text, string? speaker, float size, float width, bool subtitle, ITextMeasure measure, bool shrink = false)
    {
        if (ReferenceEquals(l.Source, text) && ReferenceEquals(l.SpeakerSource, speaker) && l.WrapWidth == width && l.Subtitle == subtitle && l.Requested == size)
            return;
        l.Source = text;
        l.SpeakerSource = speaker;
        l.Requested = size;
        l.WrapWidth = width;
        l.Subtitle = subtitle;
        l.Version++;
        int inline = subtitle ? SpeakerLength(text) : 0;
        // A one-line label too long for its box (a long word in another language) is drawn smaller.
        if (shrink && text.IndexOf('\n') < 0)
        {
            float least = size * 0.67f;
            float whole = measure.Width(text, size);
            // Glyphs round to whole pixels, so a smaller size is not quite proportionally narrower: measure again.
            for (int i = 0; i < 6 && whole > width && size > least; i++)
            {
                size = MathF.Max(least, size * width / whole * (i == 0 ? 1f : 0.98f));
                whole = measure.Width(text, size);
            }
        }
        // Subtitles keep to two lines: shrink a long line down to two thirds of its size before cutting it.
        float s = size;
        while (true)
        {
            Wrap(text, s, width, measure);
            if (!subtitle || wrapped.Count <= 2 || s <= size * 0.67f) break;
            s *= 0.92f;
        }
        int lines = wrapped.Count;
        int cutLength = 0;
        if (subtitle && lines > 2)
        {
            lines = 2;
            cutLength = Fit(wrapped[1], s, width, measure);
        }
        l.Size = s;
        l.Clear();
        for (int i = 0; i < lines; i++)
        {
            ReadOnlySpan<char> line = i == 1 && cutLength > 0 ? cut.AsSpan(0, cutLength) : lineChars.AsSpan(wrapped[i].Start, wrapped[i].Length);
            int speakerLength = 0;
            float speakerWidth = 0;
            if (i == 0 && inline > 0 && line.StartsWith(text.AsSpan(0, inline), StringComparison.Ordinal))
            {
                speakerLength = inline;
                speakerWidth = measure.Width(line[..inline], s);
            }
            int start = l.Append(line);
            l.Lines.Add(new TextLayout.Line(start, line.Length, measure.Width(line, s), speakerLength, speakerWidth));
        }
        // A name of its own goes on a line above, at most a fifth smaller than the text.
        l.Speaker = string.IsNullOrEmpty(speaker) ? null : speaker;
        l.SpeakerSize = s * 0.8f;
        l.SpeakerWidth = l.Speaker == null ? 0f : measure.Width(l.Speaker, l.SpeakerSize);
    }

    /// <summary>The length of the line's "Name: ", or 0 when it has none.</summary>
    public static int SpeakerLength(string text)
    {
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0 || colon > 24) return 0;
        for (int i = 0; i < colon; i++)
            if (text[i] is '.' or '!' or '?' or ',' or '\n') return 0;
        return colon + 2;
    }

    /// <summary>
    /// Breaks the text into lines no wider than the width (a single long word stays whole): each
    /// paragraph on its own lines, words apart by one space. The lines go into <see cref="wrapped"/>.
    /// </summary>
    private void Wrap(string text, float size, float width, ITextMeasure measure)
    {
        wrapped.Clear();
        lineLength = 0;
        int p = 0;
        while (true)
        {
            int end = text.IndexOf('\n', p);
            if (end < 0) end = text.Length;
            int lineStart = lineLength;
            int i = p;
            while (i < end)
            {
                while (i < end && text[i] == ' ') i++;
                if (i == end) break;
                int wordStart = i;
                while (i < end && text[i] != ' ') i++;
                var word = text.AsSpan(wordStart, i - wordStart);
                if (lineLength == lineStart)
                {
                    Put(word);
                    continue;
                }
                int before = lineLength;
                Put(" ");
                Put(word);
                if (measure.Width(lineChars.AsSpan(lineStart, lineLength - lineStart), size) > width)
                {
                    wrapped.Add((lineStart, before - lineStart));
                    // The word starts the next line: move it down over the space.
                    word.CopyTo(lineChars.AsSpan(before));
                    lineStart = before;
                    lineLength = before + word.Length;
                }
            }
            wrapped.Add((lineStart, lineLength - lineStart));
            if (end >= text.Length) break;
            p = end + 1;
        }
    }

    private void Put(ReadOnlySpan<char> chars)
    {
        if (lineChars.Length < lineLength + chars.Length) lineChars = TextLayout.GrowTo(lineChars, lineLength + chars.Length, lineLength);
        chars.CopyTo(lineChars.AsSpan(lineLength));
        lineLength += chars.Length;
    }

    /// <summary>The line with an ellipsis, cut one letter at a time until it fits, into <see cref="cut"/>; returns its length.</summary>
    private int Fit((int Start, int Length) line, float size, float width, ITextMeasure measure)
    {
        int n = line.Length + 1;
        if (cut.Length < n) cut = new char[Math.Max(n, cut.Length * 2)];
        lineChars.AsSpan(line.Start, line.Length).CopyTo(cut);
        cut[n - 1] = '…';
        while (n > 2 && measure.Width(cut.AsSpan(0, n), size) > width)
        {
            n -= 2;
            cut[n++] = '…';
        }
        return n;
    }
}
