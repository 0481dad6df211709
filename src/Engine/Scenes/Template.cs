namespace Seram.Engine;

/// <summary>A reference to a template by name; behaviour fields that hold a template use it.</summary>
public sealed class Template
{
    public Template(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}
