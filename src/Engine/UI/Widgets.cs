using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// A screen-space rectangle anchored to its parent widget's rectangle (or the screen):
/// anchors are fractions 0..1 of the parent, offsets are pixels of a 1920x1080 reference
/// screen, scaled with the window's height so layouts fit any window size.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    /// <summary>Offset of the top-left corner from the anchor box, reference pixels.</summary>
    public Vector2 OffsetMin { get; set; }
    /// <summary>Offset of the bottom-right corner from the anchor box, reference pixels.</summary>
    public Vector2 OffsetMax { get; set; }
    /// <summary>Higher orders draw on top (loading covers, alerts).</summary>
    public int Order { get; set; }

    /// <summary>Rectangle in window pixels, from the last layout: x, y (top-left), width, height.</summary>
    public RectF Rect { get; internal set; }

    protected internal override void OnAttach() => World.Ui.Add(this);
    protected internal override void OnDetach() => World.Ui.Remove(this);
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A filled rectangle.</summary>
public sealed class Panel : Widget
{
    public Rgba Color { get; set; } = new(0, 0, 0, 0.75f);
    /// <summary>Drawn through the display gamma like the scene (a brightness chart), not as a flat UI colour.</summary>
    public bool DisplayGamma { get; set; }
}

/// <summary>Text in the game's font.</summary>
public sealed class TextWidget : Widget
{
    public string Text { get; set; } = "";
    /// <summary>Font size in reference pixels (1080 lines high).</summary>
    public float FontSize { get; set; } = 36f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Draw a semi-opaque box behind the text (subtitles).</summary>
    public bool Backdrop { get; set; }
}

/// <summary>A picture from content/pictures, or a texture downloaded at run time.</summary>
public sealed class ImageWidget : Widget
{
    public string? Sprite { get; set; }
    /// <summary>Encoded picture bytes (PNG, JPEG) set at run time, such as a downloaded advert.</summary>
    public byte[]? Picture { get; private set; }
    /// <summary>Changes whenever <see cref="Picture"/> is set, so the renderer re-uploads it.</summary>
    public int PictureVersion { get; private set; }
    public Rgba Color { get; set; } = Rgba.White;

    public void SetPicture(byte[]? encoded)
    {
        Picture = encoded;
        PictureVersion++;
    }
}

/// <summary>A call a button makes when clicked: an operation of a behaviour, with an optional argument.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(string description, Action invoke)
    {
        Description = description;
        Invoke = invoke;
    }

    public string Description { get; }
    public Action Invoke { get; }
}

/// <summary>A clickable widget; its bindings run in order on a click.</summary>
public sealed class Button : Widget
{
    public List<ButtonBinding> OnClick { get; } = new();
    public Rgba Color { get; set; } = new(0.12f, 0.12f, 0.14f, 0.9f);
    public Rgba HoverColor { get; set; } = new(0.25f, 0.22f, 0.2f, 0.95f);
    public Rgba PressedColor { get; set; } = new(0.4f, 0.1f, 0.08f, 1f);
    public bool Interactable { get; set; } = true;
    /// <summary>A key that presses this button while it is shown.</summary>
    public Key Hotkey { get; set; } = Key.None;
    public bool Hovered { get; set; }
    public bool Pressed { get; set; }
    /// <summary>Has keyboard or gamepad focus.</summary>
    public bool Focused { get; set; }

