#pragma warning disable CA1822 // the clock's API reads the same whether a value is per world or fixed

namespace Seram.Engine;

/// <summary>Frame clock. Scaled time drives waits, physics and motion; unscaled time drives UI and web requests.</summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;
    /// <summary>Longest frame the clock accepts, so a stall teleports nothing.</summary>
    public const float MaxFrame = 1f / 3f;

    private float scale = 1f;
    // Who holds the game frozen (a menu, an advert, a video): each lets go of its own pause only.
    private readonly List<object> pausedBy = new(4);

    /// <summary>
    /// 0 freezes scaled waits, physics steps and frame-time motion. Reads 0 while any pause is
    /// held (<see cref="Pause"/>); what is set is the scale that comes back when the last one ends.
    /// </summary>
    public float TimeScale
    {
        get => pausedBy.Count > 0 ? 0f : scale;
        set => scale = value;
    }

    /// <summary>Freezes the game for <paramref name="owner"/> until it resumes; a second pause by the same owner is the same pause.</summary>
    public void Pause(object owner)
    {
        if (!pausedBy.Contains(owner)) pausedBy.Add(owner);
    }

    /// <summary>Lets go of <paramref name="owner"/>'s pause; the game runs again once nobody else holds one.</summary>
    public void Resume(object owner) => pausedBy.Remove(owner);

    /// <summary>Whether <paramref name="owner"/> holds a pause.</summary>
    public bool IsPausedBy(object owner) => pausedBy.Contains(owner);
    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Number of the current frame, starting at 1 for the first stepped frame.</summary>
    public long Frame { get; private set; }
    public float FixedDeltaTime => FixedStep;

    internal void Advance(float rawDelta)
    {
        float dt = Math.Clamp(rawDelta, 0f, MaxFrame);
        Frame++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * Math.Max(0f, TimeScale);
        Time += DeltaTime;
    }
}
