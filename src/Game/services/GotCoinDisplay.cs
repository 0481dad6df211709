using Seram.Engine;

namespace Seram.Game;

/// <summary>Shows the amount of the latest award for a moment, then goes.</summary>
public sealed class GotCoinDisplay : Behaviour
{
    public TextWidget? cointext;
    public float waittime = 1.5f;

    public override void OnCreate()
    {
        if (cointext != null && TombleCoins.cc is { } cc) cointext.Text = TombleCoins.Format(cc.currentearnedcoin);
        StartRoutine(DestroyCD(waittime));
    }

    public IEnumerator<Wait> DestroyCD(float wait)
    {
        yield return Wait.Seconds(wait);
        World.Remove(Owner);
    }
}
