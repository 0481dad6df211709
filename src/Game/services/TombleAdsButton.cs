using Seram.Engine;

namespace Seram.Game;

/// <summary>For a scene's controls: shows the next house advert through the long-lived advert manager.</summary>
public sealed class TombleAdsButton : Behaviour
{
    public void LoadAd()
    {
        if (TombleAdsManager.Of(World) is { } cam) cam.LoadAd();
        else World.Log.Info("No Net");
    }
}
