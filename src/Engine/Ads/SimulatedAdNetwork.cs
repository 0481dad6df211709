namespace Seram.Engine;

/// <summary>What a simulated video shows: a picture (PNG or JPEG bytes, or none) for a number of seconds.</summary>
public sealed record AdCreative(string Id, byte[]? Picture, float Seconds);

/// <summary>Finds a creative for an ad unit; <c>done</c> gets the creative, or null and why there is none.</summary>
public interface IAdCreativeSource
{
    void Fetch(string adUnitId, Action<AdCreative?, string> done);
}

/// <summary>Plays a creative to the player; <c>finished</c> is told whether it was watched to the end.</summary>
public interface IAdPresenter
{
    void Present(AdCreative creative, Action<bool> finished);
}

/// <summary>
/// The desktop's stand-in for an ad network: "videos" load after a short delay and play for
/// a simulated watch time, raising their events on pool threads as a real network may.
/// Settings are read when each call is made, so a test can change them between calls.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    private readonly List<SimulatedRewardedAd> created = new();

    /// <summary>The network's own test ad units, the ones a build uses until it has production units.</summary>
    public const string TestRewardedUnitAndroid = "sim-test-rewarded-android";
    public const string TestRewardedUnitIos = "sim-test-rewarded-ios";

    /// <summary>Where loads get their creative; with none a load succeeds with a blank creative.</summary>
    public IAdCreativeSource? Creatives { get; set; }
    /// <summary>Who plays a shown creative; with none the video "plays" for <see cref="WatchTime"/> unseen.</summary>
    public IAdPresenter? Presenter { get; set; }

    /// <summary>How long a load takes before the loaded (or failed) event.</summary>
    public TimeSpan LoadDelay { get; set; } = TimeSpan.FromMilliseconds(500);
    /// <summary>How long a shown video plays before its reward and close events.</summary>
    public TimeSpan WatchTime { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Raise every event at once on the calling thread, ignoring the delays (headless runs repeat exactly).</summary>
    public bool RaiseOnCallerThread { get; set; }
    /// <summary>Make every load fail (tests of an unavailable network).</summary>
    public bool FailLoads { get; set; }
    public string FailLoadMessage { get; set; } = "No fill: the simulated network has no ad to offer";
    /// <summary>False closes the video before its end: no reward, only the close.</summary>
    public bool WatchToEnd { get; set; } = true;
    /// <summary>Reward events per watched video (a network may report more than one).</summary>
    public int RewardsPerShow { get; set; } = 1;
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;

    public bool IsInitialized { get; private set; }

    /// <summary>Every ad made so far.</summary>
    public IReadOnlyList<SimulatedRewardedAd> Created
    {
        get { lock (created) return created.ToArray(); }
    }

    public void Initialize(Action? completed)
    {
        IsInitialized = true;
        if (completed != null) Later(TimeSpan.Zero, completed);
    }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new SimulatedRewardedAd(this, adUnitId);
        lock (created) created.Add(ad);
        return ad;
    }

    /// <summary>Runs the action after the delay on a pool thread, or at once here.</summary>
    internal void Later(TimeSpan delay, Action action)
    {
        if (RaiseOnCallerThread)
        {
            action();
            return;
        }
        _ = Task.Delay(delay).ContinueWith(_ => action(), TaskScheduler.Default);
    }
}

/// <summary>A simulated rewarded video: not loaded, loading, loaded, showing.</summary>
public sealed class SimulatedRewardedAd : IRewardedAd
{
    private enum State { Empty, Loading, Ready, Showing }

    private readonly SimulatedAdNetwork network;
    private readonly object gate = new();
    private State state;
    // A newer load supersedes one still under way; only the newest reports.
    private int loadNumber;
    // A load that finished while a video played makes the ad ready once the video closes.
    private bool readyAfterClose;
    private AdCreative? creative, nextCreative;

    internal SimulatedRewardedAd(SimulatedAdNetwork network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public bool IsLoaded
    {
        get { lock (gate) return state == State.Ready; }
    }

    public int LoadsStarted { get; private set; }
    public int ShowsStarted { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action<AdReward>? UserEarnedReward;
    public event Action? Closed;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int number;
        lock (gate)
        {
            number = ++loadNumber;
            LoadsStarted++;
            if (state != State.Showing) state = State.Loading;
        }
        bool fail = network.FailLoads;
        string message = network.FailLoadMessage;
        var source = network.Creatives;
        if (source == null || fail)
        {
            network.Later(network.LoadDelay, () => Finish(number, fail ? null : new AdCreative("blank", null, (float)network.WatchTime.TotalSeconds), message));
            return;
        }
        source.Fetch(AdUnitId, (found, why) => Finish(number, found, why));
    }

    private void Finish(int number, AdCreative? found, string why)
    {
        bool fail = found == null;
        lock (gate)
        {
            if (number != loadNumber) return;
            if (state == State.Showing)
            {
                readyAfterClose = !fail;
                nextCreative = found;
            }
            else
            {
                state = fail ? State.Empty : State.Ready;
                creative = found;
            }
        }
        if (fail) FailedToLoad?.Invoke(why);
        else Loaded?.Invoke();
    }

    public void Show()
    {
        string? refusal = null;
        AdCreative? shown;
        lock (gate)
        {
            shown = creative;
            if (state == State.Showing) refusal = "An ad is already showing";
            else if (state != State.Ready) refusal = "The ad is not loaded yet";
            else
            {
                state = State.Showing;
                readyAfterClose = false;
                ShowsStarted++;
            }
        }
        if (refusal != null)
        {
            network.Later(TimeSpan.Zero, () => FailedToShow?.Invoke(refusal));
            return;
        }
        bool toEnd = network.WatchToEnd;
        int rewards = network.RewardsPerShow;
        var reward = new AdReward(network.RewardType, network.RewardAmount);
        void End(bool watched)
        {
            if (watched)
                for (int i = 0; i < rewards; i++) UserEarnedReward?.Invoke(reward);
            lock (gate)
            {
                if (state == State.Showing)
                {
                    state = readyAfterClose ? State.Ready : State.Empty;
                    creative = readyAfterClose ? nextCreative : null;
                }
                readyAfterClose = false;
                nextCreative = null;
            }
            Closed?.Invoke();
        }
        var presenter = network.Presenter;
        if (presenter != null && shown != null)
        {
            // The presenter lives on the caller's thread (the game's main thread) and ends the video there.
            Opening?.Invoke();
            presenter.Present(shown, watched => End(watched && toEnd));
            return;
        }
        network.Later(TimeSpan.Zero, () =>
        {
            Opening?.Invoke();
            network.Later(network.WatchTime, () => End(toEnd));
        });
    }
}
