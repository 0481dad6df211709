namespace Seram.Engine;

/// <summary>A call a button makes when clicked: an operation of a behaviour, with an optional argument.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(string description, Action invoke)
    {
        Description = description;
        Invoke = invoke;
    }

    public string Description { get; }
    public Action Invoke { get; }
}
