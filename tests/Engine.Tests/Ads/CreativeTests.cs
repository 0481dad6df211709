/*
 * Checks that a simulated load stays open until its creative arrives, and that a show ends when
 * the presenter says so. Source and Presenter only store the callbacks they are given, so each
 * test decides when the fetch and the playing finish. The network raises on the caller's thread,
 * and a World.Step after each action delivers the results to the game.
 */
namespace Seram.Engine.Tests.Ads;

/// <summary>The simulated network with a creative source and a presenter: loads wait for the creative, shows play it.</summary>
public class CreativeTests
{
    private sealed class Source : IAdCreativeSource
    {
        /// <summary>
        /// Calling an entry ends that fetch: with a creative the load succeeds, with null it fails
        /// and the text becomes the reason.
        /// </summary>
        public readonly List<Action<AdCreative?, string>> Pending = new();
        public void Fetch(string adUnitId, Action<AdCreative?, string> done) => Pending.Add(done);
    }

    private sealed class Presenter : IAdPresenter
    {
        public AdCreative? Shown;
        public Action<bool>? Finish;
        public void Present(AdCreative creative, Action<bool> finished)
        {
            Shown = creative;
            Finish = finished;
        }
    }

    /// <summary>
    /// Wires the fakes to a fresh world and lists the events the game hears. Failures to show are
    /// not listed.
    /// </summary>
    private static (World, IRewardedAd, Source, Presenter, List<string>) Rig()
    {
        var source = new Source();
        var presenter = new Presenter();
        var network = new SimulatedAdNetwork { RaiseOnCallerThread = true, Creatives = source, Presenter = presenter };
        var world = new World(new WorldOptions { AdNetwork = network });
        var ad = world.Ads.CreateRewardedAd(SimulatedAdNetwork.TestRewardedUnitAndroid);
        var seen = new List<string>();
        ad.Loaded += () => seen.Add("loaded");
        ad.FailedToLoad += m => seen.Add("failed to load: " + m);
        ad.Opening += () => seen.Add("opening");
        ad.UserEarnedReward += r => seen.Add("reward");
        ad.Closed += () => seen.Add("closed");
        return (world, ad, source, presenter, seen);
    }

    [Theory]
    [InlineData(true, new[] { "loaded", "opening", "reward", "closed" })]
    [InlineData(false, new[] { "loaded", "opening", "closed" })]
    public void A_load_waits_for_its_creative_and_a_show_plays_it_to_the_end_or_not(bool watched, string[] events)
    {
        var (world, ad, source, presenter, seen) = Rig();
        ad.Load(new AdRequest());
        world.Step(1f / 60);
        // A step has passed, but the fetch is still pending, so the ad must not count as loaded.
        Assert.False(ad.IsLoaded);
        var creative = new AdCreative("video-1", new byte[] { 1, 2 }, 5f);
        source.Pending.Single()(creative, "");
        world.Step(1f / 60);
        Assert.True(ad.IsLoaded);
        ad.Show();
        world.Step(1f / 60);
        Assert.Same(creative, presenter.Shown);
        // The flag tells whether the video was watched to the end: true puts a reward before
        // closed, false leaves the reward out.
        presenter.Finish!(watched);
        world.Step(1f / 60);
        Assert.Equal(events, seen);
        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void No_creative_is_a_failed_load_with_the_reason()
    {
        var (world, ad, source, _, seen) = Rig();
        ad.Load(new AdRequest());
        source.Pending.Single()(null, "No video from the services");
        world.Step(1f / 60);
        Assert.Equal(new[] { "failed to load: No video from the services" }, seen);
        Assert.False(ad.IsLoaded);
    }
}
