using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Seram.Engine;

namespace Seram.Bench;

/// <summary>
/// Headless frame cost of a synthetic scene: behaviours, routines and moving triggers.
/// Prints the machine it ran on (CPU model, cores this process may use), then a line with the
/// median and 99th-percentile frame time, bytes allocated per frame, and how much dearer the
/// frame gets with four times the colliders at the same density; a line with the same for the
/// moving characters (chasers, patrols, driven cars); then a line with the longest main-thread
/// step while the largest shipped scene loads. <c>--json FILE</c> writes the same figures.
/// </summary>
public static class Program
{
    private const float Frame = 1f / 60f;
    private const int Measured = 1000;

    public static int Main(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int jsonAt = Array.IndexOf(args, "--json");
        string? json = jsonAt >= 0 && jsonAt + 1 < args.Length ? args[jsonAt + 1] : null;
        var figures = new StringBuilder();
        Console.WriteLine(MachineFacts.Describe());
        if (args.Length > 0 && args[0] == "--scaling")
        {
            // Frame cost against collider count, for chasing anything worse than linear (Scaling.cs).
            int status = Scaling.Run(args.Contains("--scale-all"), SceneWorld, figures);
            WriteJson(json, figures);
            return status;
        }
        if (args.Length > 1 && args[0] == "--scale")
        {
            // One scene size only, for a profiler. With --frames N the warm-up is a fixed 600 frames
            // and N frames follow, so two runs of different N differ by exactly N frames' work
            // (an instruction counter's figure per frame is their difference over N).
            int k = int.Parse(args[1], CultureInfo.InvariantCulture);
            int at = Array.IndexOf(args, "--frames");
            int? frames = at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : null;
            var r = frames is int n ? MeasureFixed(k, args.Contains("--scale-all"), n) : Measure(k, args.Contains("--scale-all"));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} colliders: {1:0.000} ms median", 500 * k, r.Median));
            return 0;
        }
        // With --scale-all the larger scene also has four times the behaviours and routines.
        bool scaleAll = args.Contains("--scale-all");
        // Best of three alternating runs, so a busy neighbour on the machine does not decide the ratio;
        // allocations and collections count from every run.
        Result baseRun = default, bigRun = default;
        long bytes = 0;
        int collections = 0;
        for (int i = 0; i < 3; i++)
        {
            var a = Measure(colliderScale: 1);
            var b = Measure(colliderScale: 4, scaleAll);
            if (i == 0 || a.Median < baseRun.Median) baseRun = a;
            if (i == 0 || b.Median < bigRun.Median) bigRun = b;
            bytes = Math.Max(bytes, Math.Max(a.BytesPerFrame, b.BytesPerFrame));
            collections += a.Collections + b.Collections;
        }
        Console.WriteLine(string.Format(inv, "engine frame: {0:0.000} ms median, {1:0.000} ms p99, {2} B/frame, 4x colliders: {3:0.00}x",
            baseRun.Median, baseRun.P99, bytes, bigRun.Median / baseRun.Median));
        figures.Append(string.Create(inv, $", \"engineMsMedian\": {baseRun.Median:0.####}, \"engineMsP99\": {baseRun.P99:0.####}, \"bytesPerFrame\": {bytes}, \"cost4x\": {bigRun.Median / baseRun.Median:0.##}"));
        // The characters: chasers, patrols and driven cars, best of three as well.
        Result characters = default;
        for (int i = 0; i < 3; i++)
        {
            var c = Measure(CharacterScene.Build, CharacterScene.Drive, i == 0 ? w => Console.Error.WriteLine(CharacterScene.Describe(w)) : null);
            if (i == 0 || c.Median < characters.Median) characters = c;
            bytes = Math.Max(bytes, c.BytesPerFrame);
            collections += c.Collections;
        }
        Console.WriteLine(string.Format(inv, "characters frame: {0:0.000} ms median, {1:0.000} ms p99, {2} B/frame ({3} chasers, {4} patrollers, {5} cars)",
            characters.Median, characters.P99, characters.BytesPerFrame, CharacterScene.Chasers, CharacterScene.Patrollers, CharacterScene.Cars));
        figures.Append(string.Create(inv, $", \"charactersMsMedian\": {characters.Median:0.####}, \"charactersMsP99\": {characters.P99:0.####}, \"charactersBytesPerFrame\": {characters.BytesPerFrame}"));
        if (collections > 0)
        {
            Console.Error.WriteLine($"{collections} garbage collections during the measured frames");
            return 1;
        }
        var content = FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("no content/scenes folder found above the working directory");
            return 1;
        }
        var (scene, cold, longest) = MeasureLoad(content);
        Console.WriteLine(string.Format(inv, "scene load: {0:0.00} ms longest main-thread step ({1})", longest, scene));
        figures.Append(string.Create(inv, $", \"sceneLoadLongestMs\": {longest:0.###}, \"sceneLoaded\": \"{scene}\""));
        WriteJson(json, figures);
        Console.Error.WriteLine(string.Format(inv, "(the first load in the process, while its code is still being compiled: {0:0.0} ms)", cold));
        return 0;
    }

    /// <summary>Writes the machine and the figures as one JSON object, when a file was asked for.</summary>
    private static void WriteJson(string? path, StringBuilder figures)
    {
        if (path == null) return;
        File.WriteAllText(path, "{" + MachineFacts.JsonMembers() + figures + "}\n");
        Console.Error.WriteLine($"figures written to {path}");
    }

    private static string? FindContent() => ContentFolder.Find() is var c && Directory.Exists(Path.Combine(c, "scenes")) ? c : null;

    /// <summary>
    /// Loads the largest shipped scene (most objects once its templates are in) as the window
    /// does, parsed off the main thread, and returns the longest frame from the request until
    /// the frame after the swap (the new objects' creation steps and first physics step).
    /// A first load warms the code up; the measured one reads the files afresh.
    /// </summary>
    private static (string Scene, double ColdMs, double LongestMs) MeasureLoad(string content)
    {
        var counter = new ContentLibrary(content, Seram.Game.GameAssembly.Assembly);
        string largest = "";
        int most = -1;
        foreach (var file in Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            int objects;
            try
            {
                objects = 0;
                foreach (var root in counter.BuildScene(name)) root.Walk(_ => objects++);
            }
            catch (ContentException)
            {
                continue;
            }
            if (objects > most) { most = objects; largest = name; }
        }

        var log = new Log(null, echo: false);
        double longest = 0, cold = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var world = new World(new WorldOptions
            {
                Scenes = new ContentLibrary(content, Seram.Game.GameAssembly.Assembly),
                DeterministicLoads = false,
                Log = log,
                RandomSeed = 3,
            });
            for (int i = 0; i < 10; i++) world.Step(Frame);
            world.Scenes.Load(largest);
            longest = 0;
            int after = -1;
            var clock = Stopwatch.StartNew();
            while (after < 2 && clock.Elapsed.TotalSeconds < 30)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(Frame);
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (after >= 0) after++;
                else if (world.Scenes.ActiveScene.Name == largest) after = 0;
                // A window frame lasts about this long; the build runs meanwhile.
                if (after < 0) Thread.Sleep(1);
            }
            if (pass == 0) cold = longest;
        }
        foreach (var line in log.Lines) Console.Error.WriteLine("scene log: " + line);
        return (largest, cold, longest);
    }

    private readonly record struct Result(double Median, double P99, long BytesPerFrame, int Collections);

    /// <summary>A fixed number of frames after a fixed warm-up: the same work in every run, for an instruction counter.</summary>
    private static Result MeasureFixed(int colliderScale, bool scaleAll, int frames)
    {
        var world = SceneWorld(colliderScale, scaleAll);
        for (int i = 0; i < 600; i++) world.Step(Frame);
        var times = new double[Math.Max(1, frames)];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Frame);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return new Result(times[times.Length / 2], times[^1], 0, 0);
    }

    /// <summary>A world with the synthetic scene of <see cref="BuildScene"/> loaded.</summary>
    private static World SceneWorld(int colliderScale, bool scaleAll)
    {
        var world = new World(new WorldOptions { Scenes = new CodeScenes().Scene("Bench", () => BuildScene(colliderScale, scaleAll)), RandomSeed = 7 });
        world.Scenes.LoadNow("Bench");
        return world;
    }

    private static Result Measure(int colliderScale, bool scaleAll = false) =>
        Measure(() => BuildScene(colliderScale, scaleAll), null);

    private static Result Measure(Func<IEnumerable<SceneObject>> build, Action<World>? setup, Action<World>? after = null)
    {
        var world = new World(new WorldOptions { Scenes = new CodeScenes().Scene("Bench", build), RandomSeed = 7 });
        world.Scenes.LoadNow("Bench");
        setup?.Invoke(world);

        // Warm up until the runtime has compiled the hot paths at full optimisation.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) world.Step(Frame);
        Thread.Sleep(200);
        for (int i = 0; i < 600; i++) world.Step(Frame);

        var times = new double[Measured];
        int gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Frame);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
        after?.Invoke(world);
        Array.Sort(times);
        // Rounded up, so a single stray allocation does not read as zero.
        return new Result(times[Measured / 2], times[(int)(Measured * 0.99)], (bytes + Measured - 1) / Measured, gcs);
    }

    /// <summary>
    /// 1,000 behaviours with a per-frame step, 50 of them running a looping timed routine, and
    /// 500 trigger colliders of all three shapes (times the scale) spread over an area that
    /// grows with their number; 100 (times the scale) of them move every frame. At scale 1 that
    /// is 1,000 objects. A larger scale adds colliders and their objects but keeps the 1,000
    /// behaviours, unless everything is to grow with it.
    /// </summary>
