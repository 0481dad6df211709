/*
 * Checks that ad events raised on other threads, or on the caller's own, reach the game only while
 * World.Step runs and on the thread that steps. RemoteNetwork hands out a single RemoteAd that a
 * test raises by hand, whereas SimulatedAdNetwork acts out loads and showings itself. Game-side
 * handlers sit on the ad that world.Ads creates, not on the network's raw ad, so they hear nothing
 * until the next step. Recorder writes down what they hear, and a test that uses it has to step
 * through Recorder.Step, since a direct World.Step would make its check fail.
 */
namespace Seram.Engine.Tests.Ads;

public class AdNetworkTests
{
    /// <summary>An ad whose events the test raises from whatever thread it likes.</summary>
    private sealed class RemoteAd : IRewardedAd
    {
        public string AdUnitId => "test-unit";
        public bool IsLoaded { get; set; }
        /// <summary>
        /// Load and Show do nothing, so a test sees no event from this ad until it calls RaiseAll.
        /// </summary>
        public void Load(AdRequest request) { }
        public void Show() { }
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action<AdReward>? UserEarnedReward;
        public event Action? Closed;

        /// <summary>
        /// Raises the six events in one fixed order and marks those that carry data with i, so a
        /// lost or swapped batch shows up in the comparison. RaiseAll(3) gives "no fill 3", "busy
        /// 3" and a reward of 3 coins.
        /// </summary>
        public void RaiseAll(int i)
        {
            Loaded?.Invoke();
            FailedToLoad?.Invoke($"no fill {i}");
            Opening?.Invoke();
            FailedToShow?.Invoke($"busy {i}");
            UserEarnedReward?.Invoke(new AdReward("coins", i));
            Closed?.Invoke();
        }
    }

    private sealed class RemoteNetwork : IAdNetwork
    {
        public readonly RemoteAd Ad = new();
        public Action? Completed;
        /// <summary>
        /// Keeps the callback without running it, so the test can pick the thread that completes
        /// the initialisation.
        /// </summary>
        public void Initialize(Action? completed) => Completed = completed;
        /// <summary>
        /// Returns the same ad for whatever unit id is asked, which lets the test raise events on
        /// network.Ad and watch them arrive at the game's ad.
        /// </summary>
        public IRewardedAd CreateRewardedAd(string adUnitId) => Ad;
    }

    /// <summary>Records each event the game sees, with the thread it ran on and whether a step was running.</summary>
    private sealed class Recorder
    {
        private readonly List<string> seen = new();
        /// <summary>
        /// Volatile because a wrongly delivered event would read it on a thread other than the one
        /// that sets it.
        /// </summary>
        public volatile bool Stepping;
        /// <summary>
        /// Taken when the recorder is made, so it must be constructed on the thread that will step
        /// the world.
        /// </summary>
        public int Thread = Environment.CurrentManagedThreadId;
        /// <summary>
        /// Starts true and can only turn false: one event on the wrong thread or outside a step is
        /// enough to fail the test's final assertion.
        /// </summary>
        public bool AllOnSteppingThreadInsideStep = true;

        public IReadOnlyList<string> Seen => seen;

        public void Attach(IRewardedAd ad)
        {
            ad.Loaded += () => Add("loaded");
            ad.FailedToLoad += m => Add("failed to load: " + m);
            ad.Opening += () => Add("opening");
            ad.FailedToShow += m => Add("failed to show: " + m);
            ad.UserEarnedReward += r => Add($"reward {r.Amount} {r.Type}");
            ad.Closed += () => Add("closed");
        }

        /// <summary>
        /// Notes a misplaced event in the flag rather than throwing, so the event is still listed
        /// and the failure is reported by the test's own assertions, not from inside a handler.
        /// </summary>
        public void Add(string what)
        {
            if (Environment.CurrentManagedThreadId != Thread || !Stepping) AllOnSteppingThreadInsideStep = false;
            seen.Add(what);
        }

        public void Step(World world)
        {
            Stepping = true;
            // The finally clears the mark even when the step throws; otherwise a later event
            // outside a step would pass as one inside it.
            try { world.Step(1f / 60); }
            finally { Stepping = false; }
        }
    }

