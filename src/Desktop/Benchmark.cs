using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Compares the game's window with a bare window that only clears the screen: CPU time per
/// frame (the whole process, so the software rasteriser's threads count) and the time from
/// process start to the first drawn frame. Each side runs in a child process of its own, so
/// both start cold; the parent prints one line of ratios.
/// </summary>
public static class Benchmark
{
    public const string PartVariable = "SERAM_BENCHMARK_PART";
    // Two seconds of play first: the player is on the start point and the loading cover is gone.
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;
    private const string ResultPrefix = "bench-result ";

    public static int Run(string[] args)
    {
        var bare = RunChild("bare", args);
        var game = RunChild("game", args);
        if (bare == null || game == null) return 1;
        double frame = game.Value.CpuPerFrame / bare.Value.CpuPerFrame;
        double start = game.Value.StartUp / bare.Value.StartUp;
        var scene = SceneOf(args);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: {bare.Value.CpuPerFrame * 1000:0.000} ms CPU/frame, first frame after {bare.Value.StartUp * 1000:0} ms; " +
            $"{scene}: {game.Value.CpuPerFrame * 1000:0.000} ms CPU/frame, first frame after {game.Value.StartUp * 1000:0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frame: {frame:0.0}x bare, start-up: {start:0.0}x bare"));
        // Wall time per frame, which is what a player feels: the target is under 16.7 ms.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: median frame {game.Value.Median * 1000:0.0} ms, p99 {game.Value.P99 * 1000:0.0} ms, scene load {game.Value.Load * 1000:0} ms ({WindowHost.DefaultWidth}x{WindowHost.DefaultHeight})"));
        return 0;
    }

    /// <summary>The scene measured: the one given with --scene, else the window's check scene.</summary>
    private static string SceneOf(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++) if (args[i] == "--scene") return args[i + 1];
        return DefaultScene;
    }

    private const string DefaultScene = "TestYard";

    private static (double CpuPerFrame, double StartUp, double Median, double P99, double Load)? RunChild(string part, string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under "dotnet seram.dll" the host is dotnet itself and needs the assembly again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(Benchmark).Assembly.Location);
        foreach (var a in args) if (a != "--benchmark") info.ArgumentList.Add(a);
        info.Environment[PartVariable] = part;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        double? firstFrame = null;
        (double, double, double, double, double)? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line == "first-frame") firstFrame = clock.Elapsed.TotalSeconds;
            else if (line.StartsWith(ResultPrefix, StringComparison.Ordinal) && firstFrame != null)
            {
                var f = line[ResultPrefix.Length..].Split(' ');
                var v = new double[4];
                bool ok = f.Length == 4;
                for (int i = 0; ok && i < 4; i++) ok = double.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
                if (ok) result = (v[0], firstFrame.Value, v[1], v[2], v[3]);
            }
        }
        p.WaitForExit();
        if (result == null || p.ExitCode != 0) Console.Error.WriteLine($"benchmark part {part} failed (exit {p.ExitCode})");
        return result;
    }

    /// <summary>One side of the comparison, in the child process.</summary>
    public static int RunPart(string part, HostOptions options, IGame game)
    {
        options.Benchmark = true;
        if (part == "bare") return Bare();
        options.FirstScene = SceneOf(Environment.GetCommandLineArgs());
        options.DataDir ??= Path.Combine(Path.GetTempPath(), "seram-benchmark");
        using var window = WindowHost.Open(options, game, echoLog: false);
        var clock = Stopwatch.StartNew();
        if (!window.Start()) return 1;
        void Frame() => window.Frame(1f / 60f);
        Frame();
        double load = clock.Elapsed.TotalSeconds;
        Console.WriteLine("first-frame");
        Console.Out.Flush();
        return Measure(Frame, load);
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
        int rc = Measure(Frame, 0);
        Raylib.CloseWindow();
        return rc;
    }

    private static int Measure(Action frame, double load)
    {
        for (int i = 0; i < WarmupFrames; i++) frame();
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var times = new double[MeasuredFrames];
        var watch = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            frame();
            times[i] = watch.Elapsed.TotalSeconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        proc.Refresh();
        double perFrame = (proc.TotalProcessorTime - cpu0).TotalSeconds / MeasuredFrames;
        Array.Sort(times);
        Console.Error.WriteLine($"{bytes / MeasuredFrames} B allocated per frame");
        Console.WriteLine(ResultPrefix + string.Join(' ', new[] { perFrame, times[MeasuredFrames / 2], times[MeasuredFrames * 99 / 100], load }
            .Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }
}