    /// <summary>Runs the bindings, as a click does.</summary>
    public void Click()
    {
        if (!Interactable || Owner.World == null || !Owner.ActiveInHierarchy) return;
        for (int i = 0; i < OnClick.Count; i++)
        {
            try { OnClick[i].Invoke(); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                World.Log.Error($"Button {Owner.Name}: {OnClick[i].Description} failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
    }
}

/// <summary>Keeps the widgets, lays them out for a window size and finds what the pointer is over.</summary>
public sealed class UiSystem
{
    public const float ReferenceHeight = 1080f;
    public const float ReferenceWidth = 1920f;

    private readonly World world;
    private readonly List<Widget> widgets = new();

    internal UiSystem(World world) => this.world = world;

    public IReadOnlyList<Widget> Widgets => widgets;
    public float ScreenWidth { get; private set; } = ReferenceWidth;
    public float ScreenHeight { get; private set; } = ReferenceHeight;
    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => ScreenHeight / ReferenceHeight;

    internal void Add(Widget w) => widgets.Add(w);
    internal void Remove(Widget w) => widgets.Remove(w);

    /// <summary>Computes every widget's rectangle for a window of this size.</summary>
    public void Layout(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        var screen = new RectF(0, 0, width, height);
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            w.Rect = Place(w, ParentRect(w.Owner.Parent, screen));
        }
    }

    private RectF ParentRect(SceneObject? parent, RectF screen)
    {
        for (var p = parent; p != null; p = p.Parent)
        {
            var pw = p.Get<Widget>();
            if (pw != null) return Place(pw, ParentRect(p.Parent, screen));
        }
        return screen;
    }

    private RectF Place(Widget w, RectF parent)
    {
        float s = Scale;
        float x0 = parent.X + parent.W * w.AnchorMin.X + w.OffsetMin.X * s;
        float y0 = parent.Y + parent.H * w.AnchorMin.Y + w.OffsetMin.Y * s;
        float x1 = parent.X + parent.W * w.AnchorMax.X + w.OffsetMax.X * s;
        float y1 = parent.Y + parent.H * w.AnchorMax.Y + w.OffsetMax.Y * s;
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>A button a screen wants focused when it opens (its default action); the navigator takes it up.</summary>
    public Button? RequestedFocus { get; private set; }

    /// <summary>Asks for keyboard and gamepad focus on this button, so Enter or A presses it at once.</summary>
    public void RequestFocus(Button? button) => RequestedFocus = button;

    internal Button? TakeRequestedFocus()
    {
        var b = RequestedFocus;
        RequestedFocus = null;
        return b;
    }

    /// <summary>Active, interactable buttons that nothing covers, in draw order (topmost last).</summary>
    public void ActiveButtons(List<Button> into)
    {
        into.Clear();
        foreach (var w in widgets)
            if (w is Button b && b.Interactable && Shown(b) && !IsCovered(b)) into.Add(b);
        into.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    private static bool Shown(Widget w) => w.Owner.ActiveInHierarchy && !w.Owner.IsRemoved;

    /// <summary>True when a shown panel, picture or button drawn above the widget covers its centre (a cover, an open menu).</summary>
    public bool IsCovered(Widget w) => IsCovered(w, new Vector2(w.Rect.X + w.Rect.W * 0.5f, w.Rect.Y + w.Rect.H * 0.5f));

    /// <summary>True when a shown panel, picture or button drawn above the widget covers this point.</summary>
    public bool IsCovered(Widget w, Vector2 point)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            var o = widgets[i];
            if (o.Order <= w.Order || !Blocks(o) || !Shown(o) || !o.Rect.Contains(point)) continue;
            // A button's own children (its label, a frame) and its parents do not hide it.
            if (Related(o.Owner, w.Owner)) continue;
            return true;
        }
        return false;
    }

    private static bool Blocks(Widget w) => w switch
    {
        Panel p => p.Color.A > 0f,
        ImageWidget => true,
        Button => true,
        _ => false,
    };

    private static bool Related(SceneObject a, SceneObject b)
    {
        for (var p = a; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>Presses every shown button whose hotkey went down this frame; the host calls it once per frame.</summary>
    public void ProcessHotkeys(InputState input)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            // A key never presses a button hidden under a cover or an open menu.
            if (widgets[i] is Button { Hotkey: not Key.None } b && input.WasPressed(b.Hotkey) && Shown(b) && !IsCovered(b))
                b.Click();
        }
    }

    /// <summary>The active button with this object name, or null.</summary>
    public Button? FindButton(string objectName)
    {
        foreach (var w in widgets)
            if (w is Button b && b.Owner.ActiveInHierarchy && !b.Owner.IsRemoved && b.Owner.Name == objectName) return b;
        return null;
    }
}
