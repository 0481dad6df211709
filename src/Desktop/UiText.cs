using System.Text;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// The UI's text laid out: wrapped to its box in the shipped font, a subtitle at most two lines
/// with its speaker's name apart, each layout kept until its text changes.
/// </summary>
public sealed unsafe partial class UiRenderer
{
    // Wrapping works in these, so laying out a new line of text allocates nothing.
    private char[] lineChars = new char[512];
    private int lineLength;
    private readonly List<(int Start, int Length)> wrapped = new(16);
    private char[] cut = new char[256];
    private byte[] measureBytes = new byte[1024];

    private sealed class TextLayout
    {
        public string? Source;
        public float Requested;
        public float Size;
        public float Width;
        public bool Subtitle;
        public readonly List<Line> Lines = new(4);
        // Every line's UTF-8, each ended by a zero, one after another; grown, never shrunk.
        public byte[] Bytes = new byte[256];
        public int Used;

        /// <summary>Appends the text's UTF-8 and its ending zero; returns where it starts.</summary>
        public int Append(ReadOnlySpan<char> text)
        {
            int need = Used + Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (Bytes.Length < need) Array.Resize(ref Bytes, Math.Max(need, Bytes.Length * 2));
            int start = Used;
            Used += Encoding.UTF8.GetBytes(text, Bytes.AsSpan(Used));
            Bytes[Used++] = 0;
            return start;
        }
    }

    /// <param name="Start">Where the line's UTF-8 starts in its layout's bytes.</param>
    /// <param name="SpeakerStart">Where the speaker's name starts, or -1 for a line without one.</param>
    private readonly record struct Line(int Start, float Width, int SpeakerStart, float SpeakerWidth);

    private TextLayout Layout(TextWidget t, float size, float width, bool subtitle)
    {
        if (layouts.TryGetValue(t, out var l) && ReferenceEquals(l.Source, t.Text) && l.Width == width && l.Subtitle == subtitle && l.Requested == size)
            return l;
        if (l == null)
        {
            l = spareLayouts.Count > 0 ? spareLayouts.Pop() : new TextLayout();
            layouts[t] = l;
        }
        l.Source = t.Text;
        l.Requested = size;
        l.Width = width;
        l.Subtitle = subtitle;
        var text = t.Text;
        int speaker = subtitle ? SpeakerLength(text) : 0;
        // Subtitles keep to two lines: shrink a long line down to two thirds of its size before cutting it.
        float s = size;
        while (true)
        {
            Wrap(text, s, width);
            if (!subtitle || wrapped.Count <= 2 || s <= size * 0.67f) break;
            s *= 0.92f;
        }
        int lines = wrapped.Count;
        int cutLength = 0;
        if (subtitle && lines > 2)
        {
            lines = 2;
            cutLength = Fit(wrapped[1], s, width);
        }
        l.Size = s;
        l.Lines.Clear();
        l.Used = 0;
        for (int i = 0; i < lines; i++)
        {
            ReadOnlySpan<char> line = i == 1 && cutLength > 0 ? cut.AsSpan(0, cutLength) : lineChars.AsSpan(wrapped[i].Start, wrapped[i].Length);
            int speakerStart = -1;
            float speakerWidth = 0;
            if (i == 0 && speaker > 0 && line.StartsWith(text.AsSpan(0, speaker), StringComparison.Ordinal))
            {
                speakerStart = l.Append(line[..speaker]);
                speakerWidth = Measure(line[..speaker], s);
                line = line[speaker..];
            }
            int start = l.Append(line);
            l.Lines.Add(new Line(start, speakerWidth + Measure(line, s), speakerStart, speakerWidth));
        }
        return l;
    }

    /// <summary>"Name: " at the start of a line, when the name is short and has no sentence in it.</summary>
    public static string? Speaker(string text)
    {
        int n = SpeakerLength(text);
        return n > 0 ? text[..n] : null;
    }

    /// <summary>The length of the line's "Name: ", or 0 when it has none.</summary>
    private static int SpeakerLength(string text)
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
    private void Wrap(string text, float size, float width)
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
                if (Measure(lineChars.AsSpan(lineStart, lineLength - lineStart), size) > width)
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
        if (lineChars.Length < lineLength + chars.Length) Array.Resize(ref lineChars, Math.Max(lineLength + chars.Length, lineChars.Length * 2));
        chars.CopyTo(lineChars.AsSpan(lineLength));
        lineLength += chars.Length;
    }

    /// <summary>The line with an ellipsis, cut one letter at a time until it fits, into <see cref="cut"/>; returns its length.</summary>
    private int Fit((int Start, int Length) line, float size, float width)
    {
        int n = line.Length + 1;
        if (cut.Length < n) cut = new char[Math.Max(n, cut.Length * 2)];
        lineChars.AsSpan(line.Start, line.Length).CopyTo(cut);
        cut[n - 1] = '…';
        while (n > 2 && Measure(cut.AsSpan(0, n), size) > width)
        {
            n -= 2;
            cut[n++] = '…';
        }
        return n;
    }

    public float Measure(string text, float size) => Measure(text.AsSpan(), size);

    /// <summary>The text's width in the font, measured from UTF-8 in a buffer kept for it.</summary>
    private float Measure(ReadOnlySpan<char> text, float size)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (measureBytes.Length < need) measureBytes = new byte[Math.Max(need, measureBytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, measureBytes);
        measureBytes[n] = 0;
        fixed (byte* p = measureBytes) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing).X;
    }
}
