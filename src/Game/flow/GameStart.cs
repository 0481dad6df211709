using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The game's start-up, whatever runs it: reads the command line, builds the host over the
/// content folder with the player's options wired in, loads the first scene, and runs
/// headless, a script or the content check; a window run is handed back to the caller.
/// </summary>
public sealed class GameStart : IGame
{
    /// <summary>Shown when the first scene asked for does not exist, so the window always shows something.</summary>
    public const string FallbackScene = "TestYard";

    /// <summary>The main menu, where the pause menu leads (the window benchmark measures it still).</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>The game; <paramref name="localServices"/> starts the maker's services in this process for runs with no address for them.</summary>
    public GameStart(LocalServicesStarter? localServices = null) => LocalServices = localServices;

    public LocalServicesStarter? LocalServices { get; }

    /// <summary>The whole command line with this game's services (see the static <see cref="Main"/>).</summary>
    public int Run(IReadOnlyList<string> args, Func<HostOptions, int> window) => Main(args, window, LocalServices);

    /// <summary>
    /// The whole command line: exit code 2 for bad options, the content check, headless runs
    /// and scripts without a window; everything else (the window, its benchmark) goes to <paramref name="window"/>.
    /// </summary>
    public static int Main(IReadOnlyList<string> args, Func<HostOptions, int> window, LocalServicesStarter? localServices = null)
    {
        var options = HostOptions.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            Console.WriteLine(HostOptions.OptionsHelp);
            return 0;
        }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"seram {AppVersion.Current}");
            return 0;
        }
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry)
            return DesktopEntry.Run(options.UninstallDesktopEntry, Path.Combine(options.ContentDir, "icons"), Console.Out, Console.Error);
        if (options.ScriptPath != null && ScriptProblem(options.ScriptPath) is { } scriptProblem)
        {
            Console.Error.WriteLine(scriptProblem);
            return 2;
        }
        if (options.CheckContent) return CheckContent(options);
        if (!options.Benchmark && FirstSceneProblem(options) is { } sceneProblem)
        {
            Console.Error.WriteLine(sceneProblem);
            return 2;
        }
        if (options.Benchmark) return window(options);
        // One game per data folder, taken before the log or the settings file is touched.
        using var folderLock = DataFolderLock.TryAcquire(options.DataDir!, out var lockProblem);
        if (lockProblem != null) Console.Error.WriteLine(lockProblem);
        if (folderLock == null) return 1;
        if (options.Headless) return RunHeadless(options, localServices);
        return window(options);
    }

    /// <summary>Why the first scene cannot be started (none of that name), or null.</summary>
    private static string? FirstSceneProblem(HostOptions options)
    {
        var library = new ContentLibrary(options.ContentDir, GameAssembly.Assembly);
        var name = options.FirstScene;
        if (library.HasScene(name)) return null;
        var near = library.SceneNames.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return $"--scene: there is no scene named \"{name}\" in {Path.Combine(library.ContentDir, "scenes")}"
               + (near != null ? $" (did you mean \"{near}\"?)" : "");
    }

    /// <summary>Why the script cannot be played, or null when it can be read.</summary>
    private static string? ScriptProblem(string path)
    {
        if (Directory.Exists(path)) return $"script {path} is a folder, not a file";
        if (!File.Exists(path)) return $"script {path} does not exist";
        try
        {
            using var _ = File.OpenRead(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"script {path} cannot be read: {e.Message}";
        }
    }

    /// <summary>Loads every scene and template and prints every problem; 1 if there is any.</summary>
    public static int CheckContent(HostOptions options)
    {
        var library = new ContentLibrary(options.ContentDir, GameAssembly.Assembly);
        var problems = library.CheckAll();
        foreach (var p in problems) Console.WriteLine(p);
        if (problems.Count == 0) Console.WriteLine($"Content in {options.ContentDir}: no problems");
        return problems.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// The game's world over the content folder: the options wired to the key bindings and the
    /// sound's channel volumes, and the pause keys polled once per frame.
    /// </summary>
    public static GameHost CreateHost(HostOptions options, ISoundBackend? sound, IUrlOpener? opener, bool echoLog = true, LocalServicesStarter? localServices = null)
    {
        var library = new ContentLibrary(options.ContentDir, GameAssembly.Assembly);
        var host = GameHost.Create(options, library, sound, opener, echoLog, GameKeys.Bindings());
        host.CheckAction = GameKeys.Check;
        host.Navigator.CheckButton = GameKeys.CheckButton;
        var gameOptions = GameOptions.For(host.World);
        gameOptions.ApplyTo(host.Bindings);
        gameOptions.ApplyTo(host.World.Sound);
        host.World.Ui.SubtitleScale = gameOptions.SubtitleSize;
        gameOptions.Changed += key =>
        {
            if (key.StartsWith(GameOptions.KeyPrefix, StringComparison.Ordinal)) gameOptions.ApplyTo(host.Bindings);
            else gameOptions.ApplyTo(host.World.Sound);
            host.World.Ui.SubtitleScale = gameOptions.SubtitleSize;
        };
        host.GameKeys = () =>
        {
            // The class-wide doors (GameMain.gdt, ...) open on the world this frame plays.
            GameState.Of(host.World);
            PauseMenu.Poll(host.World);
        };
        host.SettleWebRequests = options.Headless || options.ScriptPath != null;
        host.PlayerName = FirstPersonController.PlayerName;
        ServiceAddresses.Configure(host, options, localServices);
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
        if (first != OwnersScene) AddOwners(host.World);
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

    /// <summary>The first scene of a normal start, which holds the long-lived owners.</summary>
    public const string OwnersScene = "Intro";

    // The owners every scene relies on: the progress record, the language, the run state.
    private static readonly Type[] CoreOwners = { typeof(GameMain), typeof(GameLanguage), typeof(GameManager) };

    /// <summary>
    /// A start in another scene (--scene) still gets the first scene's owners of progress, language
    /// and run state, so every scene shows the stored language and saves as it does in a full run;
    /// the intro's own move to the menu, its adverts and services stay out.
    /// </summary>
    private static void AddOwners(World world)
    {
        var source = world.Scenes.Source;
        if (!source.HasScene(OwnersScene)) return;
        IReadOnlyList<SceneObject> roots;
        try { roots = source.BuildScene(OwnersScene); }
        catch (ContentException e)
        {
            world.Log.Error($"Scene \"{OwnersScene}\" failed to load its owners: {e.Message}");
            return;
        }
        foreach (var root in roots)
        {
            if (!root.Components.Any(c => Array.IndexOf(CoreOwners, c.GetType()) >= 0)) continue;
            world.Add(root);
            world.KeepAcrossScenes(root);
        }
    }

    /// <summary>Runs the frame loop without a window at the fixed step, or plays the script.</summary>
    public static int RunHeadless(HostOptions options, LocalServicesStarter? localServices = null)
    {
        using var host = CreateHost(options, sound: null, opener: null, localServices: localServices);
        if (!LoadFirstScene(host, options.FirstScene)) return 1;
        if (options.ScriptPath != null) return PlayScript(host, options);
        while (!host.World.QuitRequested) host.Frame(options.FixedStep);
        return 0;
    }

    public static int PlayScript(GameHost host, HostOptions options)
    {
        var runner = new ScriptRunner(host, options.FixedStep);
        return runner.Run(File.ReadAllText(options.ScriptPath!));
    }

    /// <summary>The first launch in a window offers the brightness screen, once.</summary>
    public static void WindowOpened(World world)
    {
        if (!GameOptions.For(world).BrightnessCalibrated) OptionsScreen.OpenCalibration(world);
    }

    /// <summary>The window went to the background: a game being played pauses, as Esc would.</summary>
    public static void FocusLost(World world)
    {
        if (FirstPersonController.Active(world) != null && OptionsScreen.Current(world) == null) PauseMenu.Open(world);
    }

    GameHost IGame.CreateHost(HostOptions options, ISoundBackend? sound, IUrlOpener? opener, bool echoLog) =>
        CreateHost(options, sound, opener, echoLog, LocalServices);
    IWindowSettings IGame.WindowSettings(World world) => GameOptions.For(world);
    bool IGame.LoadFirstScene(GameHost host, string scene) => LoadFirstScene(host, scene);
    void IGame.WindowOpened(World world) => WindowOpened(world);
    void IGame.FocusLost(World world) => FocusLost(world);
    int IGame.PlayScript(GameHost host, HostOptions options) => PlayScript(host, options);
    string IGame.MenuScene => MenuScene;
    string IGame.CheckScene => FallbackScene;
}
