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

    /// <summary>
    /// Below Low, Auto alone goes on lowering the render scale in these steps, down to
    /// <see cref="LeastRenderScale"/>: on a slow software rasteriser each pixel is the frame's cost.
    /// </summary>
    public const float RenderScaleStep = 0.1f;
    /// <summary>The smallest share of the automatic render scale Auto goes down to (a quarter of the window's width on a software rasteriser).</summary>
    public const float LeastRenderScale = 0.5f;

    /// <summary>The next preset down; below Low, Low at a smaller render scale; this one at the bottom.</summary>
    public QualityPreset Lower => Level switch
    {
        QualityLevel.High => Medium,
        QualityLevel.Medium => Low,
        _ => this with { RenderScale = MathF.Max(LeastRenderScale, MathF.Round((RenderScale - RenderScaleStep) * 100f) / 100f) },
    };

    /// <summary>Whether nothing is left to lower.</summary>
    public bool IsLowest => Level == QualityLevel.Low && RenderScale <= LeastRenderScale;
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
    /// <summary>
    /// The CPU a drawn frame may take at most (the whole process: the game's thread and a software
    /// rasteriser's), measured as a median: at 60 frames a second, about one core and a third, so the
    /// game leaves the rest of the machine to the player's other programs.
    /// </summary>
    public const double CpuTargetMs = Milliseconds * 1.35;
}

/// <summary>
/// The Auto quality: starts at High, and after each change lets a few frames settle, then takes
/// the medians of the next window of frames, of their drawing time and of the CPU each took;
/// over either target, it steps one preset down (below Low, to a smaller render scale). It never
/// steps up, so it cannot go up and down in a loop; once a window holds, it keeps watching and
/// steps down again only if frames run clearly long (a heavier scene).
/// </summary>
public sealed class AutoQuality
{
    public const int SettleFrames = 20;
    public const int WindowFrames = 60;
    /// <summary>Once settled, a window must run this much over the target to step down again.</summary>
    public const double LongFactor = 1.2;

    private readonly double[] window = new double[WindowFrames];
    private readonly double[] cpuWindow = new double[WindowFrames];
    private int count, cpuCount;
    private int settling = SettleFrames;

    public QualityPreset Current { get; private set; } = QualityPreset.High;

    /// <summary>True once a whole window held the targets at the current preset, or the bottom was reached.</summary>
    public bool Settled { get; private set; }

    /// <summary>The last window's median drawing time, for the log.</summary>
    public double LastMedianMs { get; private set; } = double.NaN;

    /// <summary>The last window's median CPU per frame, for the log (NaN when the CPU could not be read).</summary>
    public double LastCpuMedianMs { get; private set; } = double.NaN;

    /// <summary>
    /// Takes one drawn frame's time and, when known, the CPU it took (NaN when not); true when
    /// the preset changed.
    /// </summary>
    public bool Observe(double frameMs, double cpuMs = double.NaN)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) return false;
        if (settling > 0) { settling--; return false; }
        if (double.IsFinite(cpuMs) && cpuMs >= 0) cpuWindow[cpuCount++] = cpuMs;
        window[count++] = frameMs;
        if (count < WindowFrames) return false;
        LastMedianMs = Median(window, count);
        // The CPU counts when most of the window's frames could say it.
        LastCpuMedianMs = cpuCount >= WindowFrames / 2 ? Median(cpuWindow, cpuCount) : double.NaN;
        count = cpuCount = 0;
        double factor = Settled ? LongFactor : 1.0;
        bool slow = LastMedianMs > FrameBudget.TargetMs * factor;
        bool busy = LastCpuMedianMs > FrameBudget.CpuTargetMs * factor;
        if (!(slow || busy) || Current.IsLowest)
        {
            Settled = true;
            return false;
        }
        Current = Current.Lower;
        settling = SettleFrames;
        Settled = Current.IsLowest;
        return true;
    }

    private static double Median(double[] values, int n)
    {
        Array.Sort(values, 0, n);
        return values[n / 2];
    }
}
