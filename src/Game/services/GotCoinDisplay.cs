using Seram.Engine;

namespace Seram.Game;

/// <summary>Shows the amount of the latest award for a moment, then goes.</summary>
public sealed class GotCoinDisplay : Behaviour
{
    public TextWidget? cointext;
    public float waittime = 1.5f;

    private readonly Action destroy;

    public GotCoinDisplay() => destroy = () => World.Remove(Owner);

    public override void OnCreate()
    {
        if (cointext != null && TombleCoins.Of(World) is { } cc) cointext.Text = TombleCoins.Format(cc.currentearnedcoin);
        After(waittime, destroy);
    }
}
