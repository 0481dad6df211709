using System.Diagnostics;

namespace Seram.Desktop.Tests;

/// <summary>The built game as a child process: what it printed and how it ended.</summary>
public static class GameProcess
{
    /// <summary>How long a run of the game may take before it counts as hung.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code, standard output and standard error. The
    /// limit only catches a hung game: a scripted window run renders every frame in software, which
    /// on a small, busy machine takes several times as long as here.
    /// </summary>
    public static (int Code, string Out, string Err) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    /// <summary>The same, with these environment variables set for the child.</summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = StartInfo(args);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"seram {string.Join(' ', args)} did not finish in {Limit.TotalMinutes} minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
