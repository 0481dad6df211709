using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>The main menu played with the keyboard alone: what has the focus, what Enter does, what the buttons say.</summary>
public class MenuKeysTests
{
    private sealed class KeyMenu : IDisposable
    {
        public readonly HeadlessGame Game;

        public KeyMenu(string? record = null)
        {
            Game = new HeadlessGame("Intro");
            // As if saved by an earlier game: in place before the menu reads it.
            if (record != null) GameMain.gdt = GameData.FromJson(record);
            // The host's own navigator steers the menu; the layout is the window's, before it.
            Game.Host.BeforeStep = () => Game.World.Ui.Layout(1920, 1080);
            for (int i = 0; i < 600 && Scene != "MainMenu"; i++) Game.Frame();
            // Under the loading cover (its first second) no button takes the keys.
            Game.Frame(70);
        }

        public string Scene => Game.World.Scenes.ActiveScene.Name;
        public string? Focused => Game.Host.Navigator.Focused?.Owner.Name;
        public string Label(string button) => Game.World.Find(button)?.Get<TextWidget>()?.Text ?? "(none)";
        public Button ButtonOf(string name) => Game.World.Ui.FindButton(name) ?? throw new Xunit.Sdk.XunitException("no button " + name);

        public void Tap(Key key)
        {
            Game.Press(key);
            Game.Frame(2);
        }

        /// <summary>Taps the key until the button has the focus; fails after a screenful of taps.</summary>
        public void TapTo(Key key, string button)
        {
            for (int i = 0; i < 40 && Focused != button; i++) Tap(key);
            Assert.Equal(button, Focused);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_fresh_menu_opens_on_Play_and_Enter_starts_the_story()
    {
        using var m = new KeyMenu();
        Assert.False(m.ButtonOf("Button-Play").Owner.Parent == null);
        Assert.Null(m.Game.World.Find("Button-Continue"));
        Assert.Equal("Button-Play", m.Focused);
        Assert.Equal("Play", m.Label("Button-Play"));
        m.Tap(Key.Enter);
        for (int i = 0; i < 120 && m.Scene != "Scene0"; i++) m.Game.Frame();
        Assert.Equal("Scene0", m.Scene);
    }

    [Fact]
    public void With_progress_Continue_comes_first_and_Play_says_it_starts_over_and_asks()
    {
        using var m = new KeyMenu("{\"scene\":\"Scene4\",\"collectedItems\":[\"AudioObject6-PengenKeWC\"],\"startpoint\":\"StartPoint-Warung\"}");
        Assert.Equal("Button-Continue", m.Focused);
        Assert.Equal("New game", m.Label("Button-Play"));
        Assert.True(m.ButtonOf("Button-Continue").Rect.Y < m.ButtonOf("Button-Play").Rect.Y);

        m.Tap(Key.Down);
        Assert.Equal("Button-Play", m.Focused);
        m.Tap(Key.Enter);
        // Asked first, with Cancel focused: Enter on it keeps the progress.
        Assert.NotNull(m.Game.World.Find("NewGameConfirmPanel"));
        Assert.Equal("Button-CancelNewGame", m.Focused);
        m.Tap(Key.Enter);
        Assert.Null(m.Game.World.Find("NewGameConfirmPanel"));
        Assert.Equal("Scene4", GameMain.gdt!.scene);
        // Closing the question gives the focus back to the button that asked it.
        Assert.Equal("Button-Play", m.Focused);

        m.Tap(Key.Enter);
        m.Tap(Key.Right);
        Assert.Equal("Button-ConfirmNewGame", m.Focused);
        m.Tap(Key.Enter);
        for (int i = 0; i < 120 && m.Scene != "Scene0"; i++) m.Game.Frame();
        Assert.Equal("Scene0", m.Scene);
        Assert.Empty(GameMain.gdt!.collectedItems);
    }

    [Fact]
    public void Continue_resumes_the_saved_scene_on_Enter()
    {
        using var m = new KeyMenu("{\"scene\":\"Scene4\",\"collectedItems\":[],\"startpoint\":\"StartPoint-Pasar\"}");
        m.Tap(Key.Enter);
        for (int i = 0; i < 120 && m.Scene != "Scene4"; i++) m.Game.Frame();
        Assert.Equal("Scene4", m.Scene);
    }

    [Fact]
    public void The_language_buttons_show_which_language_is_on()
    {
        using var m = new KeyMenu();
        var en = m.ButtonOf("Button-LangEN");
        var id = m.ButtonOf("Button-LangID");
        Assert.True(en.IsChoice && id.IsChoice);
        Assert.True(en.Selected);
        Assert.False(id.Selected);
        id.Click();
        m.Game.Frame();
        Assert.False(en.Selected);
        Assert.True(id.Selected);
        Assert.Equal("Mainkan", m.Label("Button-Play"));
    }

    [Theory]
    [InlineData("Button-Options", Key.Escape)]
    [InlineData("Button-Options", Key.Enter)]
    [InlineData("Button-About", Key.Escape)]
    public void A_screen_opened_from_the_menu_gives_the_focus_back_to_its_button_when_it_closes(string opener, Key close)
    {
        using var m = new KeyMenu();
        m.TapTo(Key.Down, opener);
        m.Tap(Key.Enter);
        // Over the menu now, which it covers: the menu's buttons take no keys.
        Assert.NotEqual(opener, m.Focused);
        if (close == Key.Enter) m.TapTo(Key.Down, "OptionsBack");
        m.Tap(close);
        Assert.Equal("MainMenu", m.Scene);
        Assert.Equal(opener, m.Focused);
    }

    [Fact]
    public void The_arrows_move_the_focus_the_way_they_point_and_Tab_in_reading_order()
    {
        using var m = new KeyMenu();
        m.TapTo(Key.Down, "Button-Options");
        m.Tap(Key.Enter);
        // The options are a grid: down a column, across a row.
        Assert.Equal("Option-masterVolume-Less", m.Focused);
        m.Tap(Key.Down);
        Assert.Equal("Option-musicVolume-Less", m.Focused);
        m.Tap(Key.Right);
        Assert.Equal("Option-musicVolume-More", m.Focused);
        m.Tap(Key.Right);
        Assert.Equal("Option-key-Back", m.Focused);
        m.Tap(Key.Left);
        m.Tap(Key.Left);
        m.Tap(Key.Up);
        Assert.Equal("Option-masterVolume-Less", m.Focused);
        // Up from the top of a column goes round to its foot; down from there reaches Back.
        m.Tap(Key.Up);
        Assert.Equal("Option-language-Less", m.Focused);
        m.Tap(Key.Down);
        Assert.Equal("OptionsBack", m.Focused);
        // Tab goes in reading order: along the top row first.
        m.TapTo(Key.Tab, "Option-masterVolume-Less");
        m.Tap(Key.Tab);
        Assert.Equal("Option-masterVolume-More", m.Focused);
        m.Tap(Key.Tab);
        Assert.Equal("Option-key-Forward", m.Focused);
    }
}
