using System.Globalization;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The one owner of the ad network: keeps a rewarded video loaded, shows it for the coin shop
/// and credits 100 coins per completed video; also moves the first scene on after its intro.
/// </summary>
public sealed class AdsController : Behaviour
{
    public const int Reward = 100;

    public float introTimer = 4.0f;
    [SceneName] public string? nextScene;
    public string androidRewarded = SimulatedAdNetwork.TestRewardedUnitAndroid;
    public IRewardedAd? rewardedAd;
    public AdRequest? request;
#pragma warning disable IDE1006 // the name tests use
    /// <summary>The ad controller of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static AdsController? me
    {
        get => GameState.Ambient?.Firsts.Get<AdsController>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's one AdsController, or null.</summary>
    public static AdsController? Of(World world) => GameState.Of(world).Firsts.Get<AdsController>();

    public override void OnCreate()
    {
        // The first scene entered again (the intro from the menu) still moves on by itself, but the
        // run keeps its one controller and its loaded video.
        if (!GameState.Of(World).Firsts.Claim(this))
        {
            StartRoutine(WaitAndStart(introTimer));
            return;
        }
        World.KeepAcrossScenes(Owner);
        World.Ads.Initialize(static () => { });
        StartRoutine(WaitAndStart(introTimer));
        // The desktop build uses the Android unit.
        rewardedAd = World.Ads.CreateRewardedAd(androidRewarded);
        request = new AdRequest();
        rewardedAd.Load(request);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
    }

    public IEnumerator<Wait> WaitAndStart(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (!string.IsNullOrEmpty(nextScene)) World.Scenes.Load(nextScene);
    }

    public void ShowRewardedAd()
    {
        World.Log.Info("Trying to show rewardedad");
        if (rewardedAd == null || !rewardedAd.IsLoaded)
        {
            World.Log.Info("Rewarded ad is not ready");
            return;
        }
        World.Log.Info("Ready! Showing rewardedad...");
        rewardedAd.Show();
    }

    public void HandleRewardedAdLoaded() => World.Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdOpening() => World.Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message)
    {
        Reload();
        World.Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);
    }

    public void HandleRewardedAdClosed()
    {
        World.Log.Info("HandleRewardedAdClosed event received");
        Reload();
    }

    public void HandleUserEarnedReward(AdReward reward)
    {
        World.Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        World.Log.Info("You are rewarded!");
        var cc = TombleCoins.Of(World);
        if (cc == null) return;
        cc.currentearnedcoin = Reward;
        World.Instantiate(cc.gotcoindisplay);
        // Adds to the balance and saves it (a reward before the balance loaded is kept for it).
        cc.Change(Reward);
    }

    private void Reload()
    {
        if (rewardedAd == null) return;
        request = new AdRequest();
        rewardedAd.Load(request);
    }
}
