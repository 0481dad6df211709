using System.Numerics;
using Seram.Engine;
using Seram.Game;

namespace Seram.Game.Tests.Flow;

public sealed class NavigatorTests
{
    /// <summary>One frame through the host's own navigator, the input and the cursor's hold as a window's poll gives them.</summary>
    private static void Frame(HeadlessGame game, UiNavigator nav, bool captured, Action<InputState> input)
    {
        Assert.Same(game.Host.Navigator, nav);
        game.Host.PollInput = () => { input(game.World.Input); game.Host.CursorCaptured = captured; };
        game.World.Ui.Layout(1280, 720);
        game.Frame();
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.W / 2, r.Y + r.H / 2);

    [Fact]
    public void A_mouse_click_is_a_press_and_a_release_over_the_same_button()
    {
        using var game = new HeadlessGame();
        var nav = game.Host.Navigator;
        PauseMenu.Open(game.World);
        game.World.Ui.Layout(1280, 720);
        var resume = game.World.Ui.FindButton("PauseResume")!;
        var quit = game.World.Ui.FindButton("PauseQuit")!;
        var over = Centre(resume.Rect);

        // The window names the mouse the last device once it moves.
        Frame(game, nav, false, i => { i.Pointer = over; i.LastDevice = InputDevice.Pointer; });
        Assert.True(resume.Hovered);
        Frame(game, nav, false, i => { i.Pointer = over; i.SetKey(Key.MouseLeft, true); });
        Assert.True(resume.Pressed);
        Assert.NotNull(PauseMenu.Current(game.World));
        // Dragged off before letting go: no click.
        Frame(game, nav, false, i => { i.Pointer = Centre(quit.Rect); i.SetKey(Key.MouseLeft, false); });
        Assert.False(game.World.QuitRequested);
        Assert.NotNull(PauseMenu.Current(game.World));

        Frame(game, nav, false, i => { i.Pointer = over; i.SetKey(Key.MouseLeft, true); });
        Frame(game, nav, false, i => { i.Pointer = over; i.SetKey(Key.MouseLeft, false); });
        Assert.Null(PauseMenu.Current(game.World));
    }

    [Fact]
    public void The_keyboard_moves_the_focus_down_the_menu_and_enter_clicks()
    {
        using var game = new HeadlessGame();
        var nav = game.Host.Navigator;
        PauseMenu.Open(game.World);
        void Tap(Key k)
        {
            Frame(game, nav, false, i => { i.Pointer = new Vector2(-1, -1); i.SetKey(k, true); });
            Frame(game, nav, false, i => i.SetKey(k, false));
        }
        // The menu opens with its first button focused: Enter would resume at once.
        Frame(game, nav, false, i => i.Pointer = new Vector2(-1, -1));
        Assert.Equal("PauseResume", nav.Focused?.Owner.Name);
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("PauseQuit", nav.Focused?.Owner.Name);
        Tap(Key.Down);
        Assert.Equal("PauseResume", nav.Focused?.Owner.Name);
        Tap(Key.Up);
        Tap(Key.Enter);
        Assert.True(game.World.QuitRequested);
    }

    private static readonly string[] PauseButtons = { "PauseResume", "PauseOptions", "PauseMainMenu", "PauseQuit" };

    private static string Picked(HeadlessGame game) =>
        string.Join(",", PauseButtons.Where(n => game.World.Ui.FindButton(n) is { } b && (b.Hovered || b.Focused)));

    [Fact]
    public void Only_one_pause_button_looks_picked_whether_the_mouse_sits_still_or_moves()
    {
        using var game = new HeadlessGame();
        game.Frame(70);
        var nav = game.Host.Navigator;
        game.Press(Key.Escape);
        game.World.Ui.Layout(1280, 720);
        Assert.NotNull(PauseMenu.Current(game.World));
        var options = Centre(game.World.Ui.FindButton("PauseOptions")!.Rect);
        var quit = Centre(game.World.Ui.FindButton("PauseQuit")!.Rect);

        // Opened by Esc, the pointer left idle over Options: only the key focus shows.
        Frame(game, nav, false, i => { i.Pointer = options; i.LastDevice = InputDevice.Keyboard; });
        Assert.Equal("PauseResume", Picked(game));

        // The mouse moves onto Quit: the focus goes with it, so Enter presses what the player points at.
        Frame(game, nav, false, i => { i.Pointer = quit; i.LastDevice = InputDevice.Pointer; });
        Assert.Equal("PauseQuit", Picked(game));

        // A key again: the still pointer stops looking picked and the arrows go on from where it was.
        Frame(game, nav, false, i => { i.SetKey(Key.Up, true); i.LastDevice = InputDevice.Keyboard; });
        Assert.Equal("PauseMainMenu", Picked(game));
    }

    /// <summary>A script's keys go through the same navigator as the window's: the menu is steered, not clicked by name.</summary>
    [Fact]
    public void A_headless_script_steers_the_pause_menu_by_key()
    {
        using var game = new HeadlessGame();
        game.Frame(70);
        var runner = new ScriptRunner(game.Host, HeadlessGame.Step);
        Assert.Null(runner.Execute("key Escape"));
        Assert.NotNull(PauseMenu.Current(game.World));
        Assert.Null(runner.Execute("key Down"));
        Assert.Null(runner.Execute("key Up"));
        Assert.Equal("PauseResume", game.Host.Navigator.Focused?.Owner.Name);
        Assert.Null(runner.Execute("key Enter"));
        Assert.Null(runner.Execute("wait 0.2"));
        Assert.Null(PauseMenu.Current(game.World));
    }

    [Theory]
    [InlineData(Key.E, true)]
    [InlineData(Key.MouseLeft, true)]
    [InlineData(Key.GamepadA, true)]
    [InlineData(Key.Space, false)]
    public void In_play_the_check_keys_press_the_shown_check_button(Key key, bool presses)
    {
        using var game = new HeadlessGame();
        // The scene's loading cover comes down first; under it the check button takes nothing.
        game.Frame(70);
        int clicks = 0;
        var check = new SceneObject(GameKeys.CheckButton);
        var button = check.Add(new Button());
        button.OnClick.Add(new ButtonBinding("count", () => clicks++));
        game.World.Add(check);
        var nav = game.Host.Navigator;
        Frame(game, nav, true, i => i.SetKey(key, true));
        Frame(game, nav, true, i => i.SetKey(key, false));
        Assert.Equal(presses ? 1 : 0, clicks);

        check.SetActive(false);
        Frame(game, nav, true, i => i.SetKey(key, true));
        Assert.Equal(presses ? 1 : 0, clicks);
    }
}
