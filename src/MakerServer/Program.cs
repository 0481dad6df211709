using System.Runtime.InteropServices;

namespace Seram.MakerServer;

public static class Program
{
    /// <summary>The whole stop, requests and counts included, fits in this (a service manager waits about 10 s before SIGKILL).</summary>
    public static readonly TimeSpan StopWithin = TimeSpan.FromSeconds(4.5);

    public static async Task<int> Main(string[] args)
    {
        var problems = new List<string>();
        var settings = MakerSettings.Parse(args, problems);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine(p);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // SIGTERM (kill, a service manager, a container stop), SIGINT (Ctrl+C) and SIGQUIT all stop it
        // the same way, with or without a terminal.
        var signals = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
            .Select(s => PosixSignalRegistration.Create(s, c =>
            {
                c.Cancel = true;
                stop.TrySetResult(c.Signal.ToString());
            }))
            .ToList();
        RunningMakerServer server;
        try
        {
            server = await RunningMakerServer.StartAsync(settings);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"The maker server cannot start: {e.Message}");
            return 1;
        }
        server.Log($"Maker server on {server.Url} (adverts in {Path.GetFullPath(settings.AdvertDir)}, counts in {server.CountsIn})");
        string signal = await stop.Task;
        server.Log($"{signal}: stopping");
        // Exit 0 whether or not every count was written: a stop asked for is a stop done, and what
        // was left unwritten is in the last line.
        await server.StopAsync(StopWithin);
        foreach (var s in signals) s.Dispose();
        return 0;
    }
}
