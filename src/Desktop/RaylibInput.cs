using System.Numerics;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>Fills the world's input from the keyboard, the mouse and the first gamepad.</summary>
public sealed class RaylibInput : IDisposable
{
    private readonly Log log;
    // Opened on the first poll: a scripted run, which never polls, reads no events.
    private X11Clicks? clicks;
    private Vector2 lastPointer = new(-1, -1);

    public RaylibInput(Log log) => this.log = log;

    public void Dispose() => clicks?.Dispose();

    /// <summary>Degrees of turn per pixel of mouse travel at sensitivity 1.</summary>
    public const float DegreesPerPixel = 0.12f;
    /// <summary>Degrees per second of the right stick pushed fully at sensitivity 1.</summary>
    public const float StickDegreesPerSecond = 140f;
    private const float DeadZone = 0.2f;

    private static readonly (Key Key, KeyboardKey Code)[] Keys =
    {
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space), (Key.E, KeyboardKey.E), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.Tab, KeyboardKey.Tab),
    };

    /// <summary>Reads this frame's devices. <paramref name="captured"/>: the mouse turns the view instead of pointing.</summary>
    public void Poll(InputState input, IWindowSettings options, bool captured, float dt)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        // The pad's D-pad moves the menu focus like the arrow keys: one state for both, so a held D-pad is one press.
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, Raylib.IsKeyDown(Keys[i].Code) || (pad && DpadHolds(Keys[i].Key)));
        // A tap shorter than a frame is up again when we look; the window's queue of presses still has it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            input.LastDevice = InputDevice.Keyboard;
            for (int i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].Code == code) input.SetKey(Keys[i].Key, true);
        }
        // The same for the mouse, from the X server's queue: a click already up again counts as down for
        // this frame (and up the next). A press the state shows, or one held since before, is not counted twice.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        clicks ??= new X11Clicks(log);
        int taps = clicks.TakePresses();
        bool ours = Raylib.IsWindowFocused() && (captured || Raylib.IsCursorOnScreen());
        input.SetKey(Key.MouseLeft, down || (taps > 0 && ours && !input.IsHeld(Key.MouseLeft)));
        var pointer = Raylib.GetMousePosition();
        if (!captured && ((down || taps > 0) && ours || Vector2.DistanceSquared(pointer, lastPointer) > 16f && lastPointer.X >= 0))
            input.LastDevice = InputDevice.Pointer;
        lastPointer = captured ? new Vector2(-1, -1) : pointer;

        input.SetKey(Key.GamepadA, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
        input.SetKey(Key.GamepadStart, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));

        var stick = Vector2.Zero;
        var look = Vector2.Zero;
        if (pad)
        {
            // Stick up reads negative; forward is positive on our axis.
            stick = DeadZoned(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            var right = DeadZoned(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            look += right * StickDegreesPerSecond * dt;
        }
        input.Stick = stick;
        // Triggers rest at -1 and read +1 fully pulled; some pads report 0 at rest before first use.
        input.RightTrigger = pad ? Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)) : 0f;
        input.LeftTrigger = pad ? Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)) : 0f;
        if (pad && PadUsed(input, look)) input.LastDevice = InputDevice.Gamepad;
        if (captured) look += Raylib.GetMouseDelta() * DegreesPerPixel;
        look *= options.MouseSensitivity;
        if (options.InvertY) look.Y = -look.Y;
        input.Look = look;
        input.Pointer = captured ? new Vector2(-1, -1) : Raylib.GetMousePosition();
    }

    private static bool DpadHolds(Key key) => key switch
    {
        Key.Up => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp),
        Key.Down => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
        Key.Left => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
        Key.Right => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
        _ => false,
    };

    private static bool PadUsed(InputState input, Vector2 look) =>
        input.Stick != Vector2.Zero || look != Vector2.Zero || input.RightTrigger > 0f || input.LeftTrigger > 0f ||
        input.WasPressed(Key.GamepadA) || input.WasPressed(Key.GamepadStart);

    private static float Trigger(float axis)
    {
        float pull = (axis + 1f) * 0.5f;
        return pull < 0.55f ? 0f : MathF.Min(1f, (pull - 0.55f) / 0.45f);
    }

    private static Vector2 DeadZoned(Vector2 v)
    {
        float len = v.Length();
        if (len < DeadZone) return Vector2.Zero;
        // Rescale so the axis starts at 0 just outside the dead zone.
        return v / len * MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
    }
}
