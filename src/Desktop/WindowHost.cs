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
    /// <summary>The automatic render scale on a software rasteriser, where every pixel is shaded on the CPU.</summary>
    public const float SoftwareRenderScale = 0.5f;
    /// <summary>Frames a second while the window is in the background or minimised.</summary>
    public const int BackgroundFps = 5;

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
    // The 3D scene is drawn into this at the render scale, then scaled up under the UI.
    private RenderTexture2D sceneTarget, finishTarget;
    private bool haveTarget;
    private bool targetFresh;
    private int targetSignature;
    // Whether the target holds a scene (shown through the finishing pass) or only the menu's backdrop.
    private bool targetHasScene;
    private float autoRenderScale = 1f;
    private bool blitReady;
    private bool focused = true;
    private int targetFps = 60;
    // A played window shows a new picture only when something in it changed.
    private readonly bool presentOnlyChanges;
    private readonly bool drawEveryFrame;
    private int shownSignature;
    private bool shownOnce;
    private readonly Stopwatch sinceShown = new();
    private readonly Stopwatch frameClock = new();
    /// <summary>A still window is still drawn this often, so a window uncovered by another gets its picture back.</summary>
    private const double StillRefreshSeconds = 0.5;

    private WindowHost(HostOptions options, IGame game, GameHost host, RaylibSound sound, bool drawEveryFrame)
    {
        this.options = options;
        this.game = game;
        this.host = host;
        this.sound = sound;
        scripted = options.ScriptPath != null;
        presentOnlyChanges = !scripted && !drawEveryFrame;
        this.drawEveryFrame = drawEveryFrame;
        settings = game.WindowSettings(host.World);
        pictures = new PictureFiles(options.ContentDir, host.Log);
        models = new ModelFiles(options.ContentDir, pictures, host.Log);
        scene = new SceneRenderer(pictures, models, host.Log);
        ui = new UiRenderer(options.ContentDir, pictures, host.Log);
    }

    public World World => host.World;

    /// <summary>The renderer, for its counts of what the last frame drew.</summary>
    public SceneRenderer Renderer => scene;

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
        int? threads = GlRenderer.LimitSoftwareThreads();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Scripts and the benchmark run as fast as they can; play waits for the display.
        if (!scripted && !options.Benchmark) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (w, h) = scripted ? (DefaultWidth, DefaultHeight) : settings.WindowSize ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(w, h, Title);
        opened = Raylib.IsWindowReady();
        if (!opened) return;
        // Esc opens the pause menu; only the window's close button or the menu's Quit ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        targetFps = frameRate ?? (scripted || options.Benchmark ? 0 : 60);
        Raylib.SetTargetFPS(targetFps);
        ui.Load();
        PresentTitle();
        firstFrame?.Invoke();
        scene.Load();
        blitReady = GlRenderer.LoadFunctions();
        if (!blitReady) host.Log.Info("The window's GL functions could not be found; the picture is scaled by drawing");
        var renderer = GlRenderer.Name();
        autoRenderScale = GlRenderer.IsSoftware(renderer) ? SoftwareRenderScale : 1f;
        host.Log.Info($"Renderer: {(renderer.Length > 0 ? renderer : "unknown")}; automatic render scale {autoRenderScale:0.##}" +
            (threads is { } t && GlRenderer.IsSoftware(renderer) ? $"; {t} rasteriser threads" : ""));
        sound.Open();
        // The device plays the engine's own mix, the one --audio-out writes.
        if (sound.Ready && host.World.Sound.Backend is SoundMixer mixer) mixer.AddOutput(sound);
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
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        float scale = settings.RenderScale > 0f ? settings.RenderScale : autoRenderScale;
        int tw = Math.Max(1, (int)MathF.Round(width * scale)), th = Math.Max(1, (int)MathF.Round(height * scale));
        if (!haveTarget || sceneTarget.Texture.Width != tw || sceneTarget.Texture.Height != th) NewTarget(tw, th);

        // Without a camera (a menu) the window shows the night's fog through the player's brightness.
        float g = 1f / settings.Brightness;
        var fog = SceneRenderer.EmptyColor;
        var sky = SceneRenderer.ToColor(new Rgba(MathF.Pow(fog.R, g), MathF.Pow(fog.G, g), MathF.Pow(fog.B, g)));
        // A still picture (a menu over a quiet backdrop, a paused game) is drawn once and shown again.
        int signature = HashCode.Combine(scene.Signature(World), settings.Brightness);
        // The one layout of the frame: the fingerprint reads it and the UI is drawn from it.
        World.Ui.Layout(width, height);
        int screen = HashCode.Combine(signature, FrameSignature.OfUi(World.Ui), tw, th, settings.SubtitleSize, settings.SubtitleBackground);
        if (presentOnlyChanges && pendingShot == null && shownOnce && screen == shownSignature && targetFresh &&
            sinceShown.Elapsed.TotalSeconds < StillRefreshSeconds)
        {
            ShowNothingNew();
            return;
        }
        shownSignature = screen;
        shownOnce = true;
        sinceShown.Restart();
        if (!targetFresh || signature != targetSignature || drawEveryFrame)
        {
            Raylib.BeginTextureMode(sceneTarget);
            targetHasScene = scene.DrawScene(World, tw, th);
            if (!targetHasScene) Raylib.ClearBackground(sky);
            Raylib.EndTextureMode();
            targetFresh = true;
            targetSignature = signature;
            SceneRedraws++;
        }

        // The brightness curve and a scare's fringes go on at the scene's own size, a quarter of
        // the window's pixels at half scale, before the one copy to the window.
        bool finishing = targetHasScene && scene.NeedsFinishing(settings);
        var shown = sceneTarget;
        if (finishing && blitReady)
        {
            FinishPicture(tw, th);
            shown = finishTarget;
        }
        Raylib.BeginDrawing();
        // The picture covers the whole window, so the window is never cleared under it.
        if (finishing && !blitReady) scene.Present(World, settings, sceneTarget.Texture, width, height);
        else if (blitReady)
        {
            Rlgl.DrawRenderBatchActive();
            GlRenderer.BlitToWindow(shown.Id, tw, th, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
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
        Raylib.PollInputEvents();
        if (targetFps > 0)
        {
            double left = 1.0 / targetFps - frameClock.Elapsed.TotalSeconds;
            if (left > 0) Raylib.WaitTime(left);
        }
        frameClock.Restart();
        StillFrames++;
    }

    /// <summary>Frames that showed nothing new and so drew nothing.</summary>
    public int StillFrames { get; private set; }

    /// <summary>Times the 3D scene was drawn afresh (a still frame is shown again without it).</summary>
    public int SceneRedraws { get; private set; }

    /// <summary>The scene's picture through the brightness curve and a scare's fringes, at the scene's size.</summary>
    private void FinishPicture(int width, int height, bool present = true)
    {
        Raylib.BeginTextureMode(finishTarget);
        if (present) scene.Present(World, settings, sceneTarget.Texture, width, height);
        Raylib.EndTextureMode();
    }

    private void NewTarget(int width, int height)
    {
        if (haveTarget)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
            Raylib.UnloadRenderTexture(finishTarget);
        }
        sceneTarget = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        finishTarget = Raylib.LoadRenderTexture(width, height);
        // Its first use would otherwise be the first scare of a scene, mid-play (the runtime readies
        // a native call on its first run from each place).
        FinishPicture(width, height, present: false);
        haveTarget = true;
        targetFresh = false;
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
        if (haveTarget)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
            Raylib.UnloadRenderTexture(finishTarget);
        }
        ui.Dispose();
        scene.Dispose();
        models.Dispose();
        pictures.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        host.Dispose();
    }
}
