using Seram.Engine;

namespace Seram.Game;

/// <summary>Shows the application's version.</summary>
public sealed class VersionInfo : Behaviour
{
    public override void OnCreate()
    {
        var w = Owner.Get<TextWidget>();
        if (w != null) w.Text = World.Device.Version;
    }
}
