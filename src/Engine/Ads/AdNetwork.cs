namespace Seram.Engine;

/// <summary>
/// The game's view of an ad network: every callback and event of the network, whatever thread
/// raised it, reaches the game on the main thread during <see cref="World.Step"/>, in the
/// order it was raised.
/// </summary>
public sealed class AdNetwork : IAdNetwork
{
    private readonly World world;

    public AdNetwork(World world, IAdNetwork network)
    {
        this.world = world;
        Network = network;
    }

    /// <summary>The network underneath, whose events may come on any thread.</summary>
    public IAdNetwork Network { get; }

    public void Initialize(Action? completed) =>
        Network.Initialize(completed == null ? null : () => world.Post(completed));

    /// <summary>A rewarded ad whose events arrive on the main thread.</summary>
    public IRewardedAd CreateRewardedAd(string adUnitId) => new MainThreadRewardedAd(world, Network.CreateRewardedAd(adUnitId));
}

/// <summary>
/// Wraps a rewarded ad so its events are raised on the main thread through <see cref="World.Post"/>.
/// <see cref="IsLoaded"/> follows the events the game has seen, so it never runs ahead of them.
/// </summary>
public sealed class MainThreadRewardedAd : IRewardedAd
{
    private readonly World world;
    private readonly IRewardedAd inner;

    public MainThreadRewardedAd(World world, IRewardedAd inner)
    {
        this.world = world;
        this.inner = inner;
        inner.Loaded += () => world.Post(() =>
        {
            IsLoaded = true;
            Loaded?.Invoke();
        });
        inner.FailedToLoad += message => world.Post(() =>
        {
            IsLoaded = false;
            FailedToLoad?.Invoke(message);
        });
        inner.Opening += () => world.Post(() => Opening?.Invoke());
        inner.FailedToShow += message => world.Post(() => FailedToShow?.Invoke(message));
        inner.UserEarnedReward += reward => world.Post(() => UserEarnedReward?.Invoke(reward));
        inner.Closed += () => world.Post(() => Closed?.Invoke());
    }

    public string AdUnitId => inner.AdUnitId;

    /// <summary>True from the loaded event the game saw until the ad is shown or a load fails.</summary>
    public bool IsLoaded { get; private set; }

    public void Load(AdRequest request) => inner.Load(request);

    public void Show()
    {
        // An ad is shown once; the next show needs the next load.
        IsLoaded = false;
        inner.Show();
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action<AdReward>? UserEarnedReward;
    public event Action? Closed;
}
