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
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 600;
    private const string ResultPrefix = "bench-result ";

    public static int Run(string[] args)
    {
        var bare = RunChild("bare", args);
        var game = RunChild("game", args);
        if (bare == null || game == null) return 1;
        double frame = game.Value.CpuPerFrame / bare.Value.CpuPerFrame;
        double start = game.Value.StartUp / bare.Value.StartUp;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: {bare.Value.CpuPerFrame * 1000:0.000} ms CPU/frame, first frame after {bare.Value.StartUp * 1000:0} ms; " +
            $"TestYard: {game.Value.CpuPerFrame * 1000:0.000} ms CPU/frame, first frame after {game.Value.StartUp * 1000:0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frame: {frame:0.0}x bare, start-up: {start:0.0}x bare"));
        return 0;
    }

    private static (double CpuPerFrame, double StartUp)? RunChild(string part, string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under "dotnet seram.dll" the host is dotnet itself and needs the assembly again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(Benchmark).Assembly.Location);
        foreach (var a in args) if (a != "--benchmark") info.ArgumentList.Add(a);
        info.Environment[PartVariable] = part;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        double? firstFrame = null;
        (double, double)? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line == "first-frame") firstFrame = clock.Elapsed.TotalSeconds;
            else if (line.StartsWith(ResultPrefix, StringComparison.Ordinal) && firstFrame != null &&
                     double.TryParse(line[ResultPrefix.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var cpu))
                result = (cpu, firstFrame.Value);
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
        options.FirstScene = "TestYard";
        options.DataDir ??= Path.Combine(Path.GetTempPath(), "seram-benchmark");
        using var window = WindowHost.Open(options, game, echoLog: false);
        if (!window.Start()) return 1;
        void Frame() => window.Frame(1f / 60f);
        Frame();
        Console.WriteLine("first-frame");
        Console.Out.Flush();
        return Measure(Frame);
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
        int rc = Measure(Frame);
        Raylib.CloseWindow();
        return rc;
    }

    private static int Measure(Action frame)
    {
        for (int i = 0; i < WarmupFrames; i++) frame();
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++) frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        proc.Refresh();
        double perFrame = (proc.TotalProcessorTime - cpu0).TotalSeconds / MeasuredFrames;
        Console.Error.WriteLine($"{bytes / MeasuredFrames} B allocated per frame");
        Console.WriteLine(ResultPrefix + perFrame.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }
}
