namespace Seram.Engine.Content;

/// <summary>How one type of value is read from content, and the words an error uses for what was expected.</summary>
internal abstract class ValueKind
{
    protected ValueKind(string expected, bool scalar)
    {
        Expected = expected;
        Scalar = scalar;
    }

    /// <summary>What an error says was expected: "a number", "[x, y, z]".</summary>
    public string Expected { get; }
    /// <summary>Written as one word (a call's argument may be one of these).</summary>
    public bool Scalar { get; }

    public abstract bool TryReadObject(YNode node, out object? value);
}

/// <summary>A value kind whose reads come out typed, for the field tables of components.</summary>
internal sealed class ValueKind<T> : ValueKind
{
    public delegate bool Reader(YNode node, out T value);

    private readonly Reader read;

    public ValueKind(string expected, bool scalar, Reader read) : base(expected, scalar) => this.read = read;

    public bool TryRead(YNode node, out T value) => read(node, out value);

    public override bool TryReadObject(YNode node, out object? value)
    {
        bool ok = read(node, out var v);
        value = v;
        return ok;
    }
}
