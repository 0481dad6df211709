using System.Collections;

namespace Seram.Engine.Content;

/// <summary>Reads one key's value onto the thing being built; <c>what</c> is the key's name in messages.</summary>
internal delegate void FieldReader<in T>(Builder builder, T target, YNode value, string what, FileScope scope);

/// <summary>One key of a content mapping and how its value is read.</summary>
internal sealed record Field<T>(string Key, string? Label, FieldReader<T> Read);

/// <summary>
/// The keys of one content mapping (a component, a rect, a track), in the order an
/// "unknown key" error lists them. A row is one key: <c>{ "range", Float, (l, v) => l.Range = v }</c>.
/// </summary>
internal sealed class FieldTable<T> : IEnumerable<Field<T>>
{
    private readonly List<Field<T>> fields = new();
    private string[]? keys;

    /// <param name="what">The mapping in messages: "light", "a rigid body".</param>
    /// <param name="prefix">Put before a key in value errors ("light range"); null for the key alone.</param>
    public FieldTable(string what, string? prefix)
    {
        What = what;
        Prefix = prefix;
    }

    public string What { get; }
    public string? Prefix { get; }
    public string[] Keys => keys ??= fields.Select(f => f.Key).ToArray();

    /// <summary>A key whose value is a plain value, set when it reads.</summary>
    public void Add<V>(string key, ValueKind<V> kind, Action<T, V> set, string? label = null) =>
        Add(key, (b, target, node, what, scope) => { if (b.Read(kind, node, what, scope, out var v)) set(target, v); }, label);

    /// <summary>A key read its own way (a picture, a list of tracks).</summary>
    public void Add(string key, FieldReader<T> read, string? label = null)
    {
        fields.Add(new Field<T>(key, label, read));
        keys = null;
    }

    /// <summary>A key allowed here but read elsewhere.</summary>
    public void Add(string key) => Add(key, static (_, _, _, _, _) => { });

    public Field<T>? Find(string key)
    {
        foreach (var f in fields) if (f.Key == key) return f;
        return null;
    }

    public string LabelOf(Field<T> f) => f.Label ?? (Prefix == null ? f.Key : Prefix + " " + f.Key);

    public IEnumerator<Field<T>> GetEnumerator() => fields.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
