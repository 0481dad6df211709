using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Seram.Engine;

/// <summary>
/// What the game leaves when an exception nobody handled ends it, on whatever thread: a
/// crash-TIMESTAMP.txt in the log folder (version, system, renderer, scene, the last log lines,
/// the stack), one line on standard error saying where it is, and exit status 3. Nothing here
/// writes the settings file: every save went to disk whole when it was made, so the last one stands.
/// </summary>
public static class CrashReport
{
    public const int ExitCode = 3;
    /// <summary>The log lines a report ends with.</summary>
    public const int LogLines = 50;
    public const string FilePrefix = "crash-";

    // One crash handler per process (the runtime's unhandled-exception event is process-wide), so what it reports on is too.
    private static GameHost? watched;
    private static string? watchedFolder;
    private static string[] commandLine = Array.Empty<string>();
    private static int reported;

    /// <summary>The window's renderer, as the window found it; null in a run without a window.</summary>
    public static string? Renderer { get; set; }

    /// <summary>The report written by this process, once there is one.</summary>
    public static string? LastReport { get; private set; }

    /// <summary>
    /// Runs the game's entry point under the reporter. The main thread's exceptions are caught by a
    /// filter, so the report is written where the exception was thrown, before anything unwinds
    /// (the scene and the log are still as they were); other threads' reach the process-wide handler.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Func<int> main)
    {
        commandLine = args.ToArray();
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try
        {
            return main();
        }
        catch (Exception e) when (Caught(e))
        {
            return ExitCode;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    /// <summary>The run whose scene and log a report describes, and the folder it goes to.</summary>
    public static void Watch(GameHost host, string logFolder)
    {
        watchedFolder = logFolder;
        Volatile.Write(ref watched, host);
    }

    /// <summary>
    /// Exceptions the engine's own guards must not swallow (a behaviour's or a routine's fault is
    /// logged and the game plays on): after these the process cannot be trusted to go on.
    /// </summary>
    public static bool IsFatal(Exception e) =>
        e is CrashTestException or OutOfMemoryException or InsufficientExecutionStackException;

    private static bool Caught(Exception e)
    {
        Report(e, "main");
        return true;
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is not Exception e) return;
        var thread = Thread.CurrentThread;
        Report(e, thread.Name is { Length: > 0 } name ? name : $"thread {thread.ManagedThreadId}");
        // The runtime would abort with its own pages of text; the player has had the one line.
        Environment.Exit(ExitCode);
    }

    /// <summary>Writes the report and tells the player; once per process. True when this call wrote it.</summary>
    public static bool Report(Exception e, string thread)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return false;
        var host = Volatile.Read(ref watched);
        var text = Text(e, thread, host, DateTimeOffset.Now);
        // Before a host watches (a crash in the start-up itself), the log folder the command line names.
        var path = WriteNew(watchedFolder ?? Safe(() => HostOptions.Parse(commandLine).StateDir) ?? ".", text) ?? WriteNew(Path.GetTempPath(), text);
        LastReport = path;
        var line = path != null
            ? $"seram crashed ({e.GetType().Name}); the report is in {path}"
            : $"seram crashed and could not write its report: {e}";
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
        try { host?.Log.Detail(line); }
        catch (Exception) { }
        return true;
    }

    /// <summary>The report's text.</summary>
    public static string Text(Exception e, string thread, GameHost? host, DateTimeOffset when)
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.Append("Seram crash report\n");
        s.Append(inv, $"Time: {when:yyyy-MM-dd HH:mm:ss zzz}\n");
        s.Append(inv, $"Version: {AppVersion.Current}\n");
        s.Append(inv, $"OS: {OsName()} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}\n");
        s.Append(inv, $"Renderer: {Renderer ?? "none (no window)"}\n");
        var scene = Safe(() => host?.World.Scenes.ActiveScene.Name);
        s.Append(inv, $"Scene: {(string.IsNullOrEmpty(scene) ? "none" : scene)}\n");
        s.Append(inv, $"Thread: {thread}\n");
        s.Append(inv, $"Command line: seram {string.Join(' ', commandLine)}\n");
        s.Append(inv, $"Exception: {e.GetType().FullName}: {e.Message}\n\n");
        s.Append("Stack:\n").Append(e.ToString().ReplaceLineEndings("\n")).Append("\n\n");
        var lines = Safe(() => host?.Log.Lines) ?? Array.Empty<string>();
        int from = Math.Max(0, lines.Count - LogLines);
        s.Append(inv, $"Last {lines.Count - from} log lines:\n");
        for (int i = from; i < lines.Count; i++) s.Append(lines[i]).Append('\n');
        return s.ToString();
    }

    private static T? Safe<T>(Func<T?> read)
    {
        // The report is written from a dying process: a torn read is better than no report.
        try { return read(); }
        catch (Exception) { return default; }
    }

    /// <summary>The system's name: the distribution's on Linux, with the kernel.</summary>
    private static string OsName()
    {
        var os = RuntimeInformation.OSDescription;
        if (!OperatingSystem.IsLinux()) return os;
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return $"{line["PRETTY_NAME=".Length..].Trim('"')}, Linux {Environment.OSVersion.Version}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return os;
    }

    /// <summary>Writes a new crash-TIMESTAMP.txt in the folder (-2, -3... if taken); its path, or null.</summary>
    private static string? WriteNew(string folder, string text)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; n < 100; n++)
            {
                var path = Path.Combine(Path.GetFullPath(folder), $"{FilePrefix}{stamp}{(n > 1 ? $"-{n}" : "")}.txt");
                try
                {
                    using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    var bytes = Encoding.UTF8.GetBytes(text);
                    f.Write(bytes);
                    f.Flush(flushToDisk: true);
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return null;
    }
}
