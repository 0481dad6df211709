using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// Turns the pointer and the menu keys into button states and clicks: hover and press under a
/// free mouse, keyboard or gamepad focus in menus, and the check button pressed by E, the left
/// button or gamepad A while the cursor is captured in play. Knows nothing of the window, so
/// it runs the same in tests.
/// </summary>
public sealed class UiNavigator
{
    /// <summary>The object name of the button the check key presses in play (the game names it); none, no key presses one.</summary>
    public string? CheckButton { get; set; }

    private readonly List<Button> buttons = new();
    private readonly List<Button> focusable = new();
    private Button? pressedOn;
    private Button? focused;
    // The order of the topmost layer that takes focus last frame, and the focus in the layer under it.
    private int shownLayer = int.MinValue;
    private Button? focusBelow;

    public Button? Focused => focused;

    /// <summary>
    /// One frame of UI input, before the world's step. <paramref name="captured"/> is true while
    /// the cursor is held for mouse look (no pointer, no focus); <paramref name="checkKey"/> is
    /// the key bound to the check action.
    /// </summary>
    public void Update(World world, bool captured, Key checkKey)
    {
        var input = world.Input;
        world.Ui.ActiveButtons(buttons);
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Hovered = false;
            buttons[i].Pressed = false;
            buttons[i].Focused = false;
        }
        // The focus before a menu opened over it (the button that opened it is covered now): given back when it closes.
        var before = focused;
        if (focused != null && !buttons.Contains(focused)) focused = null;
        // A held button that went away (its scene ended) sends no release: what it set stays set.
        if (pressedOn != null && !buttons.Contains(pressedOn)) { pressedOn.Drop(); pressedOn = null; }

        if (captured)
        {
            pressedOn?.Release();
            pressedOn = null;
            focused = null;
            PressCheck(world, input, checkKey);
            return;
        }

