using Seram.Engine;

namespace Seram.Game;

/// <summary>One of the game's keyboard actions: its name (also its English label), the key it starts on, its Indonesian label, and the axis it pushes.</summary>
public sealed record GameKey(string Name, Key DefaultKey, string NameId, InputAxis Axis = InputAxis.None, float Direction = 0f)
{
    public KeyAction Action => new(Name, DefaultKey, Axis, Direction);
}

/// <summary>The game's keyboard actions, one row each, in the order the options list them.</summary>
public static class GameKeys
{
    /// <summary>The action that presses the shown check button in play.</summary>
    public const string Check = "Check";

    /// <summary>The object name of the check button the story shows by an inspectable thing.</summary>
    public const string CheckButton = "Check";

    public static readonly GameKey[] All =
    {
        new("Forward", Key.W, "Maju", InputAxis.Vertical, 1f),
        new("Back", Key.S, "Mundur", InputAxis.Vertical, -1f),
        new("Left", Key.A, "Kiri", InputAxis.Horizontal, -1f),
        new("Right", Key.D, "Kanan", InputAxis.Horizontal, 1f),
        new("Jump", Key.Space, "Lompat", InputAxis.Jump, 1f),
        new("Run", Key.LeftShift, "Lari"),
        new(Check, Key.E, "Periksa"),
    };

    /// <summary>The actions' names, in the order of <see cref="All"/>.</summary>
    public static readonly string[] Actions = All.Select(a => a.Name).ToArray();

    /// <summary>The action of this name, or null.</summary>
    public static GameKey? Find(string name) => Array.Find(All, a => a.Name == name);

    /// <summary>A key as the keyboard shows it, in the options' key buttons and the prompts alike.</summary>
    public static string Shown(Key key, string lang) => key switch
    {
        Key.Space => lang == "id" ? "Spasi" : "Space",
        Key.LeftShift => "Shift",
        Key.Escape => "Esc",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => key.ToString(),
    };

    /// <summary>Fresh bindings of the game's actions, each on its starting key.</summary>
    public static KeyBindings Bindings() => new(All.Select(a => a.Action));
}
