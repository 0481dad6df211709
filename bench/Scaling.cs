using System.Diagnostics;
using System.Globalization;
using System.Text;
using Seram.Engine;

namespace Seram.Bench;

/// <summary>
/// Frame cost against scene size, for chasing a cost that grows faster than the scene: 500 to 8,000
/// colliders (with <c>--scale-all</c> the behaviours and routines grow alike).
/// <para>
/// How, so that the two ends are measured alike on a shared machine whose speed changes under it
/// (a neighbour's load moves the whole frame by half from one second to the next, at every size at
/// once): every size's world is built first and the heap compacted once, so each world's objects sit
/// in the order they were made, none among garbage; the worlds then run in turns until the runtime has
/// compiled no method for a second (a core of its own starves the background compiler, so a fixed
/// time can leave one size in unoptimised code); then in each of many rounds every size runs a
/// window of about the same wall time (960 frames at 500 colliders, 60 at 8,000), after a few frames
/// that bring its data back into the caches the other sizes used. A size's figure is its best window
/// median (the machine at its quietest, for every size), with the median window beside it.
/// </para>
/// </summary>
internal static class Scaling
{
    private static readonly int[] Scales = [1, 2, 4, 8, 16];
    private const int Rounds = 30;
    private const int FramesAtOne = 960;
    // One pattern of physics steps (5 in 6 frames at 60 frames a second), run before each window unmeasured.
    private const int Rewarm = 6;

    public static int Run(bool all, Func<int, bool, World> build, StringBuilder figures)
    {
        var inv = CultureInfo.InvariantCulture;
        var worlds = new World[Scales.Length];
        for (int i = 0; i < Scales.Length; i++) worlds[i] = build(Scales[i], all);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var times = new double[FramesAtOne];
        WarmUp(worlds, times);

        var windows = new double[Scales.Length][];
        for (int i = 0; i < Scales.Length; i++) windows[i] = new double[Rounds];
        long frames = 0, bytes = 0;
        int gcBefore = Collections();
        for (int round = 0; round < Rounds; round++)
            for (int j = 0; j < Scales.Length; j++)
            {
                // Each round starts at another size, so none always follows the largest.
                int i = (round + j) % Scales.Length;
                int n = FramesAtOne / Scales[i];
                long before = GC.GetAllocatedBytesForCurrentThread();
                windows[i][round] = Window(worlds[i], n, times);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                frames += n + Rewarm;
            }
        int gcs = Collections() - gcBefore;

        var best = new double[Scales.Length];
        var typical = new double[Scales.Length];
        figures.Append(", \"scaleAll\": ").Append(all ? "true" : "false").Append(", \"scaling\": [");
        for (int i = 0; i < Scales.Length; i++)
        {
            Array.Sort(windows[i]);
            best[i] = windows[i][0];
            typical[i] = windows[i][Rounds / 2];
            Console.WriteLine(string.Format(inv, "{0,5} colliders: {1:0.000} ms median (best window; median window {2:0.000} ms)", 500 * Scales[i], best[i], typical[i]));
            figures.Append(i == 0 ? "" : ", ").Append(string.Create(inv,
                $"{{\"colliders\": {500 * Scales[i]}, \"msMedian\": {best[i]:0.####}, \"msMedianWindow\": {typical[i]:0.####}}}"));
        }
        double cost = best[^1] / best[0];
        double typicalCost = typical[^1] / typical[0];
        // Rounded up, so a single stray allocation does not read as zero.
        long perFrame = (bytes + frames - 1) / frames;
        Console.WriteLine(string.Format(inv, "16x the {0}: {1:0.0}x the cost ({2:0.0}x by the median windows), {3} B/frame",
            all ? "colliders, behaviours and routines" : "colliders", cost, typicalCost, perFrame));
        figures.Append(string.Create(inv, $"], \"cost16x\": {cost:0.##}, \"cost16xMedianWindow\": {typicalCost:0.##}, \"scalingBytesPerFrame\": {perFrame}"));
        if (gcs == 0) return 0;
        Console.Error.WriteLine($"{gcs} garbage collections during the measured frames");
        return 1;
    }

    private const float Frame = 1f / 60f;

    /// <summary>
    /// A few frames unmeasured (the world's data back in the caches), then <paramref name="n"/>
    /// timed ones; their median. The warm-up runs this same code, so it is compiled as measured.
    /// </summary>
    private static double Window(World world, int n, double[] times)
    {
        for (int f = 0; f < Rewarm; f++) world.Step(Frame);
        for (int f = 0; f < n; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Frame);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times, 0, n);
        return times[n / 2];
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    /// <summary>
    /// Runs every world in turns (about 50 ms each, a short sleep between, so the background compiler
    /// gets a core even when the process has one) for at least two seconds and 600 frames each,
    /// and until no method has been compiled for a whole second.
    /// </summary>
    private static void WarmUp(World[] worlds, double[] times)
    {
        var clock = Stopwatch.StartNew();
        var stepped = new int[worlds.Length];
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = clock.Elapsed;
        while (clock.Elapsed.TotalSeconds < 60)
        {
            for (int i = 0; i < worlds.Length; i++)
            {
                var turn = Stopwatch.StartNew();
                int n = FramesAtOne / Scales[i];
                while (turn.ElapsedMilliseconds < 50)
                {
                    Window(worlds[i], n, times);
                    stepped[i] += n + Rewarm;
                }
                Thread.Sleep(5);
            }
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quietSince = clock.Elapsed; }
            if (clock.Elapsed.TotalSeconds >= 2 && (clock.Elapsed - quietSince).TotalSeconds >= 1 && stepped.Min() >= 600) return;
        }
    }
}
