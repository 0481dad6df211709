namespace Seram.Engine;

/// <summary>The player's quality setting: a preset, or Auto, which picks one from the measured frame time.</summary>
public enum QualityLevel
{
    Auto,
    Low,
    Medium,
    High,
}

/// <summary>
/// What a quality preset sets together. <see cref="RenderScale"/> multiplies the window's
/// automatic render scale (half size on a software rasteriser, full on a GPU); the render scale
/// option, when the player sets one, wins over it.
/// </summary>
/// <param name="LightsPerPixel">Most lamps shaded per pixel on one shape (baked lamps are not counted).</param>
/// <param name="Shadows">Whether a low sun lays the models' long shadows.</param>
/// <param name="DrawDistance">Share of the fog's full distance within which shapes are drawn.</param>
/// <param name="DetailDistance">Metres beyond which a model's coarse parts replace its fine ones.</param>
public readonly record struct QualityPreset(QualityLevel Level, float RenderScale, int LightsPerPixel, bool Shadows,
                                            float DrawDistance, float DetailDistance)
{
    public static readonly QualityPreset High = new(QualityLevel.High, 1f, SceneLights.Max, true, 1f, 15f);
    public static readonly QualityPreset Medium = new(QualityLevel.Medium, 0.85f, 8, true, 0.9f, 12f);
    public static readonly QualityPreset Low = new(QualityLevel.Low, 0.7f, 4, false, 0.8f, 8f);

    /// <summary>The preset of a level; Auto starts at the top.</summary>
    public static QualityPreset Of(QualityLevel level) => level switch
    {
        QualityLevel.Low => Low,
        QualityLevel.Medium => Medium,
        _ => High,
    };

    /// <summary>The next preset down, or this one at the bottom.</summary>
    public QualityPreset Lower => Level switch
    {
        QualityLevel.High => Medium,
        _ => Low,
    };
}

/// <summary>
/// The frame's budget at 60 frames a second, and the share of it a frame may take: the rest is
/// headroom for a busier moment (a rush, a scene change) and for the rest of the machine.
/// </summary>
public static class FrameBudget
{
    public const double Milliseconds = 1000.0 / 60.0;
    /// <summary>What a drawn frame should take at most, measured as a median.</summary>
    public const double TargetMs = Milliseconds * 0.6;
}

/// <summary>
/// The Auto quality: starts at High, and after each change lets a few frames settle, then takes
/// the median drawing time of the next window of frames; over the target, it steps one preset
/// down. It never steps up, so it cannot go up and down in a loop; once a window holds, it keeps
/// watching and steps down again only if frames run clearly long (a heavier scene).
/// </summary>
public sealed class AutoQuality
{
    public const int SettleFrames = 20;
    public const int WindowFrames = 60;
    /// <summary>Once settled, a window must run this much over the target to step down again.</summary>
    public const double LongFactor = 1.2;

    private readonly double[] window = new double[WindowFrames];
    private int count;
    private int settling = SettleFrames;

    public QualityPreset Current { get; private set; } = QualityPreset.High;

    /// <summary>True once a whole window held the target at the current preset, or the bottom was reached.</summary>
    public bool Settled { get; private set; }

    /// <summary>The medians of each window measured, for the log: the last one.</summary>
    public double LastMedianMs { get; private set; } = double.NaN;

    /// <summary>Takes one drawn frame's time; true when the preset changed.</summary>
    public bool Observe(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) return false;
        if (settling > 0) { settling--; return false; }
        window[count++] = frameMs;
        if (count < WindowFrames) return false;
        count = 0;
        Array.Sort(window);
        LastMedianMs = window[WindowFrames / 2];
        double limit = Settled ? FrameBudget.TargetMs * LongFactor : FrameBudget.TargetMs;
        if (LastMedianMs <= limit || Current.Level == QualityLevel.Low)
        {
            Settled = true;
            return false;
        }
        Current = Current.Lower;
        settling = SettleFrames;
        Settled = Current.Level == QualityLevel.Low;
        return true;
    }
}
