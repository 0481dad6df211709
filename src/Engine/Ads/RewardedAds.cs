namespace Seram.Engine;

/// <summary>An ad request; targeting is left to the network.</summary>
public sealed class AdRequest
{
}

/// <summary>A reward earned by watching an ad to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// A rewarded video ad for one ad unit. Events may be raised on any thread by the network;
/// <see cref="AdNetwork"/> re-raises them on the main thread.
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
