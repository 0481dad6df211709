namespace Seram.Engine;

/// <summary>Keyboard actions and the keys bound to them; turns held keys into the named axes.</summary>
public sealed class KeyBindings
{
    /// <summary>Without a game's own actions: W and S walk, A and D strafe, Space jumps.</summary>
    public static readonly KeyAction[] Movement =
    {
        new("Vertical+", Key.W, InputAxis.Vertical, 1f),
        new("Vertical-", Key.S, InputAxis.Vertical, -1f),
        new("Horizontal-", Key.A, InputAxis.Horizontal, -1f),
        new("Horizontal+", Key.D, InputAxis.Horizontal, 1f),
        new("Jump", Key.Space, InputAxis.Jump, 1f),
    };

    private readonly KeyAction[] actions;
    private readonly Dictionary<string, Key> keys;

    /// <param name="actions">The game's actions, in the order its options list them; none gives <see cref="Movement"/>.</param>
    public KeyBindings(IEnumerable<KeyAction>? actions = null)
    {
        this.actions = (actions ?? Movement).ToArray();
        keys = this.actions.ToDictionary(a => a.Name, a => a.DefaultKey, StringComparer.Ordinal);
    }

    /// <summary>The actions, in the order given.</summary>
    public IReadOnlyList<KeyAction> Actions => actions;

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
    /// Sets "Horizontal", "Vertical" and "Jump" from held keys (the bound keys of the actions that
    /// push them, and the arrows), the gamepad's left stick, triggers (right forward, left back)
    /// and A; untouched devices give 0.
    /// </summary>
    public void Apply(InputState input)
    {
        float h = Push(input, InputAxis.Horizontal, Key.Right, Key.Left);
        float v = Push(input, InputAxis.Vertical, Key.Up, Key.Down);
        input.Horizontal = Math.Clamp(h + input.Stick.X, -1f, 1f);
        input.Vertical = Math.Clamp(v + input.Stick.Y + input.RightTrigger - input.LeftTrigger, -1f, 1f);
        input.Jump = Held(input, InputAxis.Jump, 1f) || input.IsHeld(Key.GamepadA) ? 1 : 0;
    }

    // One step each way: two keys held for the same way push no further than one.
    private float Push(InputState input, InputAxis axis, Key arrowPlus, Key arrowMinus)
    {
        float push = 0f;
        if (Held(input, axis, 1f) || input.IsHeld(arrowPlus)) push += 1f;
        if (Held(input, axis, -1f) || input.IsHeld(arrowMinus)) push -= 1f;
        return push;
    }

    private bool Held(InputState input, InputAxis axis, float direction)
    {
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            if (a.Axis == axis && MathF.Sign(a.Direction) == MathF.Sign(direction) && input.IsHeld(this[a.Name])) return true;
        }
        return false;
    }
}
