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

    // Names only: Enum.TryParse also takes numbers and comma lists, which name no key at all.
    private static readonly Dictionary<string, Key> ByName =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>The key a stored or typed name stands for (any case); false for anything that names no key.</summary>
    public static bool TryParseKey(string? name, out Key key)
    {
        key = Key.None;
        return name != null && ByName.TryGetValue(name.Trim(), out key);
    }

    public Key this[string action]
    {
        get => keys.TryGetValue(action, out var k) ? k : Key.None;
        // A value outside the key list would index past the input's tables every frame.
        set { if (Enum.IsDefined(value)) keys[action] = value; }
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
