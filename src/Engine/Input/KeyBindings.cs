namespace Seram.Engine;

/// <summary>Keyboard actions and the keys bound to them; turns held keys into the named axes.</summary>
public sealed class KeyBindings
{
    public static readonly string[] Actions = { "Forward", "Back", "Left", "Right", "Jump", "Run", "Check" };

    private readonly Dictionary<string, Key> keys = new(StringComparer.Ordinal)
    {
        ["Forward"] = Key.W, ["Back"] = Key.S, ["Left"] = Key.A, ["Right"] = Key.D,
        ["Jump"] = Key.Space, ["Run"] = Key.LeftShift, ["Check"] = Key.E,
    };

    public Key this[string action]
    {
        get => keys.TryGetValue(action, out var k) ? k : Key.None;
        set => keys[action] = value;
    }

    /// <summary>Sets "Horizontal", "Vertical" and "Jump" from held keys (bound keys and the arrows); an untouched keyboard gives 0.</summary>
    public void Apply(InputState input)
    {
        float h = 0, v = 0;
        if (input.IsHeld(this["Right"]) || input.IsHeld(Key.Right)) h += 1;
        if (input.IsHeld(this["Left"]) || input.IsHeld(Key.Left)) h -= 1;
        if (input.IsHeld(this["Forward"]) || input.IsHeld(Key.Up)) v += 1;
        if (input.IsHeld(this["Back"]) || input.IsHeld(Key.Down)) v -= 1;
        input.Horizontal = Math.Clamp(h + input.Stick.X, -1f, 1f);
        input.Vertical = Math.Clamp(v + input.Stick.Y, -1f, 1f);
        input.Jump = input.IsHeld(this["Jump"]) || input.IsHeld(Key.GamepadA) ? 1 : 0;
    }
}
