using Seram.Engine;

namespace Seram.Game;

/// <summary>Shows the application's version, after a prefix set in the scene ("Seram ").</summary>
public sealed class VersionInfo : Behaviour
{
    public string prefix = "";

    public override void OnCreate()
    {
        var w = Owner.Get<TextWidget>();
        if (w != null) w.Text = prefix + World.Device.Version;
    }
}
