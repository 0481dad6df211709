namespace Seram.Engine;

/// <summary>
/// A clickable widget; its bindings run in order on a click. A hold button (a pedal) also has
/// calls for the moment the pointer goes down on it and the moment it lets go.
/// </summary>
public sealed class Button : Widget
{
    public List<ButtonBinding> OnClick { get; } = new();
    public List<ButtonBinding> OnPress { get; } = new();
    public List<ButtonBinding> OnRelease { get; } = new();
    /// <summary>Between <see cref="Press"/> and <see cref="Release"/>.</summary>
    public bool IsHeld { get; private set; }
    public Rgba Color { get; set; } = new(0.12f, 0.12f, 0.14f, 0.9f);
    public Rgba HoverColor { get; set; } = new(0.25f, 0.22f, 0.2f, 0.95f);
    public Rgba PressedColor { get; set; } = new(0.4f, 0.1f, 0.08f, 1f);
    public bool Interactable { get; set; } = true;
    /// <summary>A key that presses this button while it is shown.</summary>
    public Key Hotkey { get; set; } = Key.None;
    public bool Hovered { get; set; }
    public bool Pressed { get; set; }
    /// <summary>Whether the menu keys (arrows, Tab, Enter, gamepad A) can move onto it.</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Has keyboard or gamepad focus.</summary>
    public bool Focused { get; set; }
    /// <summary>Takes the focus when its menu opens, before the first in reading order (a menu's main action).</summary>
    public bool FocusFirst { get; set; }
    /// <summary>One of a set of choices (the language buttons): drawn with a mark that is filled while <see cref="Selected"/>.</summary>
    public bool IsChoice { get; set; }
    /// <summary>The choice that is on.</summary>
    public bool Selected { get; set; }

    /// <summary>Runs the bindings, as a click does.</summary>
    public void Click()
    {
        if (!Interactable || Owner.World == null || !Owner.ActiveInHierarchy) return;
        Run(OnClick);
    }

    /// <summary>The pointer went down on it: runs the press calls once until the release.</summary>
    public void Press()
    {
        if (IsHeld || !Interactable || Owner.World == null || !Owner.ActiveInHierarchy) return;
        IsHeld = true;
        Run(OnPress);
    }

    /// <summary>The pointer let go after a press: runs the release calls.</summary>
    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        if (Owner.World == null || Owner.IsRemoved) return;
        Run(OnRelease);
    }

    /// <summary>The button went away under a held pointer: the press ends with no release calls.</summary>
    public void Drop() => IsHeld = false;

    private void Run(List<ButtonBinding> calls)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i].Invoke(); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                World.Log.Error($"Button {Owner.Name}: {calls[i].Description} failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
    }
}
