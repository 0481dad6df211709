using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Times each drawn frame of play (from the start of the scene's drawing to its copy on the
/// window, which waits for the rasteriser) and splits its CPU between the game's thread and
/// the rest (the software rasteriser's threads). Auto quality steps down on the times; the
/// split says how many rasteriser threads would have held the frame, which the next start uses.
/// </summary>
internal sealed class FrameMeter
{
    private readonly IWindowSettings settings;
    private readonly Log log;
    private readonly bool software;
    private readonly int threads;
    private readonly AutoQuality auto = new();
    private readonly QualityLine qualityLine;
    private long startTicks;
    private double startThread, startProcess;
    private bool timing;
    // The process's CPU at the last frame's begin, whether that frame drew, and what the one before took.
    private double lastBegin = -1, lastFrameCpu = double.NaN;
    private bool lastDrawn;
    // Sums over the window the thread count is judged on.
    private const int SplitFrames = 120;
    private double serialSum, rasterSum;
    private int splitCount;
    private int recommended;
    // Threads are judged once a scene, on its first window of frames after the quality settled.
    private object? judgedScene;
    private object? scene;

    public FrameMeter(IWindowSettings settings, Log log, bool software, int threads)
    {
        this.settings = settings;
        this.log = log;
        this.software = software;
        this.threads = threads;
        qualityLine = new QualityLine(log);
    }

    /// <summary>The preset drawn at now: the player's, or Auto's current pick.</summary>
    public QualityPreset Preset => settings.Quality == QualityLevel.Auto ? auto.Current : QualityPreset.Of(settings.Quality);

    /// <summary>Whether Auto has made up its mind (or the player chose a preset).</summary>
    public bool Settled => settings.Quality != QualityLevel.Auto || auto.Settled;

    /// <summary>Whether this scene's frames have been judged for the rasteriser's threads (or never will be here).</summary>
    public bool Judged => !software || !CpuClock.Works || (scene != null && ReferenceEquals(judgedScene, scene));

    public void Begin()
    {
        startTicks = Stopwatch.GetTimestamp();
        startThread = CpuClock.ThreadMs();
        double process = CpuClock.ProcessMs();
        // The whole last frame's CPU, begin to begin (its UI, its copy, the game's step), when it was drawn.
        lastFrameCpu = lastDrawn && lastBegin >= 0 && process >= lastBegin ? process - lastBegin : double.NaN;
        lastBegin = process;
        lastDrawn = false;
        startProcess = process;
        timing = true;
    }

    /// <summary>Ends a frame's timing; only frames that drew the 3D scene count.</summary>
    public void End(bool drewScene, object currentScene)
    {
        if (!timing) return;
        timing = false;
        if (!drewScene) return;
        lastDrawn = true;
        if (!ReferenceEquals(scene, currentScene))
        {
            scene = currentScene;
            splitCount = 0;
            serialSum = rasterSum = 0;
        }
        double wall = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
        double serial = CpuClock.ThreadMs() - startThread, all = CpuClock.ProcessMs() - startProcess;
        if (settings.Quality == QualityLevel.Auto && auto.Observe(wall, lastFrameCpu))
            qualityLine.Say(auto.LastMedianMs, auto.LastCpuMedianMs, auto.Current);
        if (Judged || !Settled || serial < 0 || all < serial) return;
        serialSum += serial;
        rasterSum += all - serial;
        if (++splitCount < SplitFrames) return;
        int fewest = RasterThreads.Fewest(serialSum / splitCount, rasterSum / splitCount, Environment.ProcessorCount);
        judgedScene = scene;
        // The heaviest scene of the run decides; a lighter one never talks it down.
        if (fewest <= recommended) return;
        recommended = fewest;
        if (settings.LearnedRasterThreads != fewest)
        {
            settings.LearnedRasterThreads = fewest;
            log.Info($"Rasteriser threads: {fewest} would hold the frame here (running with {threads}); the next start uses {fewest}");
        }
    }
}

/// <summary>
/// Auto's step down, written to the log from a pool thread: the line is made there, so the
/// frame that steps makes no garbage on the game's thread (a step is rare, at most one per preset).
/// </summary>
internal sealed class QualityLine : IThreadPoolWorkItem
{
    private readonly Log log;
    private double medianMs, cpuMs;
    private QualityPreset now;
    private int pending;

    public QualityLine(Log log)
    {
        this.log = log;
        // Queued once with nothing to say: the pool readies its queue for this thread on the first item.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Say(double frameMs, double frameCpuMs, QualityPreset preset)
    {
        medianMs = frameMs;
        cpuMs = frameCpuMs;
        now = preset;
        Volatile.Write(ref pending, 1);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Execute()
    {
        if (Interlocked.Exchange(ref pending, 0) == 0) return;
        var to = now.Level == QualityLevel.Low
            ? string.Create(CultureInfo.InvariantCulture, $"Low at {now.RenderScale:0.##} of the automatic render scale")
            : now.Level.ToString();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Quality: frames took {medianMs:0.0} ms and {cpuMs:0.0} ms of CPU (targets {FrameBudget.TargetMs:0.0} and {FrameBudget.CpuTargetMs:0.0} ms); Auto steps down to {to}"));
    }
}

/// <summary>The CPU time of this thread and of the whole process, read without allocating.</summary>
internal static partial class CpuClock
{
    private const int ProcessClock = 2, ThreadClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether the clocks can be read here (Linux).</summary>
    public static readonly bool Works = OperatingSystem.IsLinux();

    public static double ThreadMs() => Read(ThreadClock);

    public static double ProcessMs() => Read(ProcessClock);

    // -1 where the clocks cannot be read (another system): the split is then not judged.
    private static double Read(int clock)
    {
        if (!Works) return -1;
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}
