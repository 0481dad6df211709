using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// The game in a window: opens it, runs the host's frames with the real frame time (or a
/// script at the fixed step), and draws each frame: the scene, then the UI on top. Owns the
/// window's keys: F11 and Alt+Enter for fullscreen, F12 for a screenshot in the data folder.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string Title = "Seram";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Frames a second while the window is in the background or minimised.</summary>
    public const int BackgroundFps = 5;

    private readonly HostOptions options;
    private readonly GameHost host;
    private readonly IGame game;
    private readonly IWindowSettings settings;
    private readonly RaylibSound sound;
    private readonly SceneRenderer scene;
    private readonly Presenter presenter;
    private readonly PictureFiles pictures;
    private readonly ModelFiles models;
    private readonly UiRenderer ui;
    private readonly RaylibInput input;
    private readonly bool scripted;
    private bool captured;
    private bool skipLook;
    private string? pendingShot;
    private bool shotWritten;
    private bool focused = true;
    private int targetFps = 60;
    // A script's live stretch runs at a player's pace (see LivePoll); set for the frame that polled.
    private bool livePolled, pacedLive;
    private readonly Stopwatch frameClock = new();

    private WindowHost(HostOptions options, IGame game, GameHost host, RaylibSound sound, bool drawEveryFrame)
    {
        this.options = options;
        this.game = game;
        this.host = host;
        this.sound = sound;
        scripted = options.ScriptPath != null;
        settings = game.WindowSettings(host.World);
        pictures = new PictureFiles(options.ContentDir, host.Log);
        models = new ModelFiles(options.ContentDir, pictures, host.Log);
        scene = new SceneRenderer(pictures, models, host.Log);
        ui = new UiRenderer(options.ContentDir, pictures, host.Log);
        // A played window shows a new picture only when something in it changed.
        presenter = new Presenter(scene, ui, settings, host.Log, presentOnlyChanges: !scripted && !drawEveryFrame, drawEveryFrame);
        input = new RaylibInput(host.Log);
    }

    public World World => host.World;

    /// <summary>The renderer, for its counts of what the last frame drew.</summary>
    public SceneRenderer Renderer => scene;

    /// <summary>What draws the picture and how: renderer, its threads, quality and render scale (the benchmark reports them).</summary>
    internal Presenter Presenter => presenter;

    /// <summary>What a player sees when there is no display to open the window on.</summary>
    public const string NoDisplayLine =
        "seram: no display to open the window on; run it under a virtual display (xvfb-run -a seram ...) or without a window (seram --headless)";

    /// <summary>
    /// Why no window can open here, or null: on Linux and the BSDs a window needs an X11 or Wayland
    /// display, and without one the graphics library would crash the process instead of failing.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : NoDisplayLine;
    }

    public static int Run(HostOptions options, IGame game)
    {
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        using var window = Open(options, game);
        if (!window.opened)
        {
            Console.Error.WriteLine(NoDisplayLine);
            return 1;
        }
        if (!window.Start()) return 1;
        return window.Loop();
    }

    /// <summary>
    /// Builds the world and opens the window (shader, font, audio), without loading a scene; the
    /// window shows the game's title at once, before anything slower runs. A frame rate given
    /// overrides the window's own choice; <paramref name="drawEveryFrame"/> draws still frames too
    /// (the benchmark measures a scene's drawing, not the saving of it).
    /// </summary>
    public static WindowHost Open(HostOptions options, IGame game, bool echoLog = true, int? frameRate = null,
        bool drawEveryFrame = false, Action? firstFrame = null)
    {
        var host = game.CreateHost(options, sound: null, new DesktopUrlOpener(), echoLog);
        var sound = new RaylibSound(host.Log);
        var window = new WindowHost(options, game, host, sound, drawEveryFrame);
        window.OpenWindow(frameRate, firstFrame);
        return window;
    }

    private bool opened;

    private void OpenWindow(int? frameRate, Action? firstFrame)
    {
        // The window library's warnings and errors go to our log, not onto the terminal.
        NativeChatter.RouteWindowLibrary(host.Log);
        int? threads = GlRenderer.LimitSoftwareThreads(settings.LearnedRasterThreads);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Scripts and the benchmark run as fast as they can; play waits for the display.
        if (!scripted && !options.Benchmark) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (w, h) = scripted ? (DefaultWidth, DefaultHeight) : settings.WindowSize ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(w, h, Title);
        opened = Raylib.IsWindowReady();
        if (!opened) return;
        WindowIcon.Apply(options.ContentDir, host.Log);
        // Esc opens the pause menu; only the window's close button or the menu's Quit ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        targetFps = frameRate ?? (scripted || options.Benchmark ? 0 : 60);
        Raylib.SetTargetFPS(targetFps);
        ui.Load();
        PresentTitle();
        firstFrame?.Invoke();
        scene.Load();
        presenter.Load(threads);
        sound.Open();
        // The device plays the engine's own mix, the one --audio-out writes.
        if (sound.Ready && host.World.Sound.Backend is SoundMixer mixer) mixer.AddOutput(sound);
        if (!scripted && settings.Fullscreen) ApplyFullscreen();
        settings.FullscreenChanged += ApplyFullscreen;

        if (!scripted) host.PollInput = Poll;
        host.LiveInput = LivePoll;
        host.BeforeStep = BeforeStep;
        host.Draw = DrawFrame;
        host.Screenshot = Screenshot;
    }

    /// <summary>Loads the first scene and, on the very first launch in a window, offers the brightness screen.</summary>
    public bool Start()
    {
        if (!game.LoadFirstScene(host, options.FirstScene) && scripted) return false;
        if (!scripted && !options.Benchmark) game.WindowOpened(World);
        return true;
    }

    /// <summary>One frame of the given length, drawn.</summary>
    public void Frame(float dt) => host.Frame(dt);

    private int Loop()
    {
        if (scripted) return game.PlayScript(host, options);
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !World.QuitRequested)
        {
            FollowFocus();
            // Measured here, not by the window: a frame that shows nothing new never reaches its end of drawing.
            float dt = (float)clock.Elapsed.TotalSeconds;
            clock.Restart();
            host.Frame(dt);
        }
        return 0;
    }

    /// <summary>
    /// A window in the background pauses the game (as Esc would) and idles at a few frames a
    /// second; it runs at full rate again once the player comes back.
    /// </summary>
    private void FollowFocus()
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == focused) return;
        focused = now;
        targetFps = focused ? 60 : BackgroundFps;
        Raylib.SetTargetFPS(targetFps);
        if (!focused) game.FocusLost(World);
    }

    private void Poll()
    {
        bool want = Raylib.IsWindowFocused() && World.Input.CaptureCursor;
        if (want != captured)
        {
            captured = want;
            if (captured) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            // The first delta after a capture is the jump to the window's centre.
            skipLook = true;
        }
        input.Poll(World.Input, settings, captured && !skipLook, Raylib.GetFrameTime());
        skipLook = false;
        host.CursorCaptured = captured;
    }

    /// <summary>
    /// The window's devices in a script's live stretch, where a test plays with real keys and clicks:
    /// frames keep a player's pace meanwhile and a still picture is shown again rather than drawn (a
    /// script otherwise draws every frame as fast as it can), so the test meets the timing a player
    /// does, such as a click landing while a still menu waits out its frame.
    /// </summary>
    private void LivePoll()
    {
        livePolled = true;
        if (scripted && !pacedLive)
        {
            pacedLive = true;
            targetFps = 60;
            Raylib.SetTargetFPS(targetFps);
            presenter.PresentOnlyChanges = true;
        }
        Poll();
    }

    private void BeforeStep()
    {
        if (pacedLive && !livePolled)
        {
            pacedLive = false;
            targetFps = 0;
            Raylib.SetTargetFPS(0);
            presenter.PresentOnlyChanges = false;
        }
        livePolled = false;
        var keys = World.Input;
        bool alt = !scripted && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (keys.WasPressed(Key.F11) || (alt && keys.WasPressed(Key.Enter))) settings.Fullscreen = !settings.Fullscreen;
        if (keys.WasPressed(Key.F12))
        {
            var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            pendingShot = Path.Combine(options.DataDir ?? ".", name);
        }
        host.ShortcutHeld = alt;
        if (!scripted && Raylib.IsWindowResized() && !settings.Fullscreen)
            settings.WindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void ApplyFullscreen()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Draws one frame: the scene through the current camera, the UI on top; takes a pending screenshot.</summary>
    public void DrawFrame()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (!presenter.BeginFrame(World, width, height, mustShow: pendingShot != null))
        {
            ShowNothingNew();
            return;
        }
        ui.Draw(World, settings);
        if (pendingShot != null)
        {
            shotWritten = Capture(pendingShot);
            pendingShot = null;
        }
        Raylib.EndDrawing();
        frameClock.Restart();
    }

    /// <summary>
    /// The first picture, shown the moment the window exists: the night's colour and the game's
    /// name, while the lighting, the world and the first scene get ready behind it.
    /// </summary>
    private void PresentTitle()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(4, 5, 8, 255));
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        float size = MathF.Max(24f, height * 0.09f);
        var measured = Raylib.MeasureTextEx(ui.Font, Title.ToUpperInvariant(), size, size * 0.08f);
        Raylib.DrawTextEx(ui.Font, Title.ToUpperInvariant(), new Vector2((width - measured.X) * 0.5f, (height - measured.Y) * 0.5f),
            size, size * 0.08f, new Color(200, 192, 176, 255));
        Raylib.EndDrawing();
        frameClock.Restart();
    }

    /// <summary>
    /// The picture on screen is still right: take the window's events and wait out the frame, as
    /// the end of drawing would, without drawing or swapping anything.
    /// </summary>
    private void ShowNothingNew()
    {
        if (targetFps > 0)
        {
            double left = 1.0 / targetFps - frameClock.Elapsed.TotalSeconds;
            if (left > 0) Raylib.WaitTime(left);
        }
        // After the wait, as the end of drawing does: events taken earlier would leave the pointer a
        // frame behind the presses the input reads from the X server's queue (a tap on a still menu
        // would press whatever was under the pointer before).
        Raylib.PollInputEvents();
        frameClock.Restart();
    }

    /// <summary>Writes a PNG of a freshly drawn frame to exactly this path.</summary>
    public bool Screenshot(string path)
    {
        pendingShot = Path.GetFullPath(path);
        DrawFrame();
        return shotWritten;
    }

    private bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The 2D drawing is batched: flush it so the picture holds the UI too.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            host.Log.Info(ok ? $"Screenshot saved to {path}" : $"Screenshot {path} could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Info($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        sound.Dispose();
        input.Dispose();
        presenter.Dispose();
        ui.Dispose();
        scene.Dispose();
        models.Dispose();
        pictures.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        host.Dispose();
    }
}
