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

    private readonly HostOptions options;
    private readonly GameHost host;
    private readonly IGame game;
    private readonly IWindowSettings settings;
    private readonly RaylibSound sound;
    private readonly SceneRenderer scene;
    private readonly PictureFiles pictures;
    private readonly ModelFiles models;
    private readonly UiRenderer ui;
    private readonly RaylibInput input = new();
    private readonly UiNavigator navigator = new();
    private readonly bool scripted;
    private bool captured;
    private bool skipLook;
    private string? pendingShot;
    private bool shotWritten;

    private WindowHost(HostOptions options, IGame game, GameHost host, RaylibSound sound)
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
    }

    public World World => host.World;

    public static int Run(HostOptions options, IGame game)
    {
        using var window = Open(options, game);
        if (!window.Start()) return 1;
        return window.Loop();
    }

    /// <summary>Builds the world and opens the window (shader, font, audio), without loading a scene.</summary>
    public static WindowHost Open(HostOptions options, IGame game, bool echoLog = true)
    {
        var sound = new RaylibSound(options.ContentDir, new Log(null, echo: false));
        var host = game.CreateHost(options, sound, new DesktopUrlOpener(), echoLog);
        sound.Bind(host.Log, host.World.Sound);
        var window = new WindowHost(options, game, host, sound);
        window.OpenWindow();
        return window;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Scripts and the benchmark run as fast as they can; play waits for the display.
        if (!scripted && !options.Benchmark) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (w, h) = scripted ? (DefaultWidth, DefaultHeight) : settings.WindowSize ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(w, h, Title);
        // Esc opens the pause menu; only the window's close button or the menu's Quit ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(scripted || options.Benchmark ? 0 : 60);
        scene.Load();
        ui.Load();
        sound.Open();
        if (!scripted && settings.Fullscreen) ApplyFullscreen();
        settings.FullscreenChanged += ApplyFullscreen;

        if (!scripted) host.PollInput = Poll;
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
        while (!Raylib.WindowShouldClose() && !World.QuitRequested) host.Frame(Raylib.GetFrameTime());
        return 0;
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
    }

    private void BeforeStep()
    {
        var keys = World.Input;
        bool alt = !scripted && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (keys.WasPressed(Key.F11) || (alt && keys.WasPressed(Key.Enter))) settings.Fullscreen = !settings.Fullscreen;
        if (keys.WasPressed(Key.F12))
        {
            var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            pendingShot = Path.Combine(options.DataDir ?? ".", name);
        }
        if (!alt) navigator.Update(World, captured, host.Bindings["Check"]);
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
        Raylib.BeginDrawing();
        if (!scene.DrawFrame(World, settings, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            // No camera (a menu): the night's fog through the player's brightness.
            float g = 1f / settings.Brightness;
            var fog = SceneRenderer.EmptyColor;
            Raylib.ClearBackground(SceneRenderer.ToColor(new Rgba(MathF.Pow(fog.R, g), MathF.Pow(fog.G, g), MathF.Pow(fog.B, g))));
        }
        ui.Draw(World, settings, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (pendingShot != null)
        {
            shotWritten = Capture(pendingShot);
            pendingShot = null;
        }
        Raylib.EndDrawing();
        sound.SetPaused(World.Clock.TimeScale <= 0f);
        World.Sound.SetListener(scene.ListenerPosition, scene.ListenerRight);
        sound.Update(scene.ListenerPosition, World.Sound.Sources);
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
        ui.Dispose();
        scene.Dispose();
        models.Dispose();
        pictures.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        host.Dispose();
    }
}
