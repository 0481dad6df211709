using System.Numerics;

#pragma warning disable CA1720 // "Pointer" is the mouse pointer, not a type

namespace Seram.Engine;

/// <summary>Keys the game knows by name; back-ends map their own codes onto these.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, E, Escape, Enter, LeftShift, F11, F12, Tab,
    MouseLeft, GamepadA, GamepadStart,
}

/// <summary>What the player last played with: what prompts name and whether on-screen buttons show.</summary>
public enum InputDevice
{
    /// <summary>Keys, and the mouse held for looking round.</summary>
    Keyboard,
    /// <summary>A free mouse pointer or a touch on the screen.</summary>
    Pointer,
    Gamepad,
}

/// <summary>Input for this frame, written by a back-end (window or script) before each step.</summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];

    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public float Jump { get; set; }
    /// <summary>Left stick of a gamepad (x right, y forward), added to the key axes.</summary>
    public Vector2 Stick { get; set; }
    /// <summary>Gamepad triggers, 0..1 each: the right one adds to "Vertical", the left one takes away (a car's throttle and brake).</summary>
    public float RightTrigger { get; set; }
    public float LeftTrigger { get; set; }
    /// <summary>Look delta this frame, in degrees (yaw, pitch).</summary>
    public Vector2 Look { get; set; }
    /// <summary>Pointer position in window pixels, and whether it is over the window.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>A named axis; 0 when the device is untouched or the name is unknown.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        "Jump" => Jump,
        _ => 0f,
    };

    public bool IsHeld(Key k) => held[(int)k];
    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key k) => pressed[(int)k];

    public void SetKey(Key k, bool down)
    {
        // A key still held from before (through a skip) counts only once it has been let go.
        if (ignored[(int)k])
        {
            if (down) return;
            ignored[(int)k] = false;
        }
        if (down && !held[(int)k]) pressed[(int)k] = true;
        held[(int)k] = down;
    }

    private readonly bool[] ignored = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Lets go of every key, and keeps each one that is down let go until it comes up (the keys that held a skip).</summary>
    public void IgnoreUntilReleased()
    {
        for (int i = 0; i < held.Length; i++)
            if (held[i]) ignored[i] = true;
        ReleaseAll();
    }

    /// <summary>What the player last played with; a back-end sets it as devices are used.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>Lets go of every key and centres the sticks (a device handed back, a window left).</summary>
    public void ReleaseAll()
    {
        Array.Clear(held);
        Stick = Vector2.Zero;
        RightTrigger = LeftTrigger = 0f;
    }

    /// <summary>Clears the one-frame presses; the host calls it after each step.</summary>
    public void EndFrame()
    {
        Array.Clear(pressed);
        Look = Vector2.Zero;
        CaptureCursor = captureAsked;
        captureAsked = false;
    }

    private bool captureAsked;

    /// <summary>Whether the last step asked for the pointer held for mouse look; the window captures it while true.</summary>
    public bool CaptureCursor { get; private set; }

    /// <summary>Asks for the pointer held for mouse look; whoever looks around asks every frame it wants it.</summary>
    public void AskCursorCapture() => captureAsked = true;
}
