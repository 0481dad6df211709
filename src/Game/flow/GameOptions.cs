using System.Globalization;
using System.Runtime.CompilerServices;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The player's options, kept in the settings store under "options.*" keys and applied at
/// once: whoever shows or uses an option reads it here, and <see cref="Changed"/> tells the
/// window, the sound and the key bindings to pick up a new value.
/// </summary>
public sealed class GameOptions : IWindowSettings
{
    public const string MasterVolumeKey = "options.masterVolume";
    public const string MusicVolumeKey = "options.musicVolume";
    public const string EffectsVolumeKey = "options.effectsVolume";
    public const string VoiceVolumeKey = "options.voiceVolume";
    public const string MouseSensitivityKey = "options.mouseSensitivity";
    public const string InvertYKey = "options.invertY";
    public const string FieldOfViewKey = "options.fieldOfView";
    public const string HeadBobKey = "options.headBob";
    public const string BrightnessKey = "options.brightness";
    public const string BrightnessCalibratedKey = "options.brightnessCalibrated";
    public const string SubtitleSizeKey = "options.subtitleSize";
    public const string SubtitleBackgroundKey = "options.subtitleBackground";
    public const string FullscreenKey = "options.fullscreen";
    public const string WindowWidthKey = "options.windowWidth";
    public const string WindowHeightKey = "options.windowHeight";
    public const string KeyPrefix = "options.key.";
    public const string RenderScaleKey = "options.renderScale";
    public const string QualityKey = "options.quality";
    /// <summary>Not an option: what the window learned of this machine's rasteriser, "THREADS/CORES".</summary>
    public const string RasterThreadsKey = "render.rasterThreads";
    public const string ReticleKey = "options.reticle";
    public const string OnScreenControlsKey = "options.onScreenControls";
    public const string CheckConnectionKey = "options.checkConnection";

    public const float MinFieldOfView = 50f, MaxFieldOfView = 110f;
    public const float MinSensitivity = 0.1f, MaxSensitivity = 4f;
    public const float MinBrightness = 0.5f, MaxBrightness = 2f;
    public const float MinSubtitleSize = 0.75f, MaxSubtitleSize = 1.75f;
    /// <summary>The render scales offered, in the order the options screen steps through them; 0 is automatic.</summary>
    public static readonly float[] RenderScales = { 0f, 1f, 0.75f, 0.5f };

    // One options object per settings store, so every screen and back-end sees the same values.
    private static readonly ConditionalWeakTable<SettingsStore, GameOptions> ByStore = new();

    private readonly SettingsStore prefs;
    private float master, music, effects, voice, sensitivity, fov, brightness, subtitleSize, renderScale;
    private bool invertY, headBob, subtitleBackground, fullscreen, reticle, checkConnection;
    private OnScreenControls onScreen;
    private QualityLevel quality;
    private readonly Dictionary<string, Key> keys = new(StringComparer.Ordinal);

    private GameOptions(SettingsStore prefs)
    {
        this.prefs = prefs;
        master = ReadFloat(MasterVolumeKey, 1f, 0f, 1f);
        music = ReadFloat(MusicVolumeKey, 0.8f, 0f, 1f);
        effects = ReadFloat(EffectsVolumeKey, 1f, 0f, 1f);
        voice = ReadFloat(VoiceVolumeKey, 1f, 0f, 1f);
        sensitivity = ReadFloat(MouseSensitivityKey, 1f, MinSensitivity, MaxSensitivity);
        fov = ReadFloat(FieldOfViewKey, 70f, MinFieldOfView, MaxFieldOfView);
        brightness = ReadFloat(BrightnessKey, 1f, MinBrightness, MaxBrightness);
        subtitleSize = ReadFloat(SubtitleSizeKey, 1f, MinSubtitleSize, MaxSubtitleSize);
        invertY = ReadBool(InvertYKey, false);
        headBob = ReadBool(HeadBobKey, true);
        subtitleBackground = ReadBool(SubtitleBackgroundKey, true);
        fullscreen = ReadBool(FullscreenKey, false);
        renderScale = SnapRenderScale(ReadFloat(RenderScaleKey, 0f, 0f, 1f));
        reticle = ReadBool(ReticleKey, true);
        checkConnection = ReadBool(CheckConnectionKey, true);
        quality = Enum.TryParse<QualityLevel>(prefs.Get(QualityKey), ignoreCase: false, out var q) && Enum.IsDefined(q) ? q : QualityLevel.Auto;
        onScreen = prefs.Get(OnScreenControlsKey) switch
        {
            nameof(OnScreenControls.On) => OnScreenControls.On,
            nameof(OnScreenControls.Off) => OnScreenControls.Off,
            _ => OnScreenControls.Auto,
        };
        var defaults = GameKeys.Bindings();
        foreach (var action in GameKeys.Actions)
        {
            keys[action] = defaults[action];
            if (!prefs.Has(KeyPrefix + action)) continue;
            var stored = prefs.Get(KeyPrefix + action);
            if (KeyBindings.TryParseKey(stored, out var k)) keys[action] = k;
            else prefs.Log.Info($"Key binding \"{action}\" = \"{stored}\" names no key; using {defaults[action]}");
        }
    }

