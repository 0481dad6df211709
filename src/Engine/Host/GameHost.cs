namespace Seram.Engine;

/// <summary>
/// Owns a world and runs its frames: the window and headless runs share it, so both play
/// the same frame loop, written once at <see cref="Frame"/>.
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
    /// <summary>
    /// Set by the window: reads its real devices. A played window polls them every frame; a script
    /// hands them over for its "live" lines (a test driving the window with real keys and clicks).
    /// </summary>
    public Action? LiveInput { get; set; }
    /// <summary>Called before each step after the key bindings: the game's own keys (the pause menu). Set once, by the game's start-up.</summary>
    public Action? GameKeys { get; set; }
    /// <summary>Called before each step after the game's keys: the window's own keys (fullscreen, screenshots).</summary>
    public Action? BeforeStep { get; set; }

    /// <summary>Turns the pointer and the menu keys into button presses and clicks, each frame before the step.</summary>
    public UiNavigator Navigator { get; } = new();

    /// <summary>
    /// Whether the cursor is held for mouse look this frame: as the game asks, unless the window's
    /// poll says otherwise (a window in the background holds nothing). Held, the check key and
    /// the left button press the check button; free, the pointer hovers and the keys move the focus.
    /// </summary>
    public bool CursorCaptured { get; set; }

    /// <summary>Set by the window while Alt is held: the keys pressed are its own shortcut (Alt+Enter), not the UI's.</summary>
    public bool ShortcutHeld { get; set; }

    /// <summary>The key action that presses the navigator's check button in play (<see cref="UiNavigator.CheckButton"/>), named by the game.</summary>
    public string? CheckAction { get; set; }

    /// <summary>The object scripts walk, turn and teleport, named by the game; unnamed, the first active object on a character motor.</summary>
    public string? PlayerName { get; set; }

    /// <summary>
    /// Builds a world over content files, with the settings store and log in the data folders. Its
    /// sound is the mixer over the content's sounds (writing to --audio-out when given) unless a
    /// back-end is handed in.
    /// </summary>
    public static GameHost Create(HostOptions options, ISceneSource source, ISoundBackend? sound = null, IUrlOpener? opener = null, bool echoLog = true,
        KeyBindings? bindings = null)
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
        // Text is laid out in the shipped font's own metrics, with a window or without.
        world.Ui.Measure = FontMetrics.Load(Path.Combine(options.ContentDir, "fonts", UiSystem.FontFile), log);
        var host = new GameHost(world, log, bindings);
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

    /// <summary>
    /// One frame of the given length, for the window and headless runs alike. The whole frame's
    /// order, written once here:
    /// 0. a crash a test asked for is thrown (<see cref="CrashNextFrame"/>);
    /// 1. headless runs and scripts wait for the web requests in flight (<see cref="SettleWebRequests"/>);
    /// 2. the input back-end fills <see cref="World.Input"/> (<see cref="PollInput"/>: the window's
    ///    devices, a script's keys) and says whether the cursor is held;
    /// 3. the key bindings turn held keys into the axes;
    /// 4. the game's own keys (<see cref="GameKeys"/>: the pause menu), then the window's (<see cref="BeforeStep"/>);
    /// 5. the UI navigator: hover, press and click under the pointer, the menu focus, the check key;
    /// 6. buttons' own hotkeys;
    /// 7. the world's step (<see cref="World.Step"/>):
    ///    a. the clock advances by the clamped frame time, scaled by the time scale;
    ///    b. work posted from other threads runs (web replies, ad events);
    ///    c. creation steps of behaviours created before this frame, in creation order;
    ///    d. physics steps for every whole 0.02 s of scaled time: each behaviour's physics step,
    ///       then bodies, motors and vehicles move, then trigger enter and leave notices;
    ///    e. per-frame steps;
    ///    f. timed routines whose wait is over resume;
    ///    g. removals asked for during the frame take effect (disable notices, routines ended);
    ///    h. a requested scene load is applied, so the new scene's creation steps run next frame;
    /// 8. this frame's key presses are forgotten; a skip asked for (<see cref="World.SkipAhead"/>) runs
    ///    the world on at once, unseen and unheard, until its scene moves on;
    /// 9. the sound: the listener follows the camera looked through, and the back-end plays the
    ///    frame (paused while the game is frozen);
    /// 10. the picture: the window lays out the UI, then draws the scene and the UI over it (<see cref="Draw"/>);
    /// 11. after the very first frame, <see cref="AfterFirstFrame"/> once.
    /// </summary>
    public void Frame(float dt)
    {
        if (CrashNextFrame is { } crash) throw crash;
        if (SettleWebRequests) World.Http.WaitIdle(World.Http.Timeout + TimeSpan.FromSeconds(1));
        // A run without a window holds the cursor whenever the game asks; the window's poll says whether it could.
        CursorCaptured = World.Input.CaptureCursor;
        PollInput?.Invoke();
        Bindings.Apply(World.Input);
        GameKeys?.Invoke();
        BeforeStep?.Invoke();
        if (!ShortcutHeld) Navigator.Update(World, CursorCaptured, CheckAction is { } check ? Bindings[check] : Key.None);
        World.Ui.ProcessHotkeys(World.Input);
        World.Step(dt);
        World.Input.EndFrame();
        if (World.SkipRequested) RunAhead();
        World.Sound.Update(World);
        Draw?.Invoke();
        if (AfterFirstFrame is { } after)
        {
            AfterFirstFrame = null;
            after();
        }
    }

    /// <summary>The longest a skip runs a scene on, in game seconds; a scene that never moves on stays.</summary>
    public const float MaxSkipSeconds = 600f;

    /// <summary>
    /// A skip: the world steps on at 1/60 s with no input, drawn and heard by nothing, until its
    /// scene asks to move on (a load) or changes; the frame after is an ordinary one.
    /// </summary>
    private void RunAhead()
    {
        World.SkipRequested = false;
        var scene = World.Scenes.ActiveScene;
        World.Sound.Muted = true;
        // The keys that held the skip do nothing in the next scene (a jump on arrival) until let go.
        World.Input.IgnoreUntilReleased();
        const float step = 1f / 60f;
        int frames = 0, most = (int)(MaxSkipSeconds / step);
        try
        {
            while (frames < most && World.Scenes.ActiveScene == scene && !World.Scenes.HasPending && !World.QuitRequested)
            {
                World.Step(step);
                World.Input.EndFrame();
                frames++;
            }
        }
        finally
        {
            World.Sound.Muted = false;
        }
        Log.Info($"Skipped {(frames * step).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s of \"{scene.Name}\"");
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
