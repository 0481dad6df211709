namespace Seram.Engine;

/// <summary>Keyboard actions and the keys bound to them; turns held keys into the named axes.</summary>
public sealed class KeyBindings
{
    /// <summary>The keyboard actions, one row each, in the order the options list them.</summary>
    public static readonly KeyAction[] All =
    {
        new("Forward", Key.W, "Maju"),
        new("Back", Key.S, "Mundur"),
        new("Left", Key.A, "Kiri"),
        new("Right", Key.D, "Kanan"),
        new("Jump", Key.Space, "Lompat"),
        new("Run", Key.LeftShift, "Lari"),
        new("Check", Key.E, "Periksa"),
    };

    /// <summary>The actions' names, in the order of <see cref="All"/>.</summary>
    public static readonly string[] Actions = All.Select(a => a.Name).ToArray();

    private readonly Dictionary<string, Key> keys = All.ToDictionary(a => a.Name, a => a.DefaultKey, StringComparer.Ordinal);

    /// <summary>The action of this name, or null.</summary>
    public static KeyAction? Find(string name) => Array.Find(All, a => a.Name == name);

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

    /// <summary>
    /// Sets "Horizontal", "Vertical" and "Jump" from held keys (bound keys and the arrows), the
    /// gamepad's left stick, triggers (right forward, left back) and A; untouched devices give 0.
    /// </summary>
    public void Apply(InputState input)
    {
        float h = 0, v = 0;
        if (input.IsHeld(this["Right"]) || input.IsHeld(Key.Right)) h += 1;
        if (input.IsHeld(this["Left"]) || input.IsHeld(Key.Left)) h -= 1;
        if (input.IsHeld(this["Forward"]) || input.IsHeld(Key.Up)) v += 1;
        if (input.IsHeld(this["Back"]) || input.IsHeld(Key.Down)) v -= 1;
        input.Horizontal = Math.Clamp(h + input.Stick.X, -1f, 1f);
        input.Vertical = Math.Clamp(v + input.Stick.Y + input.RightTrigger - input.LeftTrigger, -1f, 1f);
        input.Jump = input.IsHeld(this["Jump"]) || input.IsHeld(Key.GamepadA) ? 1 : 0;
    }
}
