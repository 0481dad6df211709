using Seram.Engine;

namespace Seram.Game;

/// <summary>A coin label: shows the wallet's balance every frame and opens the coin shop.</summary>
public sealed class TombleCoinUI : Behaviour
{
    public TextWidget? coindisplay;
    public Template? coinshop;

    // The text is formatted again only when the balance changes, so steady frames allocate nothing.
    private int shown = int.MinValue;
    private bool hasShown;

    public override void OnCreate() => Show();

    public override void OnFrame() => Show();

    private void Show()
    {
        var cc = TombleCoins.Of(World);
        if (coindisplay == null || cc == null) return;
        if (hasShown && shown == cc.currentcoin) return;
        shown = cc.currentcoin;
        hasShown = true;
        coindisplay.Text = TombleCoins.Format(shown);
    }

    public void ShowCoinShop() => World.Instantiate(coinshop);

    public void OpenScene([SceneName] string sname) => World.Scenes.Load(sname);
}
