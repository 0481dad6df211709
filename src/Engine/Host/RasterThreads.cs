namespace Seram.Engine;

/// <summary>
/// How many threads a software rasteriser gets. It fixes the count when the window's GL context
/// is made, so a run starts from what the last one on this machine learned, or from the cores
/// there are (half of them, at most six); while the game plays, the measured
/// split of a frame (the game's thread, the rasteriser's work) says which count is the fewest
/// that holds the frame with headroom, and that is what the next start uses.
/// </summary>
public static class RasterThreads
{
    /// <summary>The most a rasteriser takes (llvmpipe's own limit).</summary>
    public const int Most = 16;
    /// <summary>
    /// The most a first start takes: the picture at half size is some sixty tiles, and past six
    /// threads each gets too few to keep busy (8 to 15 threads bought a tenth of the frame for an
    /// eighth more CPU, and every thread costs a little CPU of its own each frame); a machine that
    /// needs more learns it while it plays.
    /// </summary>
    public const int MostAtStart = 6;
    /// <summary>A frame's drawing should fit in this: a little under the quality's own target, so the two never fight.</summary>
    public const double TargetMs = FrameBudget.TargetMs * 0.85;

    /// <summary>
    /// The count to start with: the learned one if it fits these cores, else half the cores (a
    /// software rasteriser's frame at Auto's scale is held by a few; the rest stay the player's).
    /// </summary>
    public static int Starting(int cores, int learned)
    {
        int most = Math.Clamp(cores, 1, Most);
        if (learned >= 1 && learned <= most) return learned;
        return Math.Clamp(cores / 2, 1, Math.Min(most, MostAtStart));
    }

    /// <summary>
    /// The fewest threads whose frame would take at most <paramref name="targetMs"/>, from a
    /// measured frame: <paramref name="serialMs"/> on the game's thread (which the rasteriser
    /// waits for) and <paramref name="rasterCpuMs"/> of work the rasteriser's threads share.
    /// When none holds, as many as the cores allow.
    /// </summary>
    public static int Fewest(double serialMs, double rasterCpuMs, int cores, double targetMs = TargetMs)
    {
        int most = Math.Clamp(cores, 1, Most);
        if (!double.IsFinite(serialMs) || !double.IsFinite(rasterCpuMs)) return most;
        for (int k = 1; k <= most; k++)
            if (serialMs + Math.Max(0, rasterCpuMs) / k <= targetMs) return k;
        return most;
    }
}
