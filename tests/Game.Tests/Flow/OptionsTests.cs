using Seram.Engine;
using Seram.Game;

namespace Seram.Game.Tests.Flow;

public sealed class OptionsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-options-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private GameOptions Fresh() => GameOptions.For(SettingsStore.Open(dir, new Log(null, echo: false)));

    public static TheoryData<string, Action<GameOptions>, Func<GameOptions, object>, string> Settings => new()
    {
        { GameOptions.MasterVolumeKey, o => o.MasterVolume = 0.3f, o => o.MasterVolume, "0.3" },
        { GameOptions.MusicVolumeKey, o => o.MusicVolume = 0f, o => o.MusicVolume, "0" },
        { GameOptions.EffectsVolumeKey, o => o.EffectsVolume = 0.55f, o => o.EffectsVolume, "0.55" },
        { GameOptions.VoiceVolumeKey, o => o.VoiceVolume = 2f, o => o.VoiceVolume, "1" },
        { GameOptions.MouseSensitivityKey, o => o.MouseSensitivity = 1.7f, o => o.MouseSensitivity, "1.7" },
        { GameOptions.InvertYKey, o => o.InvertY = true, o => o.InvertY, "true" },
        { GameOptions.FieldOfViewKey, o => o.FieldOfView = 85f, o => o.FieldOfView, "85" },
        { GameOptions.HeadBobKey, o => o.HeadBob = false, o => o.HeadBob, "false" },
        { GameOptions.BrightnessKey, o => o.Brightness = 1.25f, o => o.Brightness, "1.25" },
        { GameOptions.SubtitleSizeKey, o => o.SubtitleSize = 1.5f, o => o.SubtitleSize, "1.5" },
        { GameOptions.SubtitleBackgroundKey, o => o.SubtitleBackground = false, o => o.SubtitleBackground, "false" },
        { GameOptions.FullscreenKey, o => o.Fullscreen = true, o => o.Fullscreen, "true" },
        { GameOptions.KeyPrefix + "Jump", o => o.SetKey("Jump", Key.Enter), o => o.GetKey("Jump"), "Enter" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void An_option_is_stored_under_its_own_key_and_read_back_after_a_restart(string key, Action<GameOptions> set, Func<GameOptions, object> get, string stored)
    {
        var before = Fresh();
        string? changed = null;
        before.Changed += k => changed = k;
        set(before);
        Assert.Equal(key, changed);
        var after = Fresh();
        Assert.Equal(stored, SettingsStore.Open(dir, new Log(null, false)).Get(key));
        Assert.Equal(get(before), get(after));
    }

    [Theory]
    [InlineData("{\"options.fieldOfView\": \"wide\"}", 70f)]
    [InlineData("{\"options.fieldOfView\": \"500\"}", GameOptions.MaxFieldOfView)]
    [InlineData("{\"options.fieldOfView\": \"NaN\"}", 70f)]
    public void A_stored_value_out_of_range_or_unreadable_falls_back(string prefs, float fov)
    {
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), prefs);
        Assert.Equal(fov, Fresh().FieldOfView);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("99999")]
    [InlineData("W,A")]
    [InlineData("None")]
    [InlineData("Banana")]
    [InlineData("")]
    public void A_key_binding_that_names_no_key_is_logged_once_and_the_default_used(string stored)
    {
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), $"{{\"options.key.Jump\": \"{stored}\", \"options.key.Run\": \"space\"}}");
        var log = new Log(null, echo: false);
        var options = GameOptions.For(SettingsStore.Open(dir, log));

        Assert.Equal(Key.Space, options.GetKey("Jump"));
        Assert.Equal(Key.Space, options.GetKey("Run"));
        Assert.Equal(new[] { $"Key binding \"Jump\" = \"{stored}\" names no key; using Space" }, log.Lines);

        // The game starts and plays frames with the file as it is.
        var bindings = new KeyBindings();
        options.ApplyTo(bindings);
        var input = new InputState();
        input.SetKey(Key.Space, true);
        bindings.Apply(input);
        Assert.Equal(1f, input.Jump);
    }

    [Fact]
    public void The_options_screen_changes_are_applied_at_once()
    {
        using var game = new HeadlessGame();
        var screen = OptionsScreen.Open(game.World)!;
        game.Frame();
        game.World.Ui.FindButton("Option-masterVolume-Less")!.Click();
        game.World.Ui.FindButton("Option-headBob-More")!.Click();
        Assert.Equal("0.9", game.World.Prefs.Get(GameOptions.MasterVolumeKey));
        Assert.Equal("false", game.World.Prefs.Get(GameOptions.HeadBobKey));
        Assert.Equal("90%", game.World.Find("OptionValue-masterVolume")!.Get<TextWidget>()!.Text);
        Assert.Equal(0.9f, GameOptions.For(game.World).ChannelVolume(SoundChannel.Effects), 3);
        // The audio back-end reads the volumes from the world's sound system.
        Assert.Equal(0.9f, game.World.Sound.ChannelVolume(SoundChannel.Effects), 3);

        game.World.Ui.FindButton("Option-fieldOfView-More")!.Click();
        game.Frame();
        Assert.Equal(75f, game.World.Find("PlayerCamera")!.Get<Camera>()!.FieldOfView);
        screen.Close();
    }

    [Fact]
    public void Rebinding_waits_for_the_next_key_and_escape_cancels_it()
    {
        using var game = new HeadlessGame();
        var screen = OptionsScreen.Open(game.World)!;
        game.Frame();
        game.World.Ui.FindButton("Option-key-Jump")!.Click();
        Assert.Equal("Jump", screen.Listening);
        game.Press(Key.Enter);
        Assert.Null(screen.Listening);
        Assert.Equal(Key.Enter, game.Host.Bindings["Jump"]);

        game.World.Ui.FindButton("Option-key-Run")!.Click();
        game.Press(Key.Escape);
        Assert.Null(screen.Listening);
        Assert.Same(screen, OptionsScreen.Current(game.World));
        Assert.Equal(Key.LeftShift, game.Host.Bindings["Run"]);
    }

    [Fact]
    public void The_key_buttons_name_the_keys_as_the_keyboard_shows_them_in_the_screen_language()
    {
        using var game = new HeadlessGame();
        OptionsScreen.Open(game.World);
        game.Frame();
        string Shown(string action)
        {
            var b = game.World.Find("Option-key-" + action)!;
            return (b.Get<TextWidget>() ?? b.GetInChildren<TextWidget>())!.Text;
        }
        Assert.Equal("Shift", Shown("Run"));
        Assert.Equal("Space", Shown("Jump"));
        Assert.Equal("E", Shown("Check"));
        GameLanguage.Of(game.World)!.Setlanguage("id");
        game.Frame();
        Assert.Equal("Spasi", Shown("Jump"));
    }

    [Fact]
    public void The_calibration_screen_freezes_the_game_until_done_and_is_not_offered_again()
    {
        using var game = new HeadlessGame();
        var options = GameOptions.For(game.World);
        Assert.False(options.BrightnessCalibrated);
        var screen = OptionsScreen.OpenCalibration(game.World)!;
        // Offered only once the player has closed it.
        Assert.False(options.BrightnessCalibrated);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.NotNull(game.World.Find("Option-brightness-More"));
        Assert.Null(game.World.Find("Option-masterVolume-More"));
        game.World.Ui.FindButton("Option-brightness-More")!.Click();
        screen.Close();
        game.Frame();
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.True(options.BrightnessCalibrated);
        Assert.Equal("1.05", game.World.Prefs.Get(GameOptions.BrightnessKey));
    }
}

public sealed class MenuLanguageTests
{
    [Theory]
    [InlineData("en", "Paused", "Master volume", "On", "Back")]
    [InlineData("id", "Jeda", "Volume utama", "Nyala", "Kembali")]
    public void The_menus_speak_the_current_language(string language, string paused, string master, string on, string back)
    {
        using var game = new HeadlessGame();
        GameLanguage.Of(game.World)!.Setlanguage(language);
        PauseMenu.Open(game.World)!.Options();
        var w = game.World;
        Assert.Equal(master, w.Find("OptionLabel-masterVolume")!.Get<TextWidget>()!.Text);
        Assert.Equal(on, w.Find("OptionValue-headBob")!.Get<TextWidget>()!.Text);
        Assert.Equal(back, w.Find("OptionsBack")!.Get<TextWidget>()!.Text);
        OptionsScreen.Current(w)!.Close();
        Assert.Equal(paused, w.Find("PauseTitle")!.Get<TextWidget>()!.Text);
    }
}