    public static GameOptions For(SettingsStore prefs) => ByStore.GetValue(prefs, static p => new GameOptions(p));

    public static GameOptions For(World world) => For(world.Prefs);

    /// <summary>Raised after any option changed, with the settings key that changed.</summary>
    public event Action<string>? Changed;

    public event Action? FullscreenChanged;

    public float MasterVolume { get => master; set => SetFloat(MasterVolumeKey, ref master, value, 0f, 1f); }
    public float MusicVolume { get => music; set => SetFloat(MusicVolumeKey, ref music, value, 0f, 1f); }
    public float EffectsVolume { get => effects; set => SetFloat(EffectsVolumeKey, ref effects, value, 0f, 1f); }
    public float VoiceVolume { get => voice; set => SetFloat(VoiceVolumeKey, ref voice, value, 0f, 1f); }
    /// <summary>Multiplier of mouse and right-stick look speed.</summary>
    public float MouseSensitivity { get => sensitivity; set => SetFloat(MouseSensitivityKey, ref sensitivity, value, MinSensitivity, MaxSensitivity); }
    public bool InvertY { get => invertY; set => SetBool(InvertYKey, ref invertY, value); }
    /// <summary>Vertical field of view of the player's camera, degrees.</summary>
    public float FieldOfView { get => fov; set => SetFloat(FieldOfViewKey, ref fov, value, MinFieldOfView, MaxFieldOfView); }
    public bool HeadBob { get => headBob; set => SetBool(HeadBobKey, ref headBob, value); }
    /// <summary>Display gamma: 1 is neutral, higher lifts the shadows.</summary>
    public float Brightness { get => brightness; set => SetFloat(BrightnessKey, ref brightness, value, MinBrightness, MaxBrightness); }
    /// <summary>Whether the player has been through the brightness screen of the first launch.</summary>
    public bool BrightnessCalibrated
    {
        get => prefs.Get(BrightnessCalibratedKey) == "true";
        set { prefs.Set(BrightnessCalibratedKey, value ? "true" : "false"); Changed?.Invoke(BrightnessCalibratedKey); }
    }
    /// <summary>Scale of subtitle and monologue text over its readable minimum.</summary>
    public float SubtitleSize { get => subtitleSize; set => SetFloat(SubtitleSizeKey, ref subtitleSize, value, MinSubtitleSize, MaxSubtitleSize); }
    public bool SubtitleBackground { get => subtitleBackground; set => SetBool(SubtitleBackgroundKey, ref subtitleBackground, value); }
    public bool Fullscreen { get => fullscreen; set => SetBool(FullscreenKey, ref fullscreen, value); }
    /// <summary>Share of the window's pixels the 3D scene is drawn at (then scaled up); 0 lets the window choose.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => SetFloat(RenderScaleKey, ref renderScale, SnapRenderScale(value), 0f, 1f);
    }

    /// <summary>Render scale, lamps per pixel, shadows, draw distance and detail together; Auto picks them from the frame time.</summary>
    public QualityLevel Quality
    {
        get => quality;
        set
        {
            if (!Enum.IsDefined(value) || (quality == value && prefs.Has(QualityKey))) return;
            quality = value;
            prefs.Set(QualityKey, value.ToString());
            Changed?.Invoke(QualityKey);
        }
    }

    /// <summary>The next quality in the options screen's order (Auto, Low, Medium, High), wrapping.</summary>
    public void StepQuality(int direction)
    {
        int n = Enum.GetValues<QualityLevel>().Length;
        Quality = (QualityLevel)(((int)quality + Math.Sign(direction == 0 ? 1 : direction) + n) % n);
    }

    /// <summary>
    /// Rasteriser threads learned on this machine, kept with the core count they were learned on
    /// (a machine with other cores starts afresh).
    /// </summary>
    public int LearnedRasterThreads
    {
        get
        {
            var v = prefs.Get(RasterThreadsKey).Split('/');
            return v is [var t, var c] &&
                   int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var threads) &&
                   int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cores) &&
                   cores == Environment.ProcessorCount && threads is >= 1 and <= RasterThreads.Most
                ? threads
                : 0;
        }
        set
        {
            if (value < 1 || value > RasterThreads.Most || value == LearnedRasterThreads) return;
            prefs.Set(RasterThreadsKey, string.Create(CultureInfo.InvariantCulture, $"{value}/{Environment.ProcessorCount}"));
        }
    }

    /// <summary>The small dot in the middle of the screen in play, where checking aims.</summary>
    public bool Reticle { get => reticle; set => SetBool(ReticleKey, ref reticle, value); }
    /// <summary>Whether the menu probes the network when it opens (off: it comes straight up, for players who play offline).</summary>
    public bool CheckConnection { get => checkConnection; set => SetBool(CheckConnectionKey, ref checkConnection, value); }

    /// <summary>The on-screen driving and check buttons: shown once the mouse or a touch is used (Auto), always, or never.</summary>
    public OnScreenControls OnScreenControls
    {
        get => onScreen;
        set
        {
            if (!Enum.IsDefined(value) || (onScreen == value && prefs.Has(OnScreenControlsKey))) return;
            onScreen = value;
            prefs.Set(OnScreenControlsKey, value.ToString());
            Changed?.Invoke(OnScreenControlsKey);
        }
    }

    /// <summary>The next of Auto, On and Off after the current one, stepping by <paramref name="direction"/> (wrapping).</summary>
    public void StepOnScreenControls(int direction)
    {
        int n = 3;
        OnScreenControls = (OnScreenControls)(((int)onScreen + Math.Sign(direction == 0 ? 1 : direction) + n) % n);
    }

    /// <summary>The offered scale nearest to a value; anything under a quarter means automatic.</summary>
    public static float SnapRenderScale(float value)
    {
        if (!float.IsFinite(value) || value < 0.25f) return 0f;
        float best = 1f;
        foreach (var s in RenderScales)
            if (s > 0f && MathF.Abs(s - value) < MathF.Abs(best - value)) best = s;
        return best;
    }

    /// <summary>The next offered render scale after the current one, stepping by <paramref name="direction"/> (wrapping).</summary>
    public void StepRenderScale(int direction)
    {
        int i = Array.IndexOf(RenderScales, renderScale);
        int n = RenderScales.Length;
        RenderScale = RenderScales[((i < 0 ? 0 : i) + Math.Sign(direction == 0 ? 1 : direction) + n) % n];
    }

    /// <summary>The remembered windowed size, or null before the window was first resized.</summary>
    public (int Width, int Height)? WindowSize
    {
        get
        {
            if (int.TryParse(prefs.Get(WindowWidthKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
                int.TryParse(prefs.Get(WindowHeightKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) &&
                w >= 320 && h >= 200)
                return (w, h);
            return null;
        }
        set
        {
            if (value is not var (w, h) || WindowSize == value) return;
            prefs.Set(WindowWidthKey, w.ToString(CultureInfo.InvariantCulture));
            prefs.Set(WindowHeightKey, h.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Volume of a channel with the master volume applied.</summary>
    public float ChannelVolume(SoundChannel channel) => master * channel switch
    {
        SoundChannel.Music => music,
        SoundChannel.Voice => voice,
        _ => effects,
    };

    public Key GetKey(string action) => keys.TryGetValue(action, out var k) ? k : Key.None;

    /// <summary>Binds a keyboard action to a key; a key already bound to another action swaps over to this one's old key.</summary>
    public void SetKey(string action, Key key)
    {
        if (!keys.TryGetValue(action, out var old) || key == Key.None || old == key) return;
        foreach (var other in GameKeys.Actions)
        {
            if (other == action || keys[other] != key) continue;
            keys[other] = old;
            prefs.Set(KeyPrefix + other, old.ToString());
        }
        keys[action] = key;
        prefs.Set(KeyPrefix + action, key.ToString());
        Changed?.Invoke(KeyPrefix + action);
    }

    /// <summary>Hands the volumes to the world's sound system, which the audio back-end reads.</summary>
    public void ApplyTo(SoundSystem sound)
    {
        sound.MasterVolume = master;
        sound.SetChannelVolume(SoundChannel.Music, music);
        sound.SetChannelVolume(SoundChannel.Effects, effects);
        sound.SetChannelVolume(SoundChannel.Voice, voice);
    }

    /// <summary>Copies the keyboard actions onto the host's bindings.</summary>
    public void ApplyTo(KeyBindings bindings)
    {
        foreach (var action in GameKeys.Actions) bindings[action] = keys[action];
    }

    private float ReadFloat(string key, float fallback, float min, float max) =>
        float.TryParse(prefs.Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? Math.Clamp(v, min, max)
            : fallback;

    private bool ReadBool(string key, bool fallback) => prefs.Get(key) switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };

    private void SetFloat(string key, ref float field, float value, float min, float max)
    {
        if (!float.IsFinite(value)) return;
        // Two decimals keep the file readable and stop slider steps drifting.
        value = MathF.Round(Math.Clamp(value, min, max), 2);
        if (field == value && prefs.Has(key)) return;
        field = value;
        prefs.Set(key, value.ToString("0.##", CultureInfo.InvariantCulture));
        Changed?.Invoke(key);
    }

    private void SetBool(string key, ref bool field, bool value)
    {
        if (field == value && prefs.Has(key)) return;
        field = value;
        prefs.Set(key, value ? "true" : "false");
        Changed?.Invoke(key);
        if (key == FullscreenKey) FullscreenChanged?.Invoke();
    }
}