    [Fact]
    public void Events_raised_on_other_threads_reach_the_game_on_the_stepping_thread_during_a_step_in_order()
    {
        var network = new RemoteNetwork();
        var world = new World(new WorldOptions { AdNetwork = network });
        var ad = world.Ads.CreateRewardedAd("test-unit");
        var rec = new Recorder();
        rec.Attach(ad);

        var raiser = new Thread(() => { for (int i = 0; i < 50; i++) network.Ad.RaiseAll(i); });
        raiser.Start();
        // Joining first means all 300 events have been raised before the next line looks, so an
        // empty list shows they are being held back and not merely late.
        raiser.Join();
        Assert.Empty(rec.Seen);

        rec.Step(world);

        // 50 rounds of 6 events make 300 entries, all delivered by one step. Round 2 must read:
        // loaded, failed to load: no fill 2, opening, failed to show: busy 2, reward 2 coins,
        // closed.
        var expected = Enumerable.Range(0, 50).SelectMany(i => new[]
        {
            "loaded", $"failed to load: no fill {i}", "opening", $"failed to show: busy {i}", $"reward {i} coins", "closed",
        });
        Assert.Equal(expected, rec.Seen);
        Assert.True(rec.AllOnSteppingThreadInsideStep);
    }

    [Fact]
    public void The_initialisation_callback_runs_on_the_main_thread_during_a_step()
    {
        var network = new RemoteNetwork();
        var world = new World(new WorldOptions { AdNetwork = network });
        var rec = new Recorder();
        world.Ads.Initialize(() => rec.Add("ready"));

        // Completed is set only if Ads.Initialize has already passed a callback on to the network,
        // so this also relies on that happening without a step.
        var t = new Thread(() => network.Completed!());
        t.Start();
        t.Join();
        Assert.Empty(rec.Seen);
        rec.Step(world);

        Assert.Equal(new[] { "ready" }, rec.Seen);
        Assert.True(rec.AllOnSteppingThreadInsideStep);
    }

    [Fact]
    public void Loaded_is_not_reported_before_the_game_has_seen_the_loaded_event()
    {
        var network = new RemoteNetwork();
        var world = new World(new WorldOptions { AdNetwork = network });
        var ad = world.Ads.CreateRewardedAd("test-unit");
        // The raw ad already says it is loaded, yet the game's ad must still say no, because its
        // loaded event has not been delivered.
        network.Ad.IsLoaded = true;
        network.Ad.RaiseAll(0);

        Assert.False(ad.IsLoaded);
        world.Step(1f / 60);
        // The failed load that followed the loaded event in this batch leaves it unloaded.
        Assert.False(ad.IsLoaded);

        // Here the simulated network raises its events on the calling thread, and the wrapper must
        // still hold them until a step: Load alone leaves IsLoaded false.
        var ad2 = new MainThreadRewardedAd(world, new SimulatedAdNetwork { RaiseOnCallerThread = true }.CreateRewardedAd("u"));
        ad2.Load(new AdRequest());
        Assert.False(ad2.IsLoaded);
        world.Step(1f / 60);
        Assert.True(ad2.IsLoaded);
        ad2.Show();
        // Show clears IsLoaded at once, without a step, so the game can't take a used ad for a
        // ready one.
        Assert.False(ad2.IsLoaded);
    }

    [Fact]
    public void A_simulated_video_loads_plays_and_rewards_from_pool_threads()
    {
        var sim = new SimulatedAdNetwork { LoadDelay = TimeSpan.FromMilliseconds(10), WatchTime = TimeSpan.FromMilliseconds(20) };
        var world = new World(new WorldOptions { AdNetwork = sim });
        var ad = world.Ads.CreateRewardedAd("rewarded-unit");
        var rec = new Recorder();
        rec.Attach(ad);
        var rawThreads = new HashSet<int>();
        // The network's own ad beneath the wrapper. Handlers on it run where the simulation raises
        // the events, which gives the thread ids to compare with the stepping thread.
        var raw = sim.Created.Single();
        // The lock is needed because loaded and closed may be raised on different pool threads.
        raw.Loaded += () => { lock (rawThreads) rawThreads.Add(Environment.CurrentManagedThreadId); };
        raw.Closed += () => { lock (rawThreads) rawThreads.Add(Environment.CurrentManagedThreadId); };

        ad.Load(new AdRequest());
        StepUntil(world, rec, () => ad.IsLoaded);
        ad.Show();
        StepUntil(world, rec, () => rec.Seen.Contains("closed"));

        Assert.Equal(new[] { "loaded", "opening", "reward 10 coins", "closed" }, rec.Seen);
        Assert.True(rec.AllOnSteppingThreadInsideStep);
        Assert.DoesNotContain(rec.Thread, rawThreads);
        Assert.Equal("rewarded-unit", ad.AdUnitId);
        Assert.False(ad.IsLoaded);
    }

