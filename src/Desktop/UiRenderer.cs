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
public sealed unsafe partial class UiRenderer : IDisposable
{
    private static readonly int[] Punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC };
    // The driving controls' arrows, lamp and restart signs.
    private static readonly int[] ControlSigns = { 0x25C0, 0x25B6, 0x25B2, 0x25BC, 0x2600, 0x21BB, 0x2190, 0x2191, 0x2192, 0x2193 };

    public const string FontFile = UiSystem.FontFile;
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
    // The leading shades of the list, and whether this frame's were laid into the scene's picture.
    private int shadesEnd;
    private bool shadesDrawn;
    private readonly Dictionary<ImageWidget, (int Version, Texture2D? Texture)> pictures = new();

    public UiRenderer(string contentDir, PictureFiles files, Log log)
    {
        this.contentDir = contentDir;
        this.files = files;
        this.log = log;
        for (int i = 0; i < SpareTexts; i++) spareTexts.Push(new TextBytes());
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
        SubtitleBox(none);
        Raylib.DrawRectangleGradientH(0, 0, 0, 0, clear, clear);
        Raylib.DrawRectangleLinesEx(none, 0f, clear);
        Raylib.DrawRing(Vector2.Zero, 0f, 0f, 0f, 0f, 2, clear);
        Raylib.DrawTexturePro(font.Texture, none, none, Vector2.Zero, 0f, clear);
        byte* empty = stackalloc byte[1];
        empty[0] = 0;
        Raylib.DrawTextEx(font, (sbyte*)empty, Vector2.Zero, 1f, Spacing, clear);
        Raylib.MeasureTextEx(font, (sbyte*)empty, 1f, Spacing);
    }

    public Font Font => font;

    /// <summary>
    /// This frame's widgets in the order they are drawn (higher orders on top); true when the
    /// first of them are shades (a gradient panel under every other widget, such as the main
    /// menu's behind its column), which the window may lay into the scene's picture at its own
    /// size (<see cref="DrawShades"/>): a shade has no edge to lose, and there it blends a quarter
    /// of the pixels or fewer, each a cost on a software renderer.
    /// </summary>
    public bool Prepare(World world)
    {
        var ui = world.Ui;
        drawList.Clear();
        var all = ui.Widgets;
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (w.Owner.ActiveInHierarchy && !w.Owner.IsRemoved && !w.Hidden) drawList.Add(w);
        }
        // Stable insertion sort: by order, then a button's background under its own image and text.
        for (int i = 1; i < drawList.Count; i++)
        {
            var w = drawList[i];
            int j = i - 1;
            while (j >= 0 && Before(w, drawList[j])) { drawList[j + 1] = drawList[j]; j--; }
            drawList[j + 1] = w;
        }
        shadesDrawn = false;
        shadesEnd = 0;
        for (int i = 0; i < drawList.Count; i++)
        {
            if (drawList[i] is not Panel p) break;
            // A clear panel draws nothing, so it hides nothing either.
            if (!p.Shows) continue;
            if (p.FadeTo == null) break;
            shadesEnd = i + 1;
        }
        return shadesEnd > 0;
    }

    /// <summary>The shades <see cref="Prepare"/> found, drawn at this share of the window's size; the next <see cref="Draw"/> leaves them out.</summary>
    public void DrawShades(IWindowSettings options, float scaleX, float scaleY)
    {
        for (int i = 0; i < shadesEnd; i++)
            if (drawList[i] is Panel { Shows: true } p) DrawPanel(p, options, scaleX, scaleY);
        shadesDrawn = true;
    }

    /// <summary>
    /// Draws the widgets <see cref="Prepare"/> listed, where the window's last
    /// <see cref="UiSystem.Layout"/> put them (the window lays out once a frame, before it
    /// fingerprints the screen).
    /// </summary>
    public void Draw(World world, IWindowSettings options)
    {
        for (int i = 0; i < drawList.Count; i++)
        {
            // The shades already lie in the scene's picture.
            if (shadesDrawn && i < shadesEnd) continue;
            switch (drawList[i])
            {
                // A clear panel (a layout box, a screen's root) would cost a blend of every pixel it covers for nothing.
                case Panel p when p.Shows: DrawPanel(p, options); break;
                case Button b: DrawButton(b, b.LaidScale); break;
                case ImageWidget img: DrawImage(img); break;
                case TextWidget t: DrawText(t, options, t.LaidScale); break;
                case RingWidget r: DrawRing(r, r.LaidScale); break;
            }
        }
        shadesDrawn = false;
        ForgetRemoved();
    }

    private static int Rank(Widget w) => w switch { Panel or Button => 0, ImageWidget => 1, _ => 2 };

    private static bool Before(Widget a, Widget b)
    {
        if (a.Order != b.Order) return a.Order < b.Order;
        return a.Owner == b.Owner && Rank(a) < Rank(b);
    }

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.W, r.H);

    private static void DrawPanel(Panel p, IWindowSettings options, float scaleX = 1f, float scaleY = 1f)
    {
        var c = Shown(p.Color, p, options);
        var r = p.Rect;
        if (p.FadeTo is { } to)
        {
            int x = (int)MathF.Round(r.X * scaleX), y = (int)MathF.Round(r.Y * scaleY);
            Raylib.DrawRectangleGradientH(x, y, (int)MathF.Round((r.X + r.W) * scaleX) - x, (int)MathF.Round((r.Y + r.H) * scaleY) - y,
                SceneRenderer.ToColor(c), SceneRenderer.ToColor(Shown(to, p, options)));
            return;
        }
        Raylib.DrawRectangleRec(new Rectangle(r.X * scaleX, r.Y * scaleY, r.W * scaleX, r.H * scaleY), SceneRenderer.ToColor(c));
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

    private static void DrawRing(RingWidget r, float scale)
    {
        var rect = r.Rect;
        float outer = MathF.Min(rect.W, rect.H) * 0.5f;
        float inner = MathF.Max(0f, outer - MathF.Max(2f, r.Thickness * scale));
        var centre = new Vector2(rect.X + rect.W * 0.5f, rect.Y + rect.H * 0.5f);
        Raylib.DrawRing(centre, inner, outer, 0f, 360f, 48, SceneRenderer.ToColor(r.Track));
        float fill = Math.Clamp(r.Fill, 0f, 1f);
        // From the top, clockwise.
        if (fill > 0f) Raylib.DrawRing(centre, inner, outer, -90f, -90f + 360f * fill, Math.Max(2, (int)(48 * fill)), SceneRenderer.ToColor(r.Color));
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

    // Pictures of removed widgets go, so long runs keep no dead entries.
    private void ForgetRemoved()
    {
        ForgetRemovedTexts();
        if (pictures.Count == 0) return;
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
