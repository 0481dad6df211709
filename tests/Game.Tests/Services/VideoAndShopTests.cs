using Seram.Engine;

namespace Seram.Game.Tests.Services;

/// <summary>The coin shop and the rewarded video of our simulated ad network, in the shipped game against the maker server.</summary>
public class VideoAndShopTests
{
    private static void OpenShop(ServicesGame g)
    {
        g.ToMenu();
        g.Click("Button-CoinShop");
        Assert.True(g.Active("CoinShop(Clone)"));
    }

    private static int Count(ServicesGame g, string line) => g.Log.Lines.Count(l => l == line);

    [Fact]
    public void A_watched_video_credits_100_shows_it_and_the_balance_survives_a_restart()
    {
        using var maker = new MakerFixture();
        var dir = Directory.CreateTempSubdirectory("seram-restart-").FullName;
        using (var g = new ServicesGame(maker.Url, dataDir: dir))
        {
            OpenShop(g);
            Assert.Equal("100", g.Text("CoinLabel"));
            g.Click("Button-WatchAd");
            Assert.True(g.Active("RewardedVideoPanel"));
            Assert.Equal(0f, g.World.Clock.TimeScale);
            Assert.Equal("Reward in 5", g.Text("RewardedVideoCountdown"));
            Assert.NotNull(g.World.Find("RewardedVideoPicture")!.Get<ImageWidget>()!.Picture);
            // Only the skip control takes clicks while the video plays.
            var buttons = new List<Button>();
            g.World.Ui.ActiveButtons(buttons);
            Assert.Equal(new[] { "Button-SkipVideo" }, buttons.Select(b => b.Owner.Name).ToArray());
            g.Seconds(2f);
            Assert.Equal("Reward in 3", g.Text("RewardedVideoCountdown"));
            g.Until(() => g.Text("CoinLabel") == "200", 5f, "the reward");
            Assert.False(g.Active("RewardedVideoPanel"));
            Assert.Equal(1f, g.World.Clock.TimeScale);
            Assert.Equal("100", g.World.Find("GotCoinDisplay(Clone)")?.FindChild("GotCoinAmount")?.Get<TextWidget>()?.Text);
            Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", g.Log.Lines);
            Assert.Contains("You are rewarded!", g.Log.Lines);
            // The next video is loading at once.
            g.Until(() => Count(g, "HandleRewardedAdLoaded event received") == 2);
        }
        using (var again = new ServicesGame(maker.Url, dataDir: dir))
        {
            again.ToMenu();
            again.Frame();
            Assert.Equal("200", again.Text("CoinLabel"));
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Skipping_closes_without_the_reward_and_loads_the_next_video()
    {
        using var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        OpenShop(g);
        g.Click("Button-WatchAd");
        g.Seconds(1f);
        g.Click("Button-SkipVideo");
        g.Frame(3);
        Assert.False(g.Active("RewardedVideoPanel"));
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal("100", g.Text("CoinLabel"));
        Assert.DoesNotContain("You are rewarded!", g.Log.Lines);
        Assert.Contains("HandleRewardedAdClosed event received", g.Log.Lines);
        g.Until(() => Count(g, "HandleRewardedAdLoaded event received") == 2);
    }

    [Fact]
    public void The_video_button_locks_for_30_seconds_and_a_new_shop_unlocks_it()
    {
        using var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        OpenShop(g);
        g.Click("Button-WatchAd");
        g.Until(() => !g.Active("RewardedVideoPanel"), 8f);
        g.Click("Button-WatchAd");
        Assert.Equal(1, Count(g, "Trying to show rewardedad"));
        Assert.True(g.Active("CoinShopNotice"));
        Assert.Equal(CoinButtons.LockedNotice, g.Text("CoinShopNoticeText"));
        // A language switch re-words the notice on show.
        GameLanguage.gl!.Setlanguage("id");
        g.Frame();
        Assert.Equal("Iklan sudah ditonton. Coba lagi nanti....", g.Text("CoinShopNoticeText"));
        GameLanguage.gl.Setlanguage("en");
        g.Click("Button-HideNotice");
        g.Seconds(24f);
        g.Click("Button-WatchAd");
        Assert.Equal(1, Count(g, "Trying to show rewardedad"));
        g.Click("Button-CloseShop");
        g.Click("Button-CoinShop");
        g.Click("Button-WatchAd");
        Assert.Equal(2, Count(g, "Trying to show rewardedad"));
    }

    [Fact]
    public void Without_services_the_video_is_not_ready_and_the_button_still_locks()
    {
        using var g = new ServicesGame(null);
        OpenShop(g);
        g.Click("Button-WatchAd");
        Assert.Contains("Rewarded ad is not ready", g.Log.Lines);
        Assert.False(g.Active("RewardedVideoPanel"));
        Assert.True(TombleCoins.cc!.adwatched);
        Assert.Equal("100", g.Text("CoinLabel"));
    }

    [Fact]
    public void A_network_that_reports_two_rewards_credits_200_whatever_amount_it_names()
    {
        using var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        var sim = (SimulatedAdNetwork)g.World.Ads.Network;
        sim.RewardsPerShow = 2;
        sim.RewardAmount = 3.5;
        OpenShop(g);
        g.Click("Button-WatchAd");
        g.Until(() => g.Text("CoinLabel") == "300", 8f, "two rewards");
        Assert.Equal(2, Count(g, "HandleRewardedAdRewarded event received for 3.5 coins"));
    }

    [Fact]
    public void The_intro_timer_moves_on_after_four_seconds_whether_or_not_the_network_answered()
    {
        using var stall = TinyServer.Stall();
        using var g = new ServicesGame(null);
        g.Seconds(3.9f);
        Assert.Equal("Intro", g.World.Scenes.ActiveScene.Name);
        g.Seconds(0.2f);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveScene.Name);
        Assert.Equal(SimulatedAdNetwork.TestRewardedUnitAndroid, AdsController.me!.rewardedAd!.AdUnitId);
    }
}

/// <summary>The first scene entered again from the menu adds no second owner of any service.</summary>
public class ServiceOwnersTests
{
    [Fact]
    public void Watching_the_intro_again_keeps_one_owner_of_each_service_and_the_balance()
    {
        using var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        g.ToMenu();
        TombleCoins.cc!.AddCoin(5);
        var ads = AdsController.me;
        g.Click("Button-Intro");
        g.Until(() => g.World.Scenes.ActiveScene.Name == "Intro", 5f);
        g.Until(() => g.World.Scenes.ActiveScene.Name == "MainMenu", 6f, "back in the menu after the intro");
        g.Seconds(1.5f);
        foreach (var owner in new[] { "TomblePrefs", "TombleCoins", "TombleAlert", "RewardedVideo", "AdsController", "TombleAdsManager" })
            Assert.Single(g.World.AllObjects(), o => o.Name == owner && !o.IsRemoved);
        Assert.Same(ads, AdsController.me);
        Assert.Equal("105", g.Text("CoinLabel"));
    }
}
