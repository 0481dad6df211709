using System.Diagnostics;
using System.Text;

namespace Seram.Desktop.Tests;

/// <summary>
/// The built game in a window, driven as a player drives it: a script sets the stage, and at its
/// "live" lines the test sends real keys and clicks with xdotool. The tools are required: a
/// machine without them fails here loudly (.ci/run installs them), it never skips.
/// </summary>
public sealed class LiveWindow : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string dir;
    private string? window;

    /// <summary>Starts the game with the script (its lines joined) and the extra options.</summary>
    public LiveWindow(string dir, string script, params string[] args)
    {
        this.dir = dir;
        Require("xdotool");
        var path = Path.Combine(dir, "live.script");
        File.WriteAllText(path, script);
        var all = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--probe", "none", "--script", path };
        all.AddRange(args);
        var info = GameProcess.StartInfo(all.ToArray());
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public string DataDir => Path.Combine(dir, "data");

    /// <summary>Fails loudly when a tool the window tests drive the game with is missing.</summary>
    public static void Require(string tool)
    {
        var which = Process.Start(new ProcessStartInfo("sh", $"-c \"command -v {tool}\"") { RedirectStandardOutput = true, UseShellExecute = false })!;
        which.WaitForExit();
        Assert.True(which.ExitCode == 0, $"{tool} is not installed: the window tests drive the game with it (.ci/run installs it; apt-get install {tool})");
    }

    /// <summary>Waits until the game printed the line (a "Script: live" line, a scene's name); fails after the limit.</summary>
    public void WaitFor(string text, int occurrence = 1, double seconds = 120)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(text) < occurrence)
        {
            Assert.True(!process.HasExited || Count(text) >= occurrence, $"the game ended before it printed \"{text}\":\n{Output}");
            Assert.True(DateTime.UtcNow < until, $"no \"{text}\" after {seconds} s:\n{Output}");
            Thread.Sleep(50);
        }
    }

    private int Count(string text)
    {
        var all = Output;
        int n = 0;
        for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Runs xdotool with the game's window focused; "WINDOW" in the arguments stands for its id.</summary>
    public void Xdo(string args)
    {
        window ??= FindWindow();
        Run("xdotool", $"windowfocus --sync {window}");
        Run("xdotool", args.Replace("WINDOW", window, StringComparison.Ordinal));
    }

    private string FindWindow()
    {
        for (int i = 0; i < 100; i++)
        {
            var (code, text) = Run("xdotool", $"search --all --pid {process.Id} --name ^Seram$", check: false);
            var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null) return id.Trim();
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("no window named Seram:\n" + Output);
    }

    private static (int Code, string Out) Run(string tool, string args, bool check = true)
    {
        var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (check) Assert.True(p.ExitCode == 0, $"{tool} {args}: {text}");
        return (p.ExitCode, text);
    }

    /// <summary>Waits for the script to end; returns its exit code.</summary>
    public int Finish()
    {
        if (!process.WaitForExit(GameProcess.Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the window run did not finish:\n" + Output);
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
