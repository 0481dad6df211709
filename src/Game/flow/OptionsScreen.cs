using System.Globalization;
using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The options screen: volumes, look, brightness, subtitles, display and key bindings. Every
/// change goes straight into <see cref="GameOptions"/> (stored and applied at once). It opens
/// over the pause menu, from a main-menu button (an inactive instance whose <see cref="Show"/>
/// a button calls), or as the brightness screen of the first launch.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    public const string TemplateName = "OptionsScreen";
    public static readonly string InstanceName = World.InstanceName(TemplateName);
    /// <summary>Tag of the brightness chart's panels: the window draws them through the game's gamma.</summary>
    public const string ChartTag = "BrightnessChart";

    /// <summary>Only the brightness setting with a chart, then "Done": the first launch's calibration.</summary>
    public bool calibration;
    /// <summary>Object under which the rows are built; the screen's own object when unset.</summary>
    public SceneObject? rows;
    /// <summary>Title text, changed to "Brightness" in calibration.</summary>
    public TextWidget? title;

    private const float RowHeight = 48f;
    private const float RowGap = 4f;
    // The reference width the rows span, edge to edge with a margin: the two columns, or the brightness
    // chart. A narrower window (4:3, 5:4, 16:10) shrinks the whole screen to keep them on it.
    private const float ColumnsWidth = 1900f;
    private const float CalibrationWidth = 1480f;

    private readonly List<(Row Row, TextWidget Value)> shown = new();
    private readonly List<(string Action, TextWidget Value)> keyRows = new();
    // Every label with its two texts, rewritten when the language changes.
    private readonly List<(TextWidget Label, string En, string Id)> labels = new();
    private GameLanguage? heard;
    private Action? relabel;
    private bool built;
    private bool spawned;
    private bool froze;
    private string? listening;
    private long listeningSince;

    /// <summary>The object shown again when this screen closes (the pause menu it was opened from).</summary>
    public SceneObject? ReturnTo { get; set; }

    /// <summary>Which keyboard action waits for a new key, or null.</summary>
    public string? Listening => listening;

    /// <summary>A row: its option's key, its label in both languages, its value as shown on this screen, and one step of it.</summary>
    private sealed record Row(string Key, string Label, string LabelId, Func<OptionsScreen, GameOptions, string> Value, Action<OptionsScreen, GameOptions, int> Change);

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    private string OnOff(bool v) => v ? Say("On", "Nyala") : Say("Off", "Mati");

    /// <summary>The English or Indonesian text, by the current language of this screen's world.</summary>
    private string Say(string en, string id) => GameLanguage.For(this)?.SayIdEn(id, en) ?? en;
    private string QualityName(QualityLevel q) => q switch
    {
        QualityLevel.Low => Say("Low", "Rendah"),
        QualityLevel.Medium => Say("Medium", "Sedang"),
        QualityLevel.High => Say("High", "Tinggi"),
        _ => Say("Auto", "Otomatis"),
    };

    private static string Number(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    private static readonly Row[] Rows =
    {
        new("masterVolume", "Master volume", "Volume utama", (_, o) => Percent(o.MasterVolume), (_, o, d) => o.MasterVolume += d * 0.1f),
        new("musicVolume", "Music volume", "Volume musik", (_, o) => Percent(o.MusicVolume), (_, o, d) => o.MusicVolume += d * 0.1f),
        new("effectsVolume", "Effects volume", "Volume efek", (_, o) => Percent(o.EffectsVolume), (_, o, d) => o.EffectsVolume += d * 0.1f),
        new("voiceVolume", "Voice volume", "Volume suara", (_, o) => Percent(o.VoiceVolume), (_, o, d) => o.VoiceVolume += d * 0.1f),
        new("mouseSensitivity", "Mouse sensitivity", "Kepekaan mouse", (_, o) => Number(o.MouseSensitivity), (_, o, d) => o.MouseSensitivity += d * 0.1f),
        new("invertY", "Invert Y", "Balik sumbu Y", (s, o) => s.OnOff(o.InvertY), (_, o, _) => o.InvertY = !o.InvertY),
        new("fieldOfView", "Field of view", "Sudut pandang", (_, o) => ((int)o.FieldOfView).ToString(CultureInfo.InvariantCulture) + "°", (_, o, d) => o.FieldOfView += d * 5f),
        new("headBob", "Head bob", "Goyangan kepala", (s, o) => s.OnOff(o.HeadBob), (_, o, _) => o.HeadBob = !o.HeadBob),
        new("reticle", "Reticle", "Titik bidik", (s, o) => s.OnOff(o.Reticle), (_, o, _) => o.Reticle = !o.Reticle),
        new("brightness", "Brightness", "Kecerahan", (_, o) => Number(o.Brightness), (_, o, d) => o.Brightness += d * 0.05f),
        new("subtitleSize", "Subtitle size", "Ukuran subtitel", (_, o) => Percent(o.SubtitleSize), (_, o, d) => o.SubtitleSize += d * 0.25f),
        new("subtitleBackground", "Subtitle background", "Latar subtitel", (s, o) => s.OnOff(o.SubtitleBackground), (_, o, _) => o.SubtitleBackground = !o.SubtitleBackground),
        new("quality", "Quality", "Kualitas", (s, o) => s.QualityName(o.Quality), (_, o, d) => o.StepQuality(d)),
        new("renderScale", "Render scale", "Skala render", (s, o) => o.RenderScale <= 0f ? s.Say("Auto", "Otomatis") : Percent(o.RenderScale), (_, o, d) => o.StepRenderScale(d)),
        new("fullscreen", "Display", "Tampilan", (s, o) => o.Fullscreen ? s.Say("Fullscreen", "Layar penuh") : s.Say("Windowed", "Jendela"), (_, o, _) => o.Fullscreen = !o.Fullscreen),
        new("language", "Language", "Bahasa", (s, _) => s.Say("English", "Indonesia"), (s, _, _) => s.ToggleLanguage()),
        new("onScreenControls", "On-screen controls", "Tombol di layar", (s, o) => s.OnScreenName(o.OnScreenControls), (_, o, d) => o.StepOnScreenControls(d)),
        new("checkConnection", "Check the connection at start", "Periksa koneksi saat mulai", (s, o) => s.OnOff(o.CheckConnection), (_, o, _) => o.CheckConnection = !o.CheckConnection),
    };

    private string OnScreenName(OnScreenControls mode) => mode switch
    {
        OnScreenControls.On => Say("On", "Nyala"),
        OnScreenControls.Off => Say("Off", "Mati"),
        _ => Say("Auto", "Otomatis"),
    };

    /// <summary>The rows of how the picture is drawn and of the screen's controls and the start, laid out in the right-hand column.</summary>
    private static readonly HashSet<string> DisplayRows = new(StringComparer.Ordinal) { "quality", "renderScale", "fullscreen", "onScreenControls", "checkConnection" };

    private void ToggleLanguage()
    {
        var gl = GameLanguage.For(this);
        gl?.Setlanguage(string.Equals(gl.currentLanguage, "en", StringComparison.Ordinal) ? "id" : "en");
    }

    // Keys a keyboard action may take; the pause, screenshot and fullscreen keys stay reserved.
    private static readonly Key[] Bindable =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.E, Key.Enter, Key.LeftShift, Key.Tab,
    };

    private GameOptions Options => GameOptions.For(World);

    private void SetText(string child, string en, string id)
    {
        var w = Owner.FindChild(child)?.Get<TextWidget>();
        if (w != null) Label(w, en, id);
    }

    private TextWidget Label(TextWidget w, string en, string id)
    {
        w.Text = Say(en, id);
        labels.Add((w, en, id));
        return w;
    }

    private void Relabel()
    {
        foreach (var (label, en, id) in labels) label.Text = Say(en, id);
        Refresh();
    }

    /// <summary>The options screen open in the world, or null.</summary>
    public static OptionsScreen? Current(World world) =>
        (world.FindInstance(TemplateName) ?? world.Find(TemplateName))?.Get<OptionsScreen>();

    /// <summary>Shows a new options screen; null without its template.</summary>
    public static OptionsScreen? Open(World world, bool calibration = false)
    {
        var screen = world.Instantiate(TemplateName)?.Get<OptionsScreen>();
        if (screen == null) return null;
        screen.spawned = true;
        screen.calibration = calibration;
        screen.Build();
        screen.Refresh();
        return screen;
    }

    /// <summary>
    /// The brightness screen of the first launch: it stays over scene changes and freezes the
    /// game until "Done", so the first scene's timers wait for the player.
    /// </summary>
    public static OptionsScreen? OpenCalibration(World world)
    {
        var screen = Open(world, calibration: true);
        if (screen == null) return null;
        world.KeepAcrossScenes(screen.Owner);
        // Counted as offered when the player closes it (Done, Esc), not when it opens.
        screen.froze = true;
        world.Clock.Pause(screen);
        // Done takes the focus, so Enter or the gamepad's A closes the screen straight away.
        world.Ui.RequestFocus(screen.Owner.FindChild("OptionsBack")?.Get<Button>());
        return screen;
    }

    /// <summary>Shows this screen (a button of the main menu calls it on its inactive instance).</summary>
    public void Show()
    {
        Owner.SetActive(true);
        Build();
        Refresh();
    }

    public override void OnCreate()
    {
        Build();
        Refresh();
    }

    public override void OnFrame()
    {
        if (listening == null || World.Clock.Frame <= listeningSince) return;
        var input = World.Input;
        for (int i = 0; i < Bindable.Length; i++)
        {
            if (!input.WasPressed(Bindable[i])) continue;
            Options.SetKey(listening, Bindable[i]);
            StopListening();
            Refresh();
            return;
        }
    }

    private void StopListening()
    {
        listening = null;
        if (World.Ui.KeyListener == this) World.Ui.KeyListener = null;
    }

    /// <summary>Starts waiting for the key of a keyboard action ("Forward", "Jump", ...).</summary>
    public void Rebind(string action)
    {
        if (Array.IndexOf(GameKeys.Actions, action) < 0) return;
        listening = action;
        listeningSince = World.Clock.Frame;
        // The key pressed next is the binding, not a menu key.
        World.Ui.KeyListener = this;
        Refresh();
    }

    /// <summary>One step up or down of an option by its key ("masterVolume", "invertY", ...).</summary>
    public void Change(string option, int direction)
    {
        foreach (var r in Rows)
        {
            if (r.Key != option) continue;
            r.Change(this, Options, Math.Sign(direction));
            Refresh();
            return;
        }
    }

    public void Increase(string option) => Change(option, 1);
    public void Decrease(string option) => Change(option, -1);

    /// <summary>Back: cancels a key that is being bound, else closes the screen.</summary>
    public void Close()
    {
        if (listening != null)
        {
            StopListening();
            Refresh();
            return;
        }
        if (calibration) Options.BrightnessCalibrated = true;
        if (ReturnTo != null && !ReturnTo.IsRemoved) ReturnTo.SetActive(true);
        ReturnTo = null;
        if (spawned) World.Remove(Owner);
        else Owner.SetActive(false);
        Unfreeze();
    }

    protected override void OnDetach()
    {
        if (heard != null) heard.Changed -= relabel;
        heard = null;
        Unfreeze();
    }

    private void Unfreeze()
    {
        if (!froze) return;
        froze = false;
        World.Clock.Resume(this);
    }

    /// <summary>Writes every shown value into its text.</summary>
    public void Refresh()
    {
        var o = Options;
        foreach (var (row, value) in shown) value.Text = row.Value(this, o);
        foreach (var (action, value) in keyRows) value.Text = listening == action ? Say("press a key", "tekan tombol") : GameKeys.Shown(o.GetKey(action), GameLanguage.For(this)?.currentLanguage ?? "en");
    }

    private void Build()
    {
        if (built) return;
        built = true;
        heard = GameLanguage.Of(World);
        relabel ??= Relabel;
        if (heard != null) heard.Changed += relabel;
        var parent = rows ?? Owner;
        if (Owner.Get<Widget>() is { } root) root.FitWidth = calibration ? CalibrationWidth : ColumnsWidth;
        if (calibration)
        {
            if (title != null) Label(title, "Brightness", "Kecerahan");
            SetText("OptionsBack", "Done", "Selesai");
            BuildChart(parent);
            AddRow(parent, Rows.First(r => r.Key == "brightness"), new Vector2(-450, 560), 0);
            // Which key closes it, so nobody is left looking for the mouse.
            Add(parent, "CalibrationKeys", new Vector2(-700, 640), new Vector2(700, 700),
                Label(new TextWidget { FontSize = 36, Color = new Rgba(0.85f, 0.8f, 0.72f) },
                    "Press Enter or Esc when done (A on a gamepad).", "Tekan Enter atau Esc jika selesai (A pada gamepad)."));
            return;
        }
        if (title != null) Label(title, "Options", "Pengaturan");
        SetText("OptionsBack", "Back", "Kembali");
        int i = 0;
        foreach (var row in Rows) if (!DisplayRows.Contains(row.Key)) AddRow(parent, row, new Vector2(-880, 180), i++);
        i = 0;
        foreach (var action in GameKeys.Actions) AddKeyRow(parent, action, new Vector2(160, 180), i++);
        // The picture's rows under the keys, a row's gap apart: the left column ends above "Back".
        i++;
        foreach (var row in Rows) if (DisplayRows.Contains(row.Key)) AddRow(parent, row, new Vector2(160, 180), i++);
    }

    private void BuildChart(SceneObject parent)
    {
        Add(parent, "CalibrationHint", new Vector2(-700, 250), new Vector2(700, 320),
            Label(new TextWidget { FontSize = 40 }, "Adjust until the left square is barely visible.", "Atur sampai kotak kiri hampir tak terlihat."));
        // Near-black steps; the darkest should just disappear at the right setting.
        float[] greys = { 0.02f, 0.06f, 0.14f };
        for (int i = 0; i < greys.Length; i++)
        {
            var square = Add(parent, "Chart-" + i, new Vector2(-330 + i * 230, 360), new Vector2(-150 + i * 230, 540),
                new Panel { Color = new Rgba(greys[i], greys[i], greys[i]), DisplayGamma = true });
            square.Tag = ChartTag;
        }
    }

    private void AddRow(SceneObject parent, Row row, Vector2 origin, int index)
    {
        float y = origin.Y + index * (RowHeight + RowGap);
        Add(parent, "OptionLabel-" + row.Key, new Vector2(origin.X, y), new Vector2(origin.X + 400, y + RowHeight),
            Label(new TextWidget { FontSize = 34, Align = TextAlign.Left, ShrinkToFit = true }, row.Label, row.LabelId));
        AddButton(parent, $"Option-{row.Key}-Less", "<", new Vector2(origin.X + 410, y), new Vector2(origin.X + 470, y + RowHeight),
            () => Change(row.Key, -1), "Decrease " + row.Key);
        var value = new TextWidget { FontSize = 34 };
        Add(parent, "OptionValue-" + row.Key, new Vector2(origin.X + 480, y), new Vector2(origin.X + 700, y + RowHeight), value);
        AddButton(parent, $"Option-{row.Key}-More", ">", new Vector2(origin.X + 710, y), new Vector2(origin.X + 770, y + RowHeight),
            () => Change(row.Key, 1), "Increase " + row.Key);
        shown.Add((row, value));
    }

    private void AddKeyRow(SceneObject parent, string action, Vector2 origin, int index)
    {
        float y = origin.Y + index * (RowHeight + RowGap);
        Add(parent, "OptionLabel-key-" + action, new Vector2(origin.X, y), new Vector2(origin.X + 300, y + RowHeight),
            Label(new TextWidget { FontSize = 34, Align = TextAlign.Left, ShrinkToFit = true }, action, GameKeys.Find(action)?.NameId ?? action));
        var value = new TextWidget { FontSize = 34 };
        AddButton(parent, "Option-key-" + action, value, new Vector2(origin.X + 310, y), new Vector2(origin.X + 700, y + RowHeight),
            () => Rebind(action), "Rebind " + action);
        keyRows.Add((action, value));
    }

    private void AddButton(SceneObject parent, string name, string text, Vector2 min, Vector2 max, Action click, string description) =>
        AddButton(parent, name, new TextWidget { Text = text, FontSize = 34 }, min, max, click, description);

    private void AddButton(SceneObject parent, string name, TextWidget label, Vector2 min, Vector2 max, Action click, string description)
    {
        var b = new Button();
        b.OnClick.Add(new ButtonBinding(description, click));
        Add(parent, name, min, max, b, label);
    }

    // A new child whose widgets share one rectangle of the 1920x1080 reference screen, relative to the top centre.
    private SceneObject Add(SceneObject parent, string name, Vector2 min, Vector2 max, params Widget[] widgets)
    {
        var o = new SceneObject(name);
        int order = (Owner.Get<Widget>()?.Order ?? 0) + 1;
        foreach (var w in widgets)
        {
            w.AnchorMin = w.AnchorMax = new Vector2(0.5f, 0f);
            w.OffsetMin = min;
            w.OffsetMax = max;
            w.Order = order;
            o.Add(w);
        }
        World.AddChild(parent, o);
        return o;
    }
}
