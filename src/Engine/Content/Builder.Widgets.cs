using System.Numerics;
using static Seram.Engine.Content.ValueKinds;

namespace Seram.Engine.Content;

/// <summary>UI widgets: the rect an object's widgets share, and the panel, text, image and button keys.</summary>
internal sealed partial class Builder
{
    /// <summary>The rectangle the object's widgets share, read once.</summary>
    private sealed class RectValues
    {
        public Vector2 AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin, OffsetMax;
        public int Order;

        public void ApplyTo(Widget w)
        {
            w.AnchorMin = AnchorMin;
            w.AnchorMax = AnchorMax;
            w.OffsetMin = OffsetMin;
            w.OffsetMax = OffsetMax;
            w.Order = Order;
        }
    }

    private static readonly FieldTable<RectValues> RectFields = new("rect", "rect")
    {
        { "anchorMin", Vec2, (r, v) => r.AnchorMin = v },
        { "anchorMax", Vec2, (r, v) => r.AnchorMax = v },
        { "offsetMin", Vec2, (r, v) => r.OffsetMin = v },
        { "offsetMax", Vec2, (r, v) => r.OffsetMax = v },
        { "order", Int, (r, v) => r.Order = v },
    };

    private static readonly FieldTable<Panel> PanelFields = new("panel", "panel")
    {
        { "color", Colour, (w, v) => w.Color = v },
        { "fadeTo", Colour, (w, v) => w.FadeTo = v },
    };

    private static readonly FieldTable<TextWidget> TextFields = new("text", "text")
    {
        { "text", Text, (w, v) => w.Text = v ?? "", "text" },
        { "size", Float, (w, v) => w.FontSize = v },
        { "color", Colour, (w, v) => w.Color = v },
        { "align", OneOf<TextAlign>(), (w, v) => w.Align = v },
        { "backdrop", Bool, (w, v) => w.Backdrop = v },
        { "lane", OneOf<TextLane>(), (w, v) => w.Lane = v },
        { "speaker", Text, (w, v) => w.Speaker = v },
        { "speakerColor", Colour, (w, v) => w.SpeakerColor = v },
    };

    private static readonly FieldTable<ImageWidget> ImageFields = new("image", "image")
    {
        { "sprite", (b, w, v, what, scope) => w.Sprite = b.Picture(v, what, scope) },
        { "color", Colour, (w, v) => w.Color = v },
    };

    private static readonly FieldTable<Button> ButtonFields = new("button", "button")
    {
        { "color", Colour, (w, v) => w.Color = v },
        { "hover", Colour, (w, v) => w.HoverColor = v },
        { "pressed", Colour, (w, v) => w.PressedColor = v },
        { "hotkey", OneOf<Key>(), (w, v) => w.Hotkey = v },
        { "interactable", Bool, (w, v) => w.Interactable = v },
        { "focusable", Bool, (w, v) => w.Focusable = v },
        { "focusFirst", Bool, (w, v) => w.FocusFirst = v },
        { "onClick", (b, w, v, _, scope) => b.Calls(w.OnClick, "onClick", v, scope) },
        // Hold buttons (a pedal): calls when the pointer goes down on it, and when it lets go.
        { "onPress", (b, w, v, _, scope) => b.Calls(w.OnPress, "onPress", v, scope) },
        { "onRelease", (b, w, v, _, scope) => b.Calls(w.OnRelease, "onRelease", v, scope) },
    };

    /// <summary>An onClick entry's keys, all read by the call binding.</summary>
    private static readonly FieldTable<YMap> ClickFields = new("an onClick entry", null)
    {
        { "target" },
        { "call" },
        { "arg" },
    };

    private TextWidget? TextWidget(YNode node, FileScope scope)
    {
        // A plain scalar is the text itself.
        if (node is YScalar { IsNull: false } s) return new TextWidget { Text = s.Value };
        return Read(TextFields, new TextWidget(), node, scope);
    }

    private void Calls(List<ButtonBinding> calls, string what, YNode value, FileScope scope)
    {
        foreach (var item in Items(value, what, scope))
        {
            if (item is not YMap entry) { Report(scope, item, $"an {what} entry is a mapping with target and call"); continue; }
            ReadKeys(ClickFields, entry, entry, scope);
            // Bound once the file is built; the slot keeps the content order of the calls.
            int index = calls.Count;
            calls.Add(new ButtonBinding("(unbound)", static () => { }));
            Call(entry, scope, what, (description, invoke) => calls[index] = new ButtonBinding(description, invoke));
        }
    }
}
