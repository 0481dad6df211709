using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Puts the scene's picture on the window: draws the 3D scene into a target at the render
/// scale when what it shows changed, lays the brightness curve and a scare's fringes on at that
/// size, and copies it to the window in one blit. The UI is drawn over it by the window.
/// </summary>
internal sealed class Presenter : IDisposable
{
    /// <summary>The automatic render scale on a software rasteriser, where every pixel is shaded on the CPU.</summary>
    public const float SoftwareRenderScale = 0.5f;
    /// <summary>A still window is still drawn this often, so a window uncovered by another gets its picture back.</summary>
    private const double StillRefreshSeconds = 0.5;

    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly IWindowSettings settings;
    private readonly Log log;
    private Shader postShader;
    private int locPostBrightness, locPostFringe;
    // The 3D scene is drawn into this at the render scale, then scaled up under the UI.
    private RenderTexture2D sceneTarget, finishTarget;
    private bool haveTarget;
    private bool targetFresh;
    private int targetSignature;
    // Whether the target holds a scene (shown through the finishing pass) or only the menu's backdrop.
    private bool targetHasScene;
    private float autoRenderScale = 1f;
    private bool blitReady;
    // A played window shows a new picture only when something in it changed.
    private bool presentOnlyChanges;
    private readonly bool drawEveryFrame;
    private int shownSignature;
    private bool shownOnce;
    private readonly Stopwatch sinceShown = new();
    private FrameMeter? meter;

    public Presenter(SceneRenderer scene, UiRenderer ui, IWindowSettings settings, Log log, bool presentOnlyChanges, bool drawEveryFrame)
    {
        this.scene = scene;
        this.ui = ui;
        this.settings = settings;
        this.log = log;
        this.presentOnlyChanges = presentOnlyChanges;
        this.drawEveryFrame = drawEveryFrame;
    }

    /// <summary>Whether a still picture is shown again rather than drawn (a played window; a script's live stretch).</summary>
    public bool PresentOnlyChanges
    {
        get => presentOnlyChanges;
        set => presentOnlyChanges = value && !drawEveryFrame;
    }

    /// <summary>The quality drawn at now: the player's preset, or Auto's pick.</summary>
    public QualityPreset Preset => meter?.Preset ?? QualityPreset.Of(settings.Quality);

    /// <summary>Whether Auto quality has settled on a preset (always, for a preset the player chose).</summary>
    public bool QualitySettled => meter?.Settled ?? true;

    /// <summary>Whether this scene's frames were judged for the rasteriser's threads (what the next start uses).</summary>
    public bool ThreadsJudged => meter?.Judged ?? true;

    /// <summary>The render scale the scene is drawn at now.</summary>
    public float RenderScale => settings.RenderScale > 0f ? settings.RenderScale : autoRenderScale * Preset.RenderScale;

    /// <summary>What draws the window, as its driver names it.</summary>
    public string RendererName { get; private set; } = "unknown";

    /// <summary>The software rasteriser's threads, or null on a GPU (or when its count was not ours to set).</summary>
    public int? Threads { get; private set; }

