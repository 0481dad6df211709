using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// On the on-screen game controls (the driving buttons, the check button): they show while the
/// mouse pointer or a touch is what the player last used (or always, or never, as the option
/// "On-screen controls" says), and stay hidden for keyboard and gamepad play. Hidden, they still
/// work by their keys; only their drawing and the pointer leave them.
/// </summary>
public sealed class OnScreenButtons : Behaviour
{
    private readonly List<Widget> widgets = new(16);
    private bool? shown;

    public override void OnCreate() => Collect(Owner);

    private void Collect(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Widget w) widgets.Add(w);
        foreach (var child in o.Children) Collect(child);
    }

    /// <summary>Whether the on-screen controls show now, by the option and the device last used.</summary>
    public static bool Wanted(World world) => GameOptions.For(world).OnScreenControls switch
    {
        OnScreenControls.On => true,
        OnScreenControls.Off => false,
        _ => world.Input.LastDevice == InputDevice.Pointer,
    };

    public override void OnFrame()
    {
        bool show = Wanted(World);
        if (show == shown) return;
        shown = show;
        for (int i = 0; i < widgets.Count; i++) widgets[i].Hidden = !show;
    }
}
