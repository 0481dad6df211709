using Seram.Engine;

namespace Seram.Game;

/// <summary>Shakes the device once when its object comes into being.</summary>
public sealed class VibrateTheHandheld : Behaviour
{
    public override void OnCreate()
    {
        World.Device.Vibrate();
    }
}
