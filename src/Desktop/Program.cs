using Seram.Engine;
using Seram.Game;

namespace Seram.Desktop;

/// <summary>The composition root: the game's start-up, with the window for runs that show one.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        IGame game = new GameStart();
        var benchPart = Environment.GetEnvironmentVariable(Benchmark.PartVariable);
        if (!string.IsNullOrEmpty(benchPart)) return Benchmark.RunPart(benchPart, HostOptions.Parse(args), game);
        return GameStart.Main(args, options => options.Benchmark ? Benchmark.Run(args) : WindowHost.Run(options, game));
    }
}