        Button? hovered = null;
        var p = input.Pointer;
        // Topmost first: the list is in draw order.
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            if (!buttons[i].Rect.Contains(p) || world.Ui.IsCovered(buttons[i], p)) continue;
            hovered = buttons[i];
            break;
        }
        // The hover look only while the mouse is what the player last used: the pointer left idle where
        // the window put it (the screen's centre when a menu opens) would look picked beside the key focus.
        bool pointing = input.LastDevice == InputDevice.Pointer;
        if (hovered != null && pointing) hovered.Hovered = true;

        if (input.WasPressed(Key.MouseLeft))
        {
            pressedOn = hovered;
            // Hold buttons act on the press itself, and on the release wherever the pointer went.
            hovered?.Press();
        }
        if (pressedOn != null && input.IsHeld(Key.MouseLeft)) pressedOn.Pressed = pressedOn == hovered || pressedOn.OnPress.Count > 0;
        if (pressedOn != null && !input.IsHeld(Key.MouseLeft))
        {
            var clicked = pressedOn;
            pressedOn = null;
            clicked.Release();
            if (clicked == hovered)
            {
                if (clicked.Focusable) focused = clicked;
                clicked.Click();
            }
        }

        FollowLayer(world, before);
        // A moving mouse carries the focus with it, so one button looks picked and Enter presses that one.
        if (pointing && hovered is { Focusable: true } && hovered.Order == shownLayer) focused = hovered;
        // A screen listening for a key takes this one: Enter binds, it clicks nothing.
        if (buttons.Count == 0 || world.Ui.KeysTaken) return;
        // The arrows (and the D-pad) go to the button that way on the screen, as in a grid of rows;
        // Tab and Shift+Tab go through them in reading order.
        if (input.WasPressed(Key.Down)) focused = Toward(0, 1) ?? focused;
        else if (input.WasPressed(Key.Up)) focused = Toward(0, -1) ?? focused;
        else if (input.WasPressed(Key.Right)) focused = Toward(1, 0) ?? focused;
        else if (input.WasPressed(Key.Left)) focused = Toward(-1, 0) ?? focused;
        else if (input.WasPressed(Key.Tab)) focused = Step(input.IsHeld(Key.LeftShift) ? -1 : 1) ?? focused;
        if (focused != null)
        {
            focused.Focused = true;
            // A button with Enter as its own hotkey is pressed by that already.
            bool enter = input.WasPressed(Key.Enter) && focused.Hotkey != Key.Enter;
            if (enter || input.WasPressed(Key.GamepadA))
            {
                focused.Pressed = true;
                focused.Click();
            }
        }
    }

    /// <summary>
    /// A menu or panel that opens (a higher layer of focusable buttons) takes the focus on its main
    /// button, so Enter presses it at once; one that closes gives it back to the button underneath.
    /// </summary>
    private void FollowLayer(World world, Button? before)
    {
        int count = SortFocusable();
        int top = count > 0 ? focusable[0].Order : int.MinValue;
        if (top != shownLayer)
        {
            if (top > shownLayer)
            {
                focusBelow = before;
                focused = null;
            }
            else
            {
                focused = focusBelow != null && focusable.IndexOf(focusBelow, 0, count) >= 0 ? focusBelow : null;
                focusBelow = null;
            }
            shownLayer = top;
        }
        // A screen that asks for its own button (the brightness screen's Done) gets it once it shows.
        if (world.Ui.RequestedFocus is { } asked && buttons.Contains(asked)) focused = world.Ui.TakeRequestedFocus();
        if (count == 0 || (focused != null && focusable.IndexOf(focused, 0, count) >= 0)) return;
        focused = focusable[0];
        for (int i = 0; i < count; i++)
        {
            if (!focusable[i].FocusFirst) continue;
            focused = focusable[i];
            break;
        }
    }

    /// <summary>Moves the focus in reading order (top to bottom, left to right), wrapping round; null when nothing takes focus.</summary>
    private Button? Step(int dir)
    {
        int count = SortFocusable();
        if (count == 0) return null;
        int at = focused == null ? -1 : focusable.IndexOf(focused, 0, count);
        if (at < 0) return dir > 0 ? focusable[0] : focusable[count - 1];
        return focusable[(at + dir + count) % count];
    }

    /// <summary>
    /// The button the arrow points to from the focus: the nearest one that way in the same column or row,
    /// else the nearest that way within a wide cone; with none, round to the far side (the column's top
    /// from its bottom). Null when nothing takes focus.
    /// </summary>
    private Button? Toward(int dx, int dy)
    {
        int count = SortFocusable();
        if (count == 0) return null;
        int at = focused == null ? -1 : focusable.IndexOf(focused, 0, count);
        if (at < 0) return dx + dy > 0 ? focusable[0] : focusable[count - 1];
        var from = focused!.Rect;
        Button? best = null, far = null;
        float bestScore = float.MaxValue, farScore = float.MaxValue;
        bool bestInLine = false, farInLine = false;
        for (int i = 0; i < count; i++)
        {
            var b = focusable[i];
            if (b == focused) continue;
            var r = b.Rect;
            float along = dx != 0 ? (Mid(r.X, r.W) - Mid(from.X, from.W)) * dx : (Mid(r.Y, r.H) - Mid(from.Y, from.H)) * dy;
            float across = dx != 0 ? MathF.Abs(Mid(r.Y, r.H) - Mid(from.Y, from.H)) : MathF.Abs(Mid(r.X, r.W) - Mid(from.X, from.W));
            // In the same column (or row): the two overlap across the way the arrow points.
            bool inLine = dx != 0 ? Overlap(r.Y, r.H, from.Y, from.H) : Overlap(r.X, r.W, from.X, from.W);
            if (along > 1f)
            {
                if (!inLine && across > along * 4f) continue;
                float score = along + across * 2f;
                if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore)) (best, bestScore, bestInLine) = (b, score, inLine);
            }
            else if (along < -1f)
            {
                // Round to the far side: the farthest back, in line if any is.
                float score = along + across * 0.01f;
                if ((inLine && !farInLine) || (inLine == farInLine && score < farScore)) (far, farScore, farInLine) = (b, score, inLine);
            }
        }
        return best ?? far ?? focused;
    }

    private static float Mid(float start, float length) => start + length * 0.5f;

    private static bool Overlap(float a, float aLength, float b, float bLength) =>
        MathF.Min(a + aLength, b + bLength) - MathF.Max(a, b) > 1f;

    private static readonly Comparison<Button> ReadingOrder = static (a, b) =>
    {
        int byOrder = b.Order.CompareTo(a.Order);
        if (byOrder != 0) return byOrder;
        // Rows within a few pixels count as one line.
        float dy = a.Rect.Y - b.Rect.Y;
        if (MathF.Abs(dy) > 4f) return dy < 0 ? -1 : 1;
        return a.Rect.X.CompareTo(b.Rect.X);
    };

    /// <summary>
    /// The shown buttons that take focus, topmost layer first and each layer in reading order; returns
    /// how many are in the topmost layer (an open menu over the game's own buttons), which alone takes focus.
    /// </summary>
    private int SortFocusable()
    {
        // On-screen game controls (the driving buttons) never take focus: their keys steer the car.
        focusable.Clear();
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Focusable) focusable.Add(buttons[i]);
        if (focusable.Count == 0) return 0;
        focusable.Sort(ReadingOrder);
        int top = focusable[0].Order, count = 0;
        while (count < focusable.Count && focusable[count].Order == top) count++;
        return count;
    }

    private void PressCheck(World world, InputState input, Key checkKey)
    {
        bool key = input.WasPressed(checkKey) || input.WasPressed(Key.GamepadA);
        bool mouse = input.WasPressed(Key.MouseLeft);
        if (!key && !mouse) return;
        if (CheckButton == null) return;
        var check = world.Ui.FindButton(CheckButton);
        if (check == null || !check.Interactable || world.Ui.IsCovered(check)) return;
        // A hotkey of its own already pressed it this frame.
        if (check.Hotkey != Key.None && input.WasPressed(check.Hotkey)) return;
        check.Pressed = true;
        check.Click();
    }
}
