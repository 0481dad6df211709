/*
 * Runs the maker server as a console program: the arguments become settings, the server starts,
 * and Main waits on one task until Ctrl+C or process exit completes it.
 */
namespace Seram.MakerServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var problems = new List<string>();
        var settings = MakerSettings.Parse(args, problems);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine(p);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        await using var server = await RunningMakerServer.StartAsync(settings);
        Console.WriteLine($"Maker server on {server.Url} (adverts in {Path.GetFullPath(settings.AdvertDir)}, counts in {Path.GetFullPath(settings.DatabasePath)})");
        var stop = new TaskCompletionSource();
        // Cancelling the key press keeps the runtime from ending the process, so Main returns and
        // disposes the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        return 0;
    }
}
