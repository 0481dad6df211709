using System.Numerics;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>Fills the world's input from the keyboard, the mouse and the first gamepad.</summary>
public sealed class RaylibInput
{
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
#pragma warning disable CA1822 // one reader per window, held beside the other back-ends
    public void Poll(InputState input, IWindowSettings options, bool captured, float dt)
#pragma warning restore CA1822
    {
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, Raylib.IsKeyDown(Keys[i].Code));
        // A tap shorter than a frame is up again when we look; the window's queue of presses still has it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            for (int i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].Code == code) input.SetKey(Keys[i].Key, true);
        }
        input.SetKey(Key.MouseLeft, Raylib.IsMouseButtonDown(MouseButton.Left));

        bool pad = Raylib.IsGamepadAvailable(0);
        input.SetKey(Key.GamepadA, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
        input.SetKey(Key.GamepadStart, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        // The pad's D-pad moves the menu focus like the arrow keys.
        if (pad)
        {
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) input.SetKey(Key.Up, true);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) input.SetKey(Key.Down, true);
        }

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
        if (captured) look += Raylib.GetMouseDelta() * DegreesPerPixel;
        look *= options.MouseSensitivity;
        if (options.InvertY) look.Y = -look.Y;
        input.Look = look;
        input.Pointer = captured ? new Vector2(-1, -1) : Raylib.GetMousePosition();
    }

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
