namespace Seram.Engine;

/// <summary>
/// Owns a world and runs its frames: the window and headless runs share it, so both play
/// the same frame loop. Per frame: the input back-end fills <see cref="World.Input"/>,
/// then <see cref="Frame"/> maps keys to axes, runs UI clicks and hotkeys, and steps the world.
/// </summary>
public sealed class GameHost : IDisposable
{
    public GameHost(World world, Log log, KeyBindings? bindings = null)
    {
        World = world;
        Log = log;
        Bindings = bindings ?? new KeyBindings();
    }

    public World World { get; }
    public Log Log { get; }
    public KeyBindings Bindings { get; }
    /// <summary>Set by the window host: writes a PNG of the last drawn frame to the path.</summary>
    public Func<string, bool>? Screenshot { get; set; }
    /// <summary>Set by the window host: draws the current frame after each step.</summary>
    public Action? Draw { get; set; }
    /// <summary>Called before each step so a back-end can read devices into the input state.</summary>
    public Action? PollInput { get; set; }
    /// <summary>Called before each step after the key bindings: the game's own keys (the pause menu). Set once, by the game's start-up.</summary>
    public Action? GameKeys { get; set; }
    /// <summary>Called before each step after the game's keys: window-side UI (pointer clicks, menus).</summary>
    public Action? BeforeStep { get; set; }

    /// <summary>
    /// Builds a world over content files, with the settings store and log in the data folders. Its
    /// sound is the mixer over the content's sounds (writing to --audio-out when given) unless a
    /// back-end is handed in.
    /// </summary>
    public static GameHost Create(HostOptions options, ISceneSource source, ISoundBackend? sound = null, IUrlOpener? opener = null, bool echoLog = true)
    {
        var logFolder = options.StateDir ?? options.DataDir ?? ".";
        var log = Log.ForRun(Path.Combine(logFolder, Log.FileName), echoLog, AppVersion.Current);
        var crashTest = CrashTest.FromEnvironment(log);
        if (crashTest != null) source = crashTest.Wrap(source);
        var prefs = SettingsStore.Open(options.DataDir ?? ".", log);
        if (sound == null)
        {
            var mixer = new SoundMixer(Path.Combine(options.ContentDir, "sounds"), log);
            if (options.AudioOut != null && WavFileOutput.Open(options.AudioOut, log) is { } wav) mixer.AddOutput(wav);
            sound = mixer;
        }
        var world = new World(new WorldOptions
        {
            Scenes = source,
            Log = log,
            Prefs = prefs,
            RandomSeed = options.RandomSeed,
            DeterministicLoads = options.Headless || options.ScriptPath != null,
            Sound = sound,
            UrlOpener = opener,
        });
        var host = new GameHost(world, log);
        if (sound is IDisposable owned) host.Owned.Add(owned);
        CrashReport.Watch(host, logFolder);
        crashTest?.Arm(host);
        return host;
    }

    /// <summary>Set by the crash test: thrown by the next frame, outside every guard of the world.</summary>
    internal Exception? CrashNextFrame { get; set; }

    /// <summary>Runs once, after the first frame was stepped and drawn: work that must not delay start-up.</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>
    /// Headless runs and scripts: before each step, wait (in real time, within the request
    /// time-out) for the web requests in flight, so they complete at the same frame every run.
    /// </summary>
    public bool SettleWebRequests { get; set; }

    /// <summary>Disposed with the host (services started for the run).</summary>
    public List<IDisposable> Owned { get; } = new();

    /// <summary>One frame of the given length: input, the world's step, the frame's sound, the drawing.</summary>
    public void Frame(float dt)
    {
        if (CrashNextFrame is { } crash) throw crash;
        if (SettleWebRequests) World.Http.WaitIdle(World.Http.Timeout + TimeSpan.FromSeconds(1));
        PollInput?.Invoke();
        Bindings.Apply(World.Input);
        GameKeys?.Invoke();
        BeforeStep?.Invoke();
        World.Ui.ProcessHotkeys(World.Input);
        World.Step(dt);
        World.Input.EndFrame();
        World.Sound.Update(World);
        Draw?.Invoke();
        if (AfterFirstFrame is { } after)
        {
            AfterFirstFrame = null;
            after();
        }
    }

    public void Dispose()
    {
        IDisposable[] owned;
        lock (Owned) owned = Owned.ToArray();
        foreach (var d in owned)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Error($"Stopping {d.GetType().Name} failed: {e.Message}"); }
        }
        lock (Owned) Owned.Clear();
        Log.Dispose();
    }
}
