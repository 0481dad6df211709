namespace Seram.Engine;

/// <summary>One keyboard action: its name (also its English label), the key it starts on, and its Indonesian label.</summary>
public sealed record KeyAction(string Name, Key DefaultKey, string NameId);
