using Seram.Engine;

namespace Seram.Game;

/// <summary>The coin shop panel: a rewarded video at most once per 30 seconds, a notice, and a close control.</summary>
public sealed class CoinButtons : Behaviour
{
    public const string LockedNotice = "Ad has been watched. Try again after later...";
    public const float LockSeconds = 30f;

    public SceneObject? coinshopalert;
    public TextWidget? coinshopalerttext;

    // The English text of the notice on show, so a language switch re-words it.
    private string? noticeKey;
    private string? noticeLanguage;

    public override void OnCreate()
    {
        if (TombleCoins.Of(World) is { } cc) cc.adwatched = false;
        if (Owner.Get<Widget>() is { } panel) panel.BlocksBelow = true;
    }

    public override void OnFrame()
    {
        var gl = GameLanguage.Of(World);
        if (noticeKey == null || gl == null || coinshopalerttext == null || ReferenceEquals(noticeLanguage, gl.currentLanguage)) return;
        noticeLanguage = gl.currentLanguage;
        coinshopalerttext.Text = gl.Say(noticeKey);
    }

#pragma warning disable IDE1006 // the coin shop's button calls it by this name
    public void watchAd()
#pragma warning restore IDE1006
    {
        var cc = TombleCoins.Of(World);
        if (cc != null && cc.adwatched)
        {
            ShowCoinshopAlert(GameLanguage.Of(World)?.Say(LockedNotice) ?? LockedNotice);
            noticeKey = LockedNotice;
            noticeLanguage = GameLanguage.Of(World)?.currentLanguage;
            return;
        }
        if (AdsController.Of(World) is { } ads) ads.ShowRewardedAd();
        else World.Log.Info("No ad controller: no video to show");
        if (cc == null) return;
        cc.adwatched = true;
        StartRoutine(Reenableadbutton());
    }

    public IEnumerator<Wait> Reenableadbutton()
    {
        yield return Wait.Seconds(LockSeconds);
        if (TombleCoins.Of(World) is { } cc) cc.adwatched = false;
    }

    public void ShowCoinshopAlert(string text)
    {
        noticeKey = null;
        if (coinshopalert == null) return;
        coinshopalert.SetActive(true);
        if (coinshopalerttext != null) coinshopalerttext.Text = text;
    }

    public void HideCoinshopAlert()
    {
        noticeKey = null;
        coinshopalert?.SetActive(false);
    }

    public void CloseCoinshop() => World.Remove(Owner);
}