#pragma warning disable CA1859 // callers only walk the objects
    private static IEnumerable<SceneObject> BuildScene(int colliderScale, bool scaleAll)
#pragma warning restore CA1859
    {
        var rng = new Random(42);
        int colliders = 500 * colliderScale;
        int movers = 100 * colliderScale;
        int behaviours = scaleAll ? 1000 * colliderScale : 1000;
        // Still volumes that count who is inside, then props, share what the movers leave over.
        int counters = scaleAll ? colliders - movers : Math.Min(colliders - movers, 400);
        int props = behaviours - movers - counters;
        int tickers = scaleAll ? 50 * colliderScale : 50;
        float side = MathF.Sqrt(colliders) * 2f;
        var list = new List<SceneObject>(colliders + props);
        for (int i = 0; i < colliders; i++)
        {
            var o = new SceneObject($"Volume{i}")
            {
                LocalPosition = new Vector3((rng.NextSingle() - 0.5f) * side, rng.NextSingle() * 2f, (rng.NextSingle() - 0.5f) * side),
                LocalRotation = MathUtil.Euler(0, rng.NextSingle() * 360f, 0),
            };
            o.Add((i % 3) switch
            {
                0 => new Collider { Shape = ColliderShape.Box, Size = new Vector3(0.5f + rng.NextSingle(), 1f, 0.5f + rng.NextSingle()), IsTrigger = true },
                1 => new Collider { Shape = ColliderShape.Sphere, Radius = 0.3f + 0.5f * rng.NextSingle(), IsTrigger = true },
                _ => new Collider { Shape = ColliderShape.Capsule, Radius = 0.3f, Height = 1.8f, IsTrigger = true },
            });
            if (i < movers) o.Add(new Wanderer { Phase = rng.NextSingle() * 6.28f });
            else if (i < movers + counters) o.Add(new Counter());
            list.Add(o);
        }
        for (int i = 0; i < props; i++)
        {
            var o = new SceneObject($"Prop{i}") { LocalPosition = new Vector3(i, 0, -5) };
            o.Add<Behaviour>(i < tickers ? new Ticker() : new Spinner());
            list.Add(o);
        }
        return list;
    }

    /// <summary>Walks a circle around where it started, crossing the volumes near it.</summary>
    private sealed class Wanderer : Behaviour
    {
        public float Phase;
        public int Contacts;
        private Vector3 home;

        public override void OnCreate() => home = Owner.Position;

        public override void OnFrame()
        {
            Phase += Time.DeltaTime;
            Owner.Position = home + new Vector3(MathF.Cos(Phase) * 3f, 0f, MathF.Sin(Phase) * 3f);
        }

        public override void OnTriggerEnter(Collider other) => Contacts++;
        public override void OnTriggerLeave(Collider other) => Contacts--;
    }

    /// <summary>A still volume that counts who is inside.</summary>
    private sealed class Counter : Behaviour
    {
        public int Inside;
        public float Seen;

        public override void OnFrame() => Seen += Time.DeltaTime * Inside;
        public override void OnTriggerEnter(Collider other) => Inside++;
        public override void OnTriggerLeave(Collider other) => Inside--;
    }

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        public override void OnFrame() => Angle = (Angle + 90f * Time.DeltaTime) % 360f;
    }

    /// <summary>Runs a timed routine that waits and wakes forever.</summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        public float Angle;

        public override void OnCreate() => StartRoutine(Loop());
        public override void OnFrame() => Angle += Time.DeltaTime;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Ticks++;
                yield return Wait.NextFrame;
            }
        }
    }
}
