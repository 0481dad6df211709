namespace Seram.Engine;

/// <summary>An ad request; targeting is left to the network.</summary>
public sealed class AdRequest
{
}

/// <summary>A reward earned by watching an ad to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// A rewarded video ad for one ad unit. A network may raise the events on any thread;
/// the ads <see cref="AdNetwork"/> hands out raise them on the main thread.
/// </summary>
public interface IRewardedAd
{
    string AdUnitId { get; }
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    event Action<AdReward>? UserEarnedReward;
    event Action? Closed;
}

/// <summary>An advertising network: started once, then makes rewarded ads for ad-unit ids.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="completed"/> is called when it is ready (on any thread).</summary>
    void Initialize(Action? completed);

    IRewardedAd CreateRewardedAd(string adUnitId);
}
