using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// The UI's text, drawn where the UI's one layout put it (<see cref="UiSystem"/>: lines in the
/// shipped font's metrics, subtitles stacked at the bottom): each line handed to the font as
/// UTF-8, converted once per change of the layout.
/// </summary>
public sealed unsafe partial class UiRenderer
{
    /// <summary>One text's lines as UTF-8, each ended by a zero, one after another; grown, never shrunk.</summary>
    private sealed class TextBytes
    {
        public int Version = -1;
        public TextLayout? Layout;
        public byte[] Bytes = new byte[256];
        public int Used;
        public readonly List<(int Speaker, int Text)> Lines = new(4);
        public int SpeakerLine = -1;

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

    private readonly Dictionary<TextWidget, TextBytes> texts = new(256);
    // Converted lines of removed texts, and some made up front, so a line coming up mid-scene takes one ready.
    private readonly Stack<TextBytes> spareTexts = new(64);
    private const int SpareTexts = 32;
    private readonly List<TextWidget> stale = new(64);


    private TextBytes BytesOf(TextWidget t, TextLayout l)
    {
        if (!texts.TryGetValue(t, out var b))
        {
            b = spareTexts.Count > 0 ? spareTexts.Pop() : new TextBytes();
            texts[t] = b;
        }
        if (b.Version == l.Version && ReferenceEquals(b.Layout, l)) return b;
        b.Version = l.Version;
        b.Layout = l;
        b.Used = 0;
        b.Lines.Clear();
        b.SpeakerLine = l.Speaker != null ? b.Append(l.Speaker) : -1;
        foreach (var line in l.Lines)
        {
            var chars = l.Text(line);
            int speaker = line.SpeakerLength > 0 ? b.Append(chars[..line.SpeakerLength]) : -1;
            b.Lines.Add((speaker, b.Append(chars[line.SpeakerLength..])));
        }
        return b;
    }

    private void DrawText(TextWidget t, IWindowSettings options, float scale)
    {
        if (t.Laid is not { } l || t.Dropped) return;
        bool subtitle = t.Backdrop;
        var b = BytesOf(t, l);
        if (subtitle && options.SubtitleBackground)
            SubtitleBox(new Rectangle(l.Box.X, l.Box.Y, l.Box.W, l.Box.H));
        var colour = SceneRenderer.ToColor(t.Color);
        var shadow = new Color(0, 0, 0, (int)(colour.A * 0.8f));
        bool outline = subtitle && !options.SubtitleBackground;
        var rect = l.Area;
        float y = l.Top;
        if (b.SpeakerLine >= 0)
        {
            var speaker = SceneRenderer.ToColor(t.SpeakerColor);
            DrawUtf8(b.Bytes, b.SpeakerLine, new Vector2(UiSystem.AlignX(t.Align, rect, l.SpeakerWidth), y), l.SpeakerSize, speaker, shadow, outline);
            y += l.SpeakerLineHeight;
        }
        for (int i = 0; i < l.Lines.Count; i++)
        {
            var line = l.Lines[i];
            float x = UiSystem.AlignX(t.Align, rect, line.Width);
            var (speakerStart, textStart) = b.Lines[i];
            if (speakerStart >= 0)
            {
                DrawUtf8(b.Bytes, speakerStart, new Vector2(x, y), l.Size, SpeakerColor, shadow, outline);
                x += line.SpeakerWidth;
            }
            DrawUtf8(b.Bytes, textStart, new Vector2(x, y), l.Size, colour, shadow, outline);
            y += l.LineHeight;
        }
    }

    /// <summary>
    /// A subtitle's box. Compiled optimised at its first call (the load's warm-up) and never again:
    /// the runtime's later recompiling of a caller that calls the library directly allocated once, mid-scene.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void SubtitleBox(Rectangle box) => Raylib.DrawRectangleRounded(box, 0.18f, 6, new Color(0, 0, 0, 170));

    private void DrawUtf8(byte[] bytes, int start, Vector2 at, float size, Color colour, Color shadow, bool outline)
    {
        fixed (byte* p = &bytes[start])
        {
            // Without a box, a dark outline keeps subtitles legible over bright scenes.
            if (outline)
            {
                float o = MathF.Max(1.5f, size * 0.05f);
                Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(-o, 0), size, Spacing, shadow);
                Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(o, 0), size, Spacing, shadow);
                Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(0, -o), size, Spacing, shadow);
            }
            Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(0, MathF.Max(1f, size * 0.05f)), size, Spacing, shadow);
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing, colour);
        }
    }

    // Converted lines and pictures of removed widgets go, so long runs keep no dead entries.
    private void ForgetRemovedTexts()
    {
        if (texts.Count < 64) return;
        stale.Clear();
        foreach (var kv in texts) if (kv.Key.Owner.IsRemoved) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++)
        {
            if (!texts.Remove(stale[i], out var old)) continue;
            old.Layout = null;
            old.Version = -1;
            spareTexts.Push(old);
        }
    }
}