    /// <summary>
    /// Each row holds a label, a change to the network, whether a load should succeed, and the
    /// events expected from one load and one show.
    /// </summary>
    public static TheoryData<string, Action<SimulatedAdNetwork>, bool, string[]> Showings => new()
    {
        { "watched to the end", _ => { }, true, new[] { "loaded", "opening", "reward 10 coins", "closed" } },
        { "two rewards", s => s.RewardsPerShow = 2, true, new[] { "loaded", "opening", "reward 10 coins", "reward 10 coins", "closed" } },
        { "closed early", s => s.WatchToEnd = false, true, new[] { "loaded", "opening", "closed" } },
        { "other reward", s => { s.RewardType = "Reward"; s.RewardAmount = 2.5; }, true, new[] { "loaded", "opening", "reward 2.5 Reward", "closed" } },
        { "load fails", s => s.FailLoads = true, false, new[] { "failed to load: No fill: the simulated network has no ad to offer", "failed to show: The ad is not loaded yet" } },
        { "shown before loading", s => { }, false, new[] { "failed to show: The ad is not loaded yet" } },
    };

    [Theory]
    [MemberData(nameof(Showings))]
    public void Simulated_showings_raise_their_events(string what, Action<SimulatedAdNetwork> setUp, bool load, string[] expected)
    {
        var sim = new SimulatedAdNetwork { RaiseOnCallerThread = true };
        setUp(sim);
        var world = new World(new WorldOptions { AdNetwork = sim });
        var ad = world.Ads.CreateRewardedAd("unit");
        var rec = new Recorder();
        rec.Attach(ad);

        // The "load fails" row passes load as false but sets FailLoads, so Load is still called
        // and its failure recorded. Only "shown before loading" skips the call.
        if (load || sim.FailLoads) ad.Load(new AdRequest());
        rec.Step(world);
        Assert.Equal(load && !sim.FailLoads, ad.IsLoaded);
        ad.Show();
        rec.Step(world);

        // Compares by hand so that a failure message can name the row and list the events that
        // really came.
        Assert.True(expected.SequenceEqual(rec.Seen), $"{what}: {string.Join(", ", rec.Seen)}");
        Assert.True(rec.AllOnSteppingThreadInsideStep);
    }

    [Fact]
    public void A_reload_after_closing_makes_the_ad_ready_again()
    {
        var sim = new SimulatedAdNetwork { RaiseOnCallerThread = true };
        var world = new World(new WorldOptions { AdNetwork = sim });
        var ad = world.Ads.CreateRewardedAd("unit");
        // This handler runs inside a step, so the reload it starts is asked for while events are
        // being delivered.
        ad.Closed += () => ad.Load(new AdRequest());
        ad.Load(new AdRequest());
        world.Step(1f / 60);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(ad.IsLoaded);
            ad.Show();
            // Two steps per round: the first delivers closed, whose handler starts the reload, and
            // the second leaves room for a loaded event queued during the first.
            world.Step(1f / 60);
            world.Step(1f / 60);
        }
        // One load before the loop and one after each of the 3 closings make 4.
        Assert.Equal(4, sim.Created.Single().LoadsStarted);
        Assert.Equal(3, sim.Created.Single().ShowsStarted);
    }

    /// <summary>
    /// Tests the condition before each step and gives up after 10 seconds, so a simulation that
    /// stalls fails with the events seen so far instead of hanging the run. The short sleep gives
    /// the pool threads time to raise something, and stepping goes through the recorder so that its
    /// mark is set.
    /// </summary>
    private static void StepUntil(World world, Recorder rec, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the simulated ad never got there: " + string.Join(", ", rec.Seen));
            Thread.Sleep(2);
            rec.Step(world);
        }
    }
}
