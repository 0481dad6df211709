using Seram.Engine;
using Seram.Game;

namespace Seram.Desktop;

public static class Program
{
    /// <summary>Shown when the first scene asked for does not exist, so the window always shows something.</summary>
    public const string FallbackScene = "TestYard";

    public static int Main(string[] args)
    {
        var benchPart = Environment.GetEnvironmentVariable(Benchmark.PartVariable);
        if (!string.IsNullOrEmpty(benchPart)) return Benchmark.RunPart(benchPart, HostOptions.Parse(args));

        var options = HostOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.ScriptPath != null && !File.Exists(options.ScriptPath))
        {
            Console.Error.WriteLine($"script {options.ScriptPath} does not exist");
            return 2;
        }
        if (options.CheckContent) return CheckContent(options);
        if (options.Benchmark) return Benchmark.Run(args);
        if (options.Headless) return RunHeadless(options);
        return WindowHost.Run(options);
    }

    private static int CheckContent(HostOptions options)
    {
        var library = new ContentLibrary(options.ContentDir, GameAssembly.Assembly);
        var problems = library.CheckAll();
        foreach (var p in problems) Console.WriteLine(p);
        if (problems.Count == 0) Console.WriteLine($"Content in {options.ContentDir}: no problems");
        return problems.Count > 0 ? 1 : 0;
    }

    /// <summary>The game's world over the content folder, with the options wired to the key bindings.</summary>
    public static GameHost CreateHost(HostOptions options, ISoundBackend? sound, IUrlOpener? opener, bool echoLog = true)
    {
        var library = new ContentLibrary(options.ContentDir, GameAssembly.Assembly);
        var host = GameHost.Create(options, library, sound, opener, echoLog);
        var gameOptions = GameOptions.For(host.World);
        gameOptions.ApplyTo(host.Bindings);
        gameOptions.Changed += key =>
        {
            if (key.StartsWith(GameOptions.KeyPrefix, StringComparison.Ordinal)) gameOptions.ApplyTo(host.Bindings);
        };
        return host;
    }

    /// <summary>Loads the first scene; falls back to the test yard when it does not exist. False when nothing loaded.</summary>
    public static bool LoadFirstScene(GameHost host, string first)
    {
        var source = host.World.Scenes.Source;
        if (!source.HasScene(first))
        {
            host.Log.Info($"Scene \"{first}\" does not exist; starting in \"{FallbackScene}\"");
            first = FallbackScene;
            if (!source.HasScene(first))
            {
                host.Log.Error($"Scene \"{first}\" does not exist either");
                return false;
            }
        }
        try
        {
            host.World.Scenes.LoadNow(first);
            return true;
        }
        catch (ContentException e)
        {
            host.Log.Error($"Scene \"{first}\" failed to load: {e.Message}");
            return false;
        }
    }

    /// <summary>Runs the frame loop without a window at the fixed step, or plays the script.</summary>
    public static int RunHeadless(HostOptions options)
    {
        using var host = CreateHost(options, sound: null, opener: null);
        host.BeforeStep = () => PauseMenu.Poll(host.World);
        if (!LoadFirstScene(host, options.FirstScene)) return 1;
        if (options.ScriptPath != null) return PlayScript(host, options);
        while (!host.World.QuitRequested) host.Frame(options.FixedStep);
        return 0;
    }

    public static int PlayScript(GameHost host, HostOptions options)
    {
        var runner = new ScriptRunner(host, options.FixedStep);
        int result = runner.Run(File.ReadAllText(options.ScriptPath!));
        return result;
    }
}
