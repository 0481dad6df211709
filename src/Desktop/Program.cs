using Seram.Engine;
using Seram.Game;
using Seram.MakerServer;

namespace Seram.Desktop;

/// <summary>The composition root: the game's start-up, with the window for runs that show one.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        return CrashReport.Run(args, () => Run(args));
    }

    private static int Run(string[] args)
    {
        // Only a reference here: the server's code loads when it is first started, after the first frame.
        var game = new GameStart(StartMakerServer);
        var benchPart = Environment.GetEnvironmentVariable(Benchmark.PartVariable);
        if (!string.IsNullOrEmpty(benchPart)) return Benchmark.RunPart(benchPart, HostOptions.Parse(args), game);
        return game.Run(args, options =>
        {
            if (WindowHost.DisplayProblem() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            return options.Benchmark ? Benchmark.Run(args, game) : WindowHost.Run(options, game);
        });
    }

    /// <summary>The maker server inside the game, on a free loopback port, its counts in the data folder.</summary>
    public static async Task<(string Url, IAsyncDisposable Server)> StartMakerServer(string dataDir, Action<string> log)
    {
        var settings = new MakerSettings
        {
            DatabasePath = Path.Combine(dataDir, ServiceAddresses.DatabaseFile),
            Log = log,
            Embedded = true,
        };
        settings.Urls.Add("http://127.0.0.1:0");
        var server = await RunningMakerServer.StartAsync(settings).ConfigureAwait(false);
        return (server.Url, server);
    }
}
