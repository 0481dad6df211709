using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Measures what the window costs against a bare window that only clears the screen: for the
/// bare window and then each playable scene (a scene file whose first frames have a camera),
/// each in a child process of its own so every side starts cold. Per side: CPU time per frame
/// of the whole process (the software rasteriser's threads count), wall time per frame
/// uncapped (median and p99), bytes allocated per frame on the main thread, and the time from
/// process start to the first drawn frame; each as a ratio to the bare window of the same run.
/// Scene changes are held while a scene is measured, so a timer cannot walk away from it.
/// </summary>
public static class Benchmark
{
    public const string PartVariable = "SERAM_BENCHMARK_PART";
    private const string ScenePrefix = "scene:";
    private const string StillPrefix = "still:";
    // A scene played at 60 fps, every frame drawn: the cores a player's machine keeps busy.
    private const string PlayPrefix = "play:";
    private const double StillSeconds = 10.0;
    // Long enough for a steady figure; every scene is played, so the whole run stays a few minutes.
    private const double PlaySeconds = 4.0;
    /// <summary>Still screens: the main menu, and the pause menu over the window's check scene.</summary>
    private static string[] StillScreens(IGame game) => new[] { game.MenuScene, game.CheckScene };
    private const int WarmupFrames = 90;
    private const int MeasuredFrames = 600;
    private const string ResultPrefix = "bench-result ";
    private const string SkipLine = "bench-skip";

    /// <summary>One side's figures.</summary>
    /// <param name="AllocatingFrames">
    /// Measured frames that allocated at all: a steady cost shows in every frame, a one-off event
    /// (a template spawned by the scene's script, a line of text laid out) in a few.
    /// </param>
    /// <param name="PlayedCores">The cores the scene keeps busy played at 60 fps (NaN when not measured).</param>
    public readonly record struct Figures(double CpuMs, double WallMedianMs, double WallP99Ms, long BytesPerFrame, double StartUpMs,
                                          int AllocatingFrames = 0, double PlayedCores = double.NaN, Where? Where = null);

    /// <summary>Where a side ran: what drew it, with how many rasteriser threads, at which quality and render scale.</summary>
    public sealed record Where(string Renderer, int? Threads, string Quality, float RenderScale);
    private const string WherePrefix = "bench-where ";
    // Frames Auto quality and the thread judgement may take before a scene is measured (their log lines allocate).
    private const int MostSettleFrames = 900;

    public static int Run(string[] args, IGame game)
    {
        var (scenes, json, childArgs) = ReadArgs(args);
        Console.WriteLine(MachineFacts.Describe());
        var bare = RunChild("bare", childArgs);
        if (bare is not { } b) return 1;
        Where? where = null;
        Console.Error.WriteLine(Line("bare", b, b));
        var rows = new List<(string Scene, Figures F)>();
        foreach (var name in scenes ?? SceneFiles(childArgs, game.CheckScene))
        {
            if (RunChild(ScenePrefix + name, childArgs) is not { } measured) continue;
            var f = measured with { PlayedCores = RunChild(PlayPrefix + name, childArgs)?.CpuMs ?? double.NaN };
            if (where == null && f.Where is { } w)
            {
                where = w;
                Console.WriteLine($"renderer: {w.Renderer}" + (w.Threads is { } t ? $", {t} rasteriser threads" : ""));
            }
            rows.Add((name, f));
            Console.WriteLine(Line(name, f, b));
        }
        if (rows.Count == 0)
        {
            Console.Error.WriteLine("benchmark: no scene could be measured");
            return 1;
        }
        var heaviest = rows.MaxBy(r => r.F.CpuMs);
        var busiest = rows.Where(r => !double.IsNaN(r.F.PlayedCores)).DefaultIfEmpty(heaviest).MaxBy(r => r.F.PlayedCores);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window frame: {heaviest.F.CpuMs / b.CpuMs:0.0}x bare, start-up: {heaviest.F.StartUpMs / b.StartUpMs:0.0}x bare (heaviest: {heaviest.Scene}); " +
            $"played at 60 fps: at most {busiest.F.PlayedCores:0.00} cores ({busiest.Scene})"));
        foreach (var r in rows.OrderByDescending(r => r.F.CpuMs).Take(3))
            Console.Error.WriteLine($"heavy: {r.Scene}");
        var still = new List<(string Screen, double Cores)>();
        if (scenes == null)
            foreach (var screen in StillScreens(game))
                if (RunChild(StillPrefix + screen, childArgs) is { } f)
                {
                    // A still screen reports the cores it keeps busy in place of CPU per frame.
                    still.Add((screen, f.CpuMs));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"still {(screen == game.MenuScene ? "main menu" : "pause menu over " + screen)}: {f.CpuMs:0.00} cores at 60 fps over {StillSeconds:0} s"));
                }
        if (json != null) WriteJson(json, b, rows, still, where);
        return 0;
    }

    private static (List<string>? Scenes, string? Json, List<string> ChildArgs) ReadArgs(string[] args)
    {
        List<string>? scenes = null;
        string? json = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--benchmark") continue;
            if (args[i] == "--benchmark-json" && i + 1 < args.Length) { json = args[++i]; continue; }
            if (args[i] == "--scene" && i + 1 < args.Length) { (scenes ??= new()).Add(args[++i]); continue; }
            rest.Add(args[i]);
        }
        return (scenes, json, rest);
    }

    /// <summary>Every scene file of the content folder; the window's own check scene first.</summary>
