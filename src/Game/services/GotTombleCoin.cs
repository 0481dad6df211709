using Seram.Engine;

namespace Seram.Game;

/// <summary>Awards coins when its object appears; every appearance awards again.</summary>
public sealed class GotTombleCoin : Behaviour
{
    public int CoinToGet = 150;

    public override void OnCreate()
    {
        var cc = TombleCoins.Of(World);
        if (cc == null)
        {
            World.Log.Info($"No coin wallet: {CoinToGet} coins of {Owner.Name} not awarded");
            return;
        }
        cc.AddCoin(CoinToGet);
    }
}
