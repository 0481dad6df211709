using System.Numerics;

namespace Seram.Engine;

/// <summary>Keeps the widgets, lays them out for a window size and finds what the pointer is over.</summary>
public sealed partial class UiSystem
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

    /// <summary>
    /// A screen waiting for the next key as a key of its own (binding a key to an action): while its
    /// object is active, the menu keys move no focus, click nothing and press no hotkey.
    /// </summary>
    public Behaviour? KeyListener { get; set; }

    /// <summary>Whether <see cref="KeyListener"/> is still there to take the keys.</summary>
    public bool KeysTaken => KeyListener is { } l && l.Owner.ActiveInHierarchy && !l.Owner.IsRemoved;

    internal void Add(Widget w) => widgets.Add(w);
    internal void Reserve(int more) => widgets.EnsureCapacity(widgets.Count + more);
    internal void Remove(Widget w) => widgets.RemoveSame(w);

    /// <summary>Computes every widget's rectangle for a window of this size.</summary>
    public void Layout(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        var screen = new RectF(0, 0, width, height);
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            var parent = ParentRect(w.Owner.Parent, screen, out float s);
            w.LaidScale = s;
            w.Rect = Place(w, parent, s);
        }
        LayoutTexts();
    }

    /// <summary>The rectangle of the nearest widget above, and the scale its children are laid out at.</summary>
    private RectF ParentRect(SceneObject? parent, RectF screen, out float scale)
    {
        for (var p = parent; p != null; p = p.Parent)
        {
            var pw = p.Get<Widget>();
            if (pw == null) continue;
            var rect = Place(pw, ParentRect(p.Parent, screen, out float outer), outer);
            scale = pw.FitWidth > 0f ? MathF.Min(outer, ScreenWidth / pw.FitWidth) : outer;
            return rect;
        }
        scale = Scale;
        return screen;
    }

    private static RectF Place(Widget w, RectF parent, float s)
    {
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
        int floor = int.MinValue;
        foreach (var w in widgets)
            if (w.BlocksBelow && w.Order > floor && Shown(w)) floor = w.Order;
        foreach (var w in widgets)
            if (w is Button b && b.Order >= floor && b.Interactable && !b.Hidden && Shown(b) && !IsCovered(b)) into.Add(b);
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
            if (o.Order <= w.Order || o.Hidden || !Blocks(o) || !Shown(o) || !o.Rect.Contains(point)) continue;
            // A button's own children (its label, a frame) and its parents do not hide it.
            if (Related(o.Owner, w.Owner)) continue;
            return true;
        }
        return false;
    }

    private static bool Blocks(Widget w) => w switch
    {
        Panel p => p.Shows,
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
        if (KeysTaken) return;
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