#pragma warning disable CA1859 // callers only walk the names
    private static IEnumerable<string> SceneFiles(List<string> childArgs, string checkScene)
#pragma warning restore CA1859
    {
        var options = HostOptions.Parse(childArgs.ToArray());
        var dir = Path.Combine(options.ContentDir, "scenes");
        var names = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList()
            : new List<string>();
        if (names.Remove(checkScene)) names.Insert(0, checkScene);
        return names;
    }

    private static string Line(string name, Figures f, Figures bare) => string.Create(CultureInfo.InvariantCulture,
        $"{name}: {f.CpuMs:0.00} ms CPU/frame ({f.CpuMs / bare.CpuMs:0.0}x bare), wall {f.WallMedianMs:0.00} ms median, " +
        $"{f.WallP99Ms:0.00} ms p99, {f.BytesPerFrame} B/frame ({f.AllocatingFrames} of {MeasuredFrames} frames allocate), first frame after {f.StartUpMs:0} ms ({f.StartUpMs / bare.StartUpMs:0.0}x bare)") +
        (double.IsNaN(f.PlayedCores) ? "" : string.Create(CultureInfo.InvariantCulture, $", {f.PlayedCores:0.00} cores played at 60 fps")) +
        (f.Where is { } w ? string.Create(CultureInfo.InvariantCulture, $", quality {w.Quality} at render scale {w.RenderScale:0.###}") : "");

    private static void WriteJson(string path, Figures bare, List<(string Scene, Figures F)> rows, List<(string Screen, double Cores)> still, Where? where)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  ").Append(MachineFacts.JsonMembers())
          .Append(",\n  \"renderer\": ").Append(JsonText(where?.Renderer ?? "unknown"))
          .Append(",\n  \"rasterThreads\": ").Append(where?.Threads is { } t ? t.ToString(CultureInfo.InvariantCulture) : "null");
        sb.Append(",\n  \"bare\": ").Append(Json(bare, bare)).Append(",\n  \"scenes\": {");
        for (int i = 0; i < rows.Count; i++)
            sb.Append(i == 0 ? "\n" : ",\n").Append("    \"").Append(rows[i].Scene).Append("\": ").Append(Json(rows[i].F, bare));
        sb.Append("\n  },\n  \"stillCores\": {");
        for (int i = 0; i < still.Count; i++)
            sb.Append(i == 0 ? "\n" : ",\n").Append("    \"").Append(still[i].Screen).Append("\": ")
              .Append(still[i].Cores.ToString("0.###", CultureInfo.InvariantCulture));
        sb.Append("\n  }\n}\n");
        try
        {
            File.WriteAllText(path, sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"benchmark: {path} could not be written: {e.Message}");
        }
    }

    private static string Json(Figures f, Figures bare) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"cpuMsPerFrame\": {f.CpuMs:0.###}, \"wallMsMedian\": {f.WallMedianMs:0.###}, \"wallMsP99\": {f.WallP99Ms:0.###}, " +
        $"\"bytesPerFrame\": {f.BytesPerFrame}, \"allocatingFrames\": {f.AllocatingFrames}, \"startUpMs\": {f.StartUpMs:0.#}, " +
        $"\"cpuRatio\": {f.CpuMs / bare.CpuMs:0.###}, \"startUpRatio\": {f.StartUpMs / bare.StartUpMs:0.###}") +
        (double.IsNaN(f.PlayedCores) ? "" : string.Create(CultureInfo.InvariantCulture, $", \"playedCores\": {f.PlayedCores:0.###}")) +
        (f.Where is { } w ? string.Create(CultureInfo.InvariantCulture, $", \"quality\": {JsonText(w.Quality)}, \"renderScale\": {w.RenderScale:0.###}") : "") + "}";

    /// <summary>A JSON string of plain text (names of machines and drivers).</summary>
    private static string JsonText(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    private static Figures? RunChild(string part, List<string> args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under "dotnet seram.dll" the host is dotnet itself and needs the assembly again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(Benchmark).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        // A fresh data folder per side, so the player's own saves and options never colour a figure.
        string? fresh = null;
        if (!args.Contains("--data-dir"))
        {
            fresh = Directory.CreateTempSubdirectory("seram-benchmark-").FullName;
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(fresh);
        }
        info.Environment[PartVariable] = part;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        double? firstFrame = null;
        Figures? result = null;
        Where? where = null;
        bool skipped = false;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line == "first-frame") firstFrame = clock.Elapsed.TotalMilliseconds;
            else if (line == SkipLine) skipped = true;
            else if (line.StartsWith(WherePrefix, StringComparison.Ordinal)) where = ParseWhere(line[WherePrefix.Length..]);
            else if (line.StartsWith(ResultPrefix, StringComparison.Ordinal) && firstFrame != null)
                result = Parse(line[ResultPrefix.Length..], firstFrame.Value);
        }
        p.WaitForExit();
        if (fresh != null) TryDelete(fresh);
        if (skipped) return null;
        if (result == null || p.ExitCode != 0) Console.Error.WriteLine($"benchmark part {part} failed (exit {p.ExitCode})");
        return result is { } r ? r with { Where = where } : null;
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static Figures? Parse(string text, double startUpMs)
    {
        var v = text.Split(' ');
        if (v.Length != 5) return null;
        static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return new Figures(D(v[0]), D(v[1]), D(v[2]), long.Parse(v[3], CultureInfo.InvariantCulture), startUpMs,
            int.Parse(v[4], CultureInfo.InvariantCulture));
    }

    private static Where? ParseWhere(string text)
    {
        var v = text.Split('\t');
        if (v.Length != 4) return null;
        int? threads = int.TryParse(v[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : null;
        return float.TryParse(v[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) ? new Where(v[0], threads, v[2], scale) : null;
    }

    /// <summary>
    /// Past the warm-up, more frames until Auto quality has settled, so a side is measured at
    /// the preset a player would play it at; then says where it ran.
    /// </summary>
    private static void Settle(WindowHost window, Action frame)
    {
        var presenter = window.Presenter;
        for (int i = 0; i < MostSettleFrames && !(presenter.QualitySettled && presenter.ThreadsJudged && !window.Renderer.BakePending); i++) frame();
        Console.WriteLine(WherePrefix + string.Create(CultureInfo.InvariantCulture,
            $"{presenter.RendererName.Replace('\t', ' ')}\t{presenter.Threads?.ToString(CultureInfo.InvariantCulture) ?? "-"}\t{presenter.Preset.Level}\t{presenter.RenderScale:R}"));
    }

    /// <summary>One side of the comparison, in the child process.</summary>
    public static int RunPart(string part, HostOptions options, IGame game)
    {
        options.Benchmark = true;
        if (part == "bare") return Bare();
        if (part.StartsWith(StillPrefix, StringComparison.Ordinal)) return Still(part[StillPrefix.Length..], options, game, play: false);
        if (part.StartsWith(PlayPrefix, StringComparison.Ordinal)) return Still(part[PlayPrefix.Length..], options, game, play: true);
        if (!part.StartsWith(ScenePrefix, StringComparison.Ordinal)) return 2;
        options.FirstScene = part[ScenePrefix.Length..];
        using var window = WindowHost.Open(options, game, echoLog: false, drawEveryFrame: true, firstFrame: FirstFrame);
        if (!window.Start()) return 1;
        window.World.Scenes.Held = true;
        void Frame() => window.Frame(1f / 60f);
        // Past the cover and the start point, where the player stands and looks.
        for (int i = 0; i < WarmupFrames; i++) Frame();
        if (Engine.Camera.Current(window.World) == null)
        {
            Console.WriteLine(SkipLine);
            return 0;
        }
        Settle(window, Frame);
        var r = window.Renderer;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{options.FirstScene}: {r.DrawnShapes} of {r.VisibleCandidates} shapes drawn, {r.DrawCalls} meshes of {r.Vertices} vertices, {r.ActiveLights} lights, {r.LightsPerDraw:0.0} lights a mesh, {r.BakedShapes} shapes baked"));
        int rc = Measure(Frame);
        Console.Error.WriteLine($"{options.FirstScene}: {r.Bakes} bakes");
        return rc;
    }

    /// <summary>
    /// A screen with nothing moving, at the player's 60 frames a second and real frame times:
    /// the share of a core the whole process keeps busy, read from the process's CPU time as a
    /// task manager would. A scene with a player gets its pause menu opened first.
    /// </summary>
    private static int Still(string sceneName, HostOptions options, IGame game, bool play)
    {
        options.FirstScene = sceneName;
        using var window = WindowHost.Open(options, game, echoLog: false, frameRate: 60, drawEveryFrame: play, firstFrame: FirstFrame);
        if (!window.Start()) return 1;
        window.World.Scenes.Held = true;
        double seconds = play ? PlaySeconds : StillSeconds;
        // Each frame steps the game by the real time since the last one began, as play does.
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            float step = (float)Math.Min(0.1, now - last);
            last = now;
            window.Frame(step);
        }
        for (int i = 0; i < WarmupFrames; i++) Frame();
        if (!play) game.FocusLost(window.World);
        for (int i = 0; i < WarmupFrames; i++) Frame();
        if (play) Settle(window, Frame);
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds) Frame();
        proc.Refresh();
        double cores = (proc.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        Console.WriteLine(ResultPrefix + string.Create(CultureInfo.InvariantCulture, $"{cores:R} 0 0 0 0"));
        return 0;
    }

    private static void FirstFrame()
    {
        Console.WriteLine("first-frame");
        Console.Out.Flush();
    }

    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "bare");
        Raylib.SetTargetFPS(0);
        static void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Frame();
        Console.WriteLine("first-frame");
        Console.Out.Flush();
        for (int i = 0; i < WarmupFrames; i++) Frame();
        int rc = Measure(Frame);
        Raylib.CloseWindow();
        return rc;
    }

    private static int Measure(Action frame)
    {
        var walls = new double[MeasuredFrames];
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
            long t1 = Stopwatch.GetTimestamp();
            walls[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            t0 = t1;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / MeasuredFrames;
        Array.Sort(walls);
        double median = walls[MeasuredFrames / 2];
        double p99 = walls[(int)(MeasuredFrames * 0.99)];
        // Rounded up, so a few stray bytes never read as zero.
        long perFrame = (bytes + MeasuredFrames - 1) / MeasuredFrames;
        Console.WriteLine(ResultPrefix + string.Create(CultureInfo.InvariantCulture, $"{cpuMs:R} {median:R} {p99:R} {perFrame} {allocating}"));
        return 0;
    }
}
