namespace Seram.Game;

/// <summary>When the on-screen driving and check buttons show.</summary>
public enum OnScreenControls
{
    /// <summary>Once the mouse points or a touch lands on the game; hidden again when keys or a gamepad play.</summary>
    Auto,
    On,
    Off,
}
