namespace Seram.Engine;

/// <summary>A clickable widget; its bindings run in order on a click.</summary>
public sealed class Button : Widget
{
    public List<ButtonBinding> OnClick { get; } = new();
    public Rgba Color { get; set; } = new(0.12f, 0.12f, 0.14f, 0.9f);
    public Rgba HoverColor { get; set; } = new(0.25f, 0.22f, 0.2f, 0.95f);
    public Rgba PressedColor { get; set; } = new(0.4f, 0.1f, 0.08f, 1f);
    public bool Interactable { get; set; } = true;
    /// <summary>A key that presses this button while it is shown.</summary>
    public Key Hotkey { get; set; } = Key.None;
    public bool Hovered { get; set; }
    public bool Pressed { get; set; }
    /// <summary>Has keyboard or gamepad focus.</summary>
    public bool Focused { get; set; }

    /// <summary>Runs the bindings, as a click does.</summary>
    public void Click()
    {
        if (!Interactable || Owner.World == null || !Owner.ActiveInHierarchy) return;
        for (int i = 0; i < OnClick.Count; i++)
        {
            try { OnClick[i].Invoke(); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                World.Log.Error($"Button {Owner.Name}: {OnClick[i].Description} failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
    }
}