    /// <summary>
    /// Loads the finishing shader and finds the blit; reads what draws the window, which sets the
    /// automatic render scale. Needs the window open.
    /// </summary>
    public void Load(int? threads)
    {
        postShader = Raylib.LoadShaderFromMemory(null, Shaders.PostFragment);
        if (!Raylib.IsShaderValid(postShader)) log.Error("The sky or finishing shaders did not compile");
        locPostBrightness = Raylib.GetShaderLocation(postShader, "brightness");
        locPostFringe = Raylib.GetShaderLocation(postShader, "fringe");
        // Its first use would otherwise be the first scare of a scene (see the renderer's warm-up).
        Raylib.SetShaderValue(postShader, locPostBrightness, 1f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(postShader);
        Raylib.EndShaderMode();
        blitReady = GlRenderer.LoadFunctions();
        if (!blitReady) log.Info("The window's GL functions could not be found; the picture is scaled by drawing");
        var renderer = GlRenderer.Name();
        bool software = GlRenderer.IsSoftware(renderer);
        autoRenderScale = software ? SoftwareRenderScale : 1f;
        RendererName = renderer.Length > 0 ? renderer : "unknown";
        CrashReport.Renderer = RendererName;
        Threads = software ? threads : null;
        meter = new FrameMeter(settings, log, software, threads ?? 0);
        log.Info($"Renderer: {RendererName}; automatic render scale {autoRenderScale:0.##}; quality {settings.Quality}" +
            (Threads is { } t ? $"; {t} rasteriser threads ({GlRenderer.ThreadsWhy}, {Environment.ProcessorCount} cores)" : ""));
    }

    /// <summary>
    /// Begins the window's frame with the scene's picture over all of it. False, with nothing
    /// begun, when the picture on screen is still right (unless <paramref name="mustShow"/>).
    /// </summary>
    public bool BeginFrame(World world, int width, int height, bool mustShow)
    {
        meter?.Begin();
        // The player's render scale wins; otherwise the quality's share of the automatic one.
        float scale = settings.RenderScale > 0f ? settings.RenderScale : autoRenderScale * Preset.RenderScale;
        int tw = Math.Max(1, (int)MathF.Round(width * scale)), th = Math.Max(1, (int)MathF.Round(height * scale));
        if (!haveTarget || sceneTarget.Texture.Width != tw || sceneTarget.Texture.Height != th) NewTarget(tw, th);

        // Without a camera (a menu) the window shows the night's fog through the player's brightness.
        float g = 1f / settings.Brightness;
        var fog = SceneRenderer.EmptyColor;
        var sky = SceneRenderer.ToColor(new Rgba(MathF.Pow(fog.R, g), MathF.Pow(fog.G, g), MathF.Pow(fog.B, g)));
        // A still picture (a menu over a quiet backdrop, a paused game) is drawn once and shown again.
        int signature = HashCode.Combine(scene.Signature(world), settings.Brightness);
        // The one layout of the frame: the fingerprint reads it and the UI is drawn from it.
        world.Ui.Layout(width, height);
        int screen = HashCode.Combine(signature, FrameSignature.OfUi(world.Ui), tw, th, settings.SubtitleSize, settings.SubtitleBackground);
        if (presentOnlyChanges && !mustShow && shownOnce && screen == shownSignature && targetFresh &&
            sinceShown.Elapsed.TotalSeconds < StillRefreshSeconds)
            return false;
        shownSignature = screen;
        shownOnce = true;
        sinceShown.Restart();
        bool shades = ui.Prepare(world);
        bool drew = false;
        if (!targetFresh || signature != targetSignature || drawEveryFrame)
        {
            scene.Quality = Preset;
            Raylib.BeginTextureMode(sceneTarget);
            targetHasScene = scene.DrawScene(world, tw, th);
            drew = targetHasScene;
            if (!targetHasScene) Raylib.ClearBackground(sky);
            Raylib.EndTextureMode();
            targetFresh = true;
            targetSignature = signature;
        }

        // The brightness curve and a scare's fringes go on at the scene's own size, a quarter of
        // the window's pixels at half scale, before the one copy to the window.
        bool finishing = targetHasScene && NeedsFinishing();
        // A menu's shade goes on there too, at the scene's size, when there is a scene under it.
        shades &= targetHasScene && blitReady;
        var shown = sceneTarget;
        if ((finishing || shades) && blitReady)
        {
            FinishPicture(tw, th, shades: shades);
            shown = finishTarget;
        }
        Raylib.BeginDrawing();
        // The picture covers the whole window, so the window is never cleared under it.
        if (finishing && !blitReady) Present(sceneTarget.Texture, width, height);
        else if (blitReady)
        {
            Rlgl.DrawRenderBatchActive();
            GlRenderer.BlitToWindow(shown.Id, tw, th, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        // The copy waited for the rasteriser, so this is the frame's drawing, done.
        meter?.End(drew, world.Scenes.ActiveScene);
        return true;
    }

    /// <summary>Whether the picture must go through the brightness curve or a scare's fringes on its way to the window.</summary>
    private bool NeedsFinishing() => scene.Fringe > 0f || settings.Brightness != 1f;

    /// <summary>
    /// Shows the drawn scene over the whole target: a plain scaled copy, or through the
    /// brightness curve and, in a scare, colour fringes when either is wanted.
    /// </summary>
    private void Present(Texture2D picture, int width, int height)
    {
        bool post = NeedsFinishing();
        if (post)
        {
            Raylib.BeginShaderMode(postShader);
            Raylib.SetShaderValue(postShader, locPostBrightness, settings.Brightness, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(postShader, locPostFringe, scene.Fringe, ShaderUniformDataType.Float);
        }
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        if (post) Raylib.EndShaderMode();
    }

    /// <summary>The scene's picture through the brightness curve and a scare's fringes, at the scene's size.</summary>
    private void FinishPicture(int width, int height, bool present = true, bool shades = false)
    {
        Raylib.BeginTextureMode(finishTarget);
        if (present) Present(sceneTarget.Texture, width, height);
        if (shades) ui.DrawShades(settings, width / (float)Raylib.GetScreenWidth(), height / (float)Raylib.GetScreenHeight());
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

    public void Dispose()
    {
        if (haveTarget)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
            Raylib.UnloadRenderTexture(finishTarget);
        }
        Raylib.UnloadShader(postShader);
    }
}
