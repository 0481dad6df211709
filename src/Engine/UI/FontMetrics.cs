using System.Buffers.Binary;

namespace Seram.Engine;

/// <summary>Measures a line of text in the UI's font: its width at a font size (pixels of line height).</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);
}

/// <summary>
/// The advance widths of a TrueType font's letters, read from its file (its cmap and hmtx tables)
/// the way the window's font loader rounds them at its base size, so text is laid out to the
/// same lines and boxes with a window or without one (headless runs and tests).
/// </summary>
public sealed class FontMetrics : ITextMeasure
{
    /// <summary>The size the window loads the font at: advances are whole pixels at it.</summary>
    public const int BaseSize = 72;
    /// <summary>Without a font file: an average letter of a sans-serif face.</summary>
    private const float ApproximateAdvance = 0.56f;

    // Pixels at the base size, per character of the Basic Multilingual Plane; -1 where the font has no glyph.
    private readonly short[] advance;
    private readonly short missing;

    private FontMetrics(short[] advance, short missing)
    {
        this.advance = advance;
        this.missing = missing;
    }

    /// <summary>Every letter the same average width: for a run with no font file at hand.</summary>
    public static FontMetrics Approximate()
    {
        var a = new short[char.MaxValue + 1];
        Array.Fill(a, (short)MathF.Round(ApproximateAdvance * BaseSize));
        return new FontMetrics(a, a['?']);
    }

    // A font's metrics never change: read once per file for the run, however many worlds start.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, FontMetrics> Read_ = new(StringComparer.Ordinal);

    /// <summary>The font at the path; the approximation, with one log line, when it cannot be read.</summary>
    public static FontMetrics Load(string path, Log? log)
    {
        if (Read_.TryGetValue(path, out var known)) return known;
        try
        {
            return Read_[path] = Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            log?.Info($"The font {path} cannot be read for text layout ({e.Message}); text is measured roughly");
            return Approximate();
        }
    }

    public float Width(ReadOnlySpan<char> text, float size)
    {
        int sum = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int a = advance[text[i]];
            sum += a >= 0 ? a : missing;
        }
        return sum * size / BaseSize;
    }

    private static FontMetrics Read(byte[] f)
    {
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = U16(f, 4);
        for (int i = 0; i < count; i++)
        {
            int at = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(f, at, 4)] = (int)U32(f, at + 8);
        }
        if (!tables.TryGetValue("hhea", out int hhea) || !tables.TryGetValue("hmtx", out int hmtx) || !tables.TryGetValue("cmap", out int cmap))
            throw new FormatException("no hhea, hmtx or cmap table");
        // The loader scales the font so its ascent to descent is the pixel size asked for.
        int ascent = (short)U16(f, hhea + 4), descent = (short)U16(f, hhea + 6);
        int metrics = U16(f, hhea + 34);
        float scale = (float)BaseSize / (ascent - descent);
        short Px(int glyph)
        {
            int g = Math.Min(glyph, metrics - 1);
            return (short)(U16(f, hmtx + g * 4) * scale);
        }
        var advance = new short[char.MaxValue + 1];
        Array.Fill(advance, (short)-1);
        int sub = FindUnicodeMap(f, cmap);
        int segments = U16(f, sub + 6) / 2;
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2), rangeOffset = U16(f, offsets + s * 2);
            for (int c = start; c <= end && c <= char.MaxValue; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(f, offsets + s * 2 + rangeOffset + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) advance[c] = Px(glyph);
            }
        }
        return new FontMetrics(advance, Px(0));
    }

    /// <summary>The format 4 subtable of the Unicode map (Windows, BMP).</summary>
    private static int FindUnicodeMap(byte[] f, int cmap)
    {
        int n = U16(f, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int at = cmap + 4 + i * 8;
            int platform = U16(f, at), encoding = U16(f, at + 2);
            int sub = cmap + (int)U32(f, at + 4);
            if (((platform == 3 && encoding == 1) || platform == 0) && U16(f, sub) == 4) return sub;
        }
        throw new FormatException("no Unicode character map of format 4");
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
