namespace Seram.Engine;

/// <summary>What a key action drives: nothing by itself (a button's key), or a named axis of the input.</summary>
public enum InputAxis { None, Horizontal, Vertical, Jump }

/// <summary>
/// One keyboard action: its name, the key it starts on, and the axis it pushes (with
/// <paramref name="Direction"/> +1 or -1) while held; the game names its own.
/// </summary>
public sealed record KeyAction(string Name, Key DefaultKey, InputAxis Axis = InputAxis.None, float Direction = 0f);
