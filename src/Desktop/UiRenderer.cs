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

    private readonly string contentDir;
    private readonly PictureFiles files;
    private readonly Log log;
    private Font font;
    private bool ownFont;
    private readonly List<Widget> drawList = new();
    private readonly Dictionary<TextWidget, TextLayout> layouts = new();
    private readonly Dictionary<ImageWidget, (int Version, Texture2D? Texture)> pictures = new();
    private readonly List<TextWidget> stale = new();

    private sealed class TextLayout
    {
        public string? Source;
        public float Requested;
        public float Size;
        public float Width;
        public bool Subtitle;
        public readonly List<Line> Lines = new();
    }

    private readonly record struct Line(byte[] Utf8, float Width, byte[]? Speaker, float SpeakerWidth);

    public UiRenderer(string contentDir, PictureFiles files, Log log)
    {
        this.contentDir = contentDir;
        this.files = files;
        this.log = log;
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
                case Panel p: DrawPanel(p, options); break;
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
        var c = p.Color;
        // The brightness chart goes through the same display gamma as the scene.
        if (p.DisplayGamma)
        {
            float g = 1f / options.Brightness;
            c = new Rgba(MathF.Pow(c.R, g), MathF.Pow(c.G, g), MathF.Pow(c.B, g), c.A);
        }
        Raylib.DrawRectangleRec(R(p.Rect), SceneRenderer.ToColor(c));
    }

    private static void DrawButton(Button b, float scale)
    {
        var c = !b.Interactable ? new Rgba(b.Color.R * 0.6f, b.Color.G * 0.6f, b.Color.B * 0.6f, b.Color.A * 0.6f)
            : b.Pressed ? b.PressedColor
            : b.Hovered || b.Focused ? b.HoverColor
            : b.Color;
        var rect = R(b.Rect);
        Raylib.DrawRectangleRec(rect, SceneRenderer.ToColor(c));
        if (b.Focused || b.Hovered)
            Raylib.DrawRectangleLinesEx(rect, MathF.Max(2f, 3f * scale), new Color(230, 200, 150, b.Focused ? 255 : 120));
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
            if (line.Speaker != null)
            {
                DrawUtf8(line.Speaker, new Vector2(x, y), size, SpeakerColor, shadow, subtitle && !options.SubtitleBackground);
                x += line.SpeakerWidth;
            }
            DrawUtf8(line.Utf8, new Vector2(x, y), size, colour, shadow, subtitle && !options.SubtitleBackground);
            y += lineHeight;
        }
    }

    private void DrawUtf8(byte[] text, Vector2 at, float size, Color colour, Color shadow, bool outline)
    {
        fixed (byte* p = text)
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
        l ??= new TextLayout();
        layouts[t] = l;
        l.Source = t.Text;
        l.Requested = size;
        l.Width = width;
        l.Subtitle = subtitle;
        var text = t.Text;
        string? speaker = subtitle ? Speaker(text) : null;
        // Subtitles keep to two lines: shrink a long line down to two thirds of its size before cutting it.
        float s = size;
        List<string> lines;
        while (true)
        {
            lines = Wrap(text, s, width);
            if (!subtitle || lines.Count <= 2 || s <= size * 0.67f) break;
            s *= 0.92f;
        }
        if (subtitle && lines.Count > 2)
        {
            lines = lines.GetRange(0, 2);
            lines[1] = Fit(lines[1] + "…", s, width);
        }
        l.Size = s;
        l.Lines.Clear();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            byte[]? speakerBytes = null;
            float speakerWidth = 0;
            if (i == 0 && speaker != null && line.StartsWith(speaker, StringComparison.Ordinal))
            {
                speakerBytes = Utf8(speaker);
                speakerWidth = Measure(speaker, s);
                line = line[speaker.Length..];
            }
            l.Lines.Add(new Line(Utf8(line), speakerWidth + Measure(line, s), speakerBytes, speakerWidth));
        }
        return l;
    }

    /// <summary>"Name: " at the start of a line, when the name is short and has no sentence in it.</summary>
    public static string? Speaker(string text)
    {
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0 || colon > 24) return null;
        for (int i = 0; i < colon; i++)
            if (text[i] is '.' or '!' or '?' or ',' or '\n') return null;
        return text[..(colon + 2)];
    }

    private List<string> Wrap(string text, float size, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var current = new StringBuilder();
            foreach (var word in words)
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(attempt, size) > width)
                {
                    result.Add(current.ToString());
                    current.Clear().Append(word);
                }
                else
                {
                    current.Clear().Append(attempt);
                }
            }
            result.Add(current.ToString());
        }
        return result;
    }

    private string Fit(string line, float size, float width)
    {
        while (line.Length > 2 && Measure(line, size) > width) line = line[..^2] + "…";
        return line;
    }

    public float Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing).X;

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    // Layouts and pictures of removed widgets go, so long runs keep no dead entries.
    private void ForgetRemoved()
    {
        if (layouts.Count < 64 && pictures.Count == 0) return;
        stale.Clear();
        foreach (var kv in layouts) if (kv.Key.Owner.IsRemoved) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++) layouts.Remove(stale[i]);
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
