#pragma warning disable CA1822 // the clock's API reads the same whether a value is per world or fixed

namespace Seram.Engine;

/// <summary>Frame clock. Scaled time drives waits, physics and motion; unscaled time drives UI and web requests.</summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;
    /// <summary>Longest frame the clock accepts, so a stall teleports nothing.</summary>
    public const float MaxFrame = 1f / 3f;

    /// <summary>0 freezes scaled waits, physics steps and frame-time motion.</summary>
    public float TimeScale { get; set; } = 1f;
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
        float scale = Math.Max(0f, TimeScale);
        DeltaTime = dt * scale;
        Time += DeltaTime;
    }
}
