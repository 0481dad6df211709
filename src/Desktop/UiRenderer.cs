using System.Numerics;
using System.Text;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Draws the widgets over the scene, scaled to the window: panels, images, buttons with their
/// hover, pressed and focus states, and text in the shipped font. Subtitle text (a text with a
/// backdrop) is kept readable: a minimum size at 1080 lines, at most two lines on a
/// semi-opaque box, the speaker's name picked out.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private static readonly int[] Punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC };
    // The driving controls' arrows, lamp and restart signs.
    private static readonly int[] ControlSigns = { 0x25C0, 0x25B6, 0x25B2, 0x25BC, 0x2600, 0x21BB };

    public const string FontFile = "DejaVuSans.ttf";
    /// <summary>Smallest subtitle size, reference pixels of a 1080-line screen.</summary>
    public const float MinSubtitleSize = 46f;
    private const int FontBaseSize = 72;
    private const float Spacing = 0f;
    private static readonly Color SpeakerColor = new(255, 214, 140, 255);
    private static readonly Color FocusColor = new(250, 232, 190, 255);
    private static readonly Color ChoiceColor = new(214, 170, 84, 255);

    private readonly string contentDir;
    private readonly PictureFiles files;
    private readonly Log log;
    private Font font;
    private bool ownFont;
    private readonly List<Widget> drawList = new(256);
    private readonly Dictionary<TextWidget, TextLayout> layouts = new(256);
    // Layouts of removed texts, and some made up front, so a line coming up mid-scene takes one ready.
    private readonly Stack<TextLayout> spareLayouts = new(64);
    private const int SpareLayouts = 32;
    // Wrapping works in these, so laying out a new line of text allocates nothing.
    private char[] lineChars = new char[512];
    private int lineLength;
    private readonly List<(int Start, int Length)> wrapped = new(16);
    private char[] cut = new char[256];
    private byte[] measureBytes = new byte[1024];
    private readonly Dictionary<ImageWidget, (int Version, Texture2D? Texture)> pictures = new();
    private readonly List<TextWidget> stale = new(64);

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

    public UiRenderer(string contentDir, PictureFiles files, Log log)
    {
        this.contentDir = contentDir;
        this.files = files;
        this.log = log;
        for (int i = 0; i < SpareLayouts; i++) spareLayouts.Push(new TextLayout());
    }

    /// <summary>Loads the font (English and Indonesian letters, with typographic punctuation); needs an open window.</summary>
    public void Load()
    {
        var path = Path.Combine(contentDir, "fonts", FontFile);
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);
        codepoints.AddRange(Punctuation);
        codepoints.AddRange(ControlSigns);
        if (File.Exists(path))
        {
            var cps = codepoints.ToArray();
            font = Raylib.LoadFontEx(path, FontBaseSize, cps, cps.Length);
            ownFont = Raylib.IsFontValid(font);
        }
        if (!ownFont)
        {
            log.Error($"Font {path} cannot be loaded; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        WarmNativeCalls();
    }

    /// <summary>
    /// Makes each drawing call the UI uses once, with nothing to draw: the runtime builds a call's
    /// native stub on its first use, and that first use would otherwise be the first subtitle box
    /// or focused button of a scene, mid-play.
    /// </summary>
    private void WarmNativeCalls()
    {
        var none = new Rectangle(0, 0, 0, 0);
        var clear = new Color(0, 0, 0, 0);
        Raylib.DrawRectangleRec(none, clear);
        Raylib.DrawRectangleGradientH(0, 0, 0, 0, clear, clear);
        Raylib.DrawRectangleRounded(none, 0.18f, 6, clear);
        Raylib.DrawRectangleGradientH(0, 0, 0, 0, clear, clear);
        Raylib.DrawRectangleLinesEx(none, 0f, clear);
        Raylib.DrawTexturePro(font.Texture, none, none, Vector2.Zero, 0f, clear);
        byte* empty = stackalloc byte[1];
        empty[0] = 0;
        Raylib.DrawTextEx(font, (sbyte*)empty, Vector2.Zero, 1f, Spacing, clear);
        Raylib.MeasureTextEx(font, (sbyte*)empty, 1f, Spacing);
    }

    public Font Font => font;

    /// <summary>
    /// Draws every active widget in order (higher orders on top), where the window's last
    /// <see cref="UiSystem.Layout"/> put them (the window lays out once a frame, before it
    /// fingerprints the screen).
    /// </summary>
    public void Draw(World world, IWindowSettings options)
    {
        var ui = world.Ui;
        drawList.Clear();
        var all = ui.Widgets;
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (w.Owner.ActiveInHierarchy && !w.Owner.IsRemoved) drawList.Add(w);
        }
        // Stable insertion sort: by order, then a button's background under its own image and text.
        for (int i = 1; i < drawList.Count; i++)
        {
            var w = drawList[i];
            int j = i - 1;
            while (j >= 0 && Before(w, drawList[j])) { drawList[j + 1] = drawList[j]; j--; }
            drawList[j + 1] = w;
        }
        float scale = ui.Scale;
        for (int i = 0; i < drawList.Count; i++)
        {
            switch (drawList[i])
            {
                // A clear panel (a layout box, a screen's root) would cost a blend of every pixel it covers for nothing.
                case Panel p when p.Shows: DrawPanel(p, options); break;
                case Button b: DrawButton(b, scale); break;
                case ImageWidget img: DrawImage(img); break;
                case TextWidget t: DrawText(t, options, scale); break;
            }
        }
        ForgetRemoved();
    }

    private static int Rank(Widget w) => w switch { Panel or Button => 0, ImageWidget => 1, _ => 2 };

    private static bool Before(Widget a, Widget b)
    {
        if (a.Order != b.Order) return a.Order < b.Order;
        return a.Owner == b.Owner && Rank(a) < Rank(b);
    }

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.W, r.H);

    private static void DrawPanel(Panel p, IWindowSettings options)
    {
        var c = Shown(p.Color, p, options);
        if (p.FadeTo is { } to)
        {
            var r = p.Rect;
            Raylib.DrawRectangleGradientH((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.W), (int)MathF.Round(r.H),
                SceneRenderer.ToColor(c), SceneRenderer.ToColor(Shown(to, p, options)));
            return;
        }
        Raylib.DrawRectangleRec(R(p.Rect), SceneRenderer.ToColor(c));
    }

    private static Rgba Shown(Rgba c, Panel p, IWindowSettings options)
    {
        // The brightness chart goes through the same display gamma as the scene.
        if (!p.DisplayGamma) return c;
        float g = 1f / options.Brightness;
        return new Rgba(MathF.Pow(c.R, g), MathF.Pow(c.G, g), MathF.Pow(c.B, g), c.A);
    }

    private static void DrawButton(Button b, float scale)
    {
        var c = !b.Interactable ? new Rgba(b.Color.R * 0.6f, b.Color.G * 0.6f, b.Color.B * 0.6f, b.Color.A * 0.6f)
            : b.Pressed ? b.PressedColor
            : b.Hovered || b.Focused ? b.HoverColor
            : b.Color;
        var rect = R(b.Rect);
        Raylib.DrawRectangleRec(rect, SceneRenderer.ToColor(c));
        if (b.IsChoice && b.Selected)
        {
            // The choice that is on: a gold frame and a bar under its word.
            Raylib.DrawRectangleLinesEx(rect, MathF.Max(2f, 2f * scale), ChoiceColor);
            float bar = MathF.Max(3f, 5f * scale);
            Raylib.DrawRectangleRec(new Rectangle(rect.X + rect.Width * 0.2f, rect.Y + rect.Height - bar * 2f, rect.Width * 0.6f, bar), ChoiceColor);
        }
        if (b.Focused)
        {
            // Plainly visible from across the room: a bright frame and a bar down the left edge.
            Raylib.DrawRectangleLinesEx(rect, MathF.Max(3f, 4f * scale), FocusColor);
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, MathF.Max(6f, 10f * scale), rect.Height), FocusColor);
        }
        else if (b.Hovered) Raylib.DrawRectangleLinesEx(rect, MathF.Max(2f, 3f * scale), new Color(230, 200, 150, 120));
    }

    private void DrawImage(ImageWidget img)
    {
        Texture2D? tex = null;
        if (img.Picture != null)
        {
            if (!pictures.TryGetValue(img, out var entry) || entry.Version != img.PictureVersion)
            {
                if (entry.Texture is { } old) Raylib.UnloadTexture(old);
                entry = (img.PictureVersion, Decode(img.Picture));
                pictures[img] = entry;
            }
            tex = entry.Texture;
        }
        else if (img.Sprite != null)
        {
            tex = files.Sprite(img.Sprite);
        }
        var dst = R(img.Rect);
        if (tex is not { } t)
        {
            Raylib.DrawRectangleRec(dst, SceneRenderer.ToColor(new Rgba(img.Color.R * 0.2f, img.Color.G * 0.2f, img.Color.B * 0.2f, img.Color.A * 0.5f)));
            return;
        }
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dst, Vector2.Zero, 0, SceneRenderer.ToColor(img.Color));
    }

    private Texture2D? Decode(byte[] encoded)
    {
        // Adverts arrive as PNG or JPEG; the header says which.
        string ext = encoded.Length > 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? ".jpg" : ".png";
        fixed (byte* data = encoded)
        {
            var bytes = Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* e = bytes)
            {
                var image = Raylib.LoadImageFromMemory((sbyte*)e, data, encoded.Length);
                if (!Raylib.IsImageValid(image))
                {
                    log.Info("A downloaded picture cannot be decoded");
                    return null;
                }
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }
    }

    private void DrawText(TextWidget t, IWindowSettings options, float scale)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var rect = t.Rect;
        bool subtitle = t.Backdrop;
        float size = (subtitle ? MathF.Max(t.FontSize, MinSubtitleSize) * options.SubtitleSize : t.FontSize) * scale;
        float width = MathF.Max(1f, rect.W - (subtitle ? 40f * scale : 0f));
        var layout = Layout(t, size, width, subtitle);
        size = layout.Size;
        float lineHeight = size * 1.18f;
        float total = lineHeight * layout.Lines.Count;
        // Subtitles sit on the bottom of their box; other text is centred in its box.
        float y = subtitle ? rect.Y + rect.H - total - 16f * scale : rect.Y + (rect.H - total) * 0.5f;
        if (subtitle && options.SubtitleBackground)
        {
            float widest = 0;
            foreach (var l in layout.Lines) widest = MathF.Max(widest, l.Width);
            float pad = 20f * scale;
            float x0 = AlignX(t.Align, rect, widest) - pad;
            Raylib.DrawRectangleRounded(new Rectangle(x0, y - pad * 0.6f, widest + 2 * pad, total + pad * 1.2f), 0.18f, 6, new Color(0, 0, 0, 170));
        }
        var colour = SceneRenderer.ToColor(t.Color);
        var shadow = new Color(0, 0, 0, (int)(colour.A * 0.8f));
        foreach (var line in layout.Lines)
        {
            float x = AlignX(t.Align, rect, line.Width);
            if (line.SpeakerStart >= 0)
            {
                DrawUtf8(layout.Bytes, line.SpeakerStart, new Vector2(x, y), size, SpeakerColor, shadow, subtitle && !options.SubtitleBackground);
                x += line.SpeakerWidth;
            }
            DrawUtf8(layout.Bytes, line.Start, new Vector2(x, y), size, colour, shadow, subtitle && !options.SubtitleBackground);
            y += lineHeight;
        }
    }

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

    private static float AlignX(TextAlign align, RectF rect, float lineWidth) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.W - lineWidth,
        _ => rect.X + (rect.W - lineWidth) * 0.5f,
    };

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

    // Layouts and pictures of removed widgets go, so long runs keep no dead entries.
    private void ForgetRemoved()
    {
        if (layouts.Count < 64 && pictures.Count == 0) return;
        stale.Clear();
        foreach (var kv in layouts) if (kv.Key.Owner.IsRemoved) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++)
        {
            if (layouts.Remove(stale[i], out var old))
            {
                old.Source = null;
                spareLayouts.Push(old);
            }
        }
        ImageWidget? gone = null;
        foreach (var kv in pictures) if (kv.Key.Owner.IsRemoved) { gone = kv.Key; break; }
        if (gone != null)
        {
            if (pictures[gone].Texture is { } t) Raylib.UnloadTexture(t);
            pictures.Remove(gone);
        }
    }

    public void Dispose()
    {
        foreach (var p in pictures.Values) if (p.Texture is { } tex) Raylib.UnloadTexture(tex);
        pictures.Clear();
        if (ownFont) Raylib.UnloadFont(font);
    }
}
