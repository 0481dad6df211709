namespace Seram.Engine;

/// <summary>A sound clip named after its file in content/sounds (without extension).</summary>
public sealed class SoundClip
{
    public SoundClip(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}
