namespace Seram.Engine;

/// <summary>Animation controller with named boolean parameters the story sets and reads back; nothing poses figures from them yet.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Whether the parameter has been set at all, and to what.</summary>
    public bool TryGetBool(string name, out bool value) => bools.TryGetValue(name, out value);
}
