using Seram.Engine;
using Seram.Game;

namespace Seram.Game.Tests.Flow;

public sealed class PauseMenuTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Resume_puts_back_the_time_scale_the_menu_found(float found)
    {
        using var game = new HeadlessGame();
        game.World.Clock.TimeScale = found;
        game.Press(Key.Escape);
        var menu = PauseMenu.Current(game.World);
        Assert.NotNull(menu);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        game.Press(Key.Escape);
        Assert.Null(PauseMenu.Current(game.World));
        Assert.Equal(found, game.World.Clock.TimeScale);
    }

    [Fact]
    public void The_paused_game_stands_still_and_the_resume_button_lets_it_go()
    {
        using var game = new HeadlessGame();
        var player = game.World.Find("Player")!;
        game.Press(Key.Escape);
        var start = player.Position;
        double time = game.World.Clock.Time;
        game.Host.PollInput = () => game.World.Input.SetKey(Key.W, true);
        game.Frame(30);
        Assert.Equal(start, player.Position);
        Assert.Equal(time, game.World.Clock.Time);

        game.World.Ui.FindButton("PauseResume")!.Click();
        game.Frame(30);
        Assert.True(player.Position.Z > start.Z + 0.5f, $"the player did not walk on after resuming: {player.Position}");
    }

    [Fact]
    public void Leaving_the_scene_while_in_the_options_unfreezes_the_game()
    {
        using var game = new HeadlessGame();
        game.World.Clock.TimeScale = 0.75f;
        var menu = PauseMenu.Open(game.World)!;
        menu.Options();
        game.Frame();
        Assert.NotNull(OptionsScreen.Current(game.World));
        game.World.Scenes.Load("TestYard");
        game.Frame();
        Assert.Null(PauseMenu.Current(game.World));
        Assert.Equal(0.75f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void Escape_in_the_options_goes_back_to_the_still_paused_menu()
    {
        using var game = new HeadlessGame();
        game.Press(Key.Escape);
        game.World.Ui.FindButton("PauseOptions")!.Click();
        game.Frame();
        Assert.Null(PauseMenu.Current(game.World));
        Assert.NotNull(OptionsScreen.Current(game.World));

        game.Press(Key.Escape);
        Assert.Null(OptionsScreen.Current(game.World));
        Assert.NotNull(PauseMenu.Current(game.World));
        Assert.Equal(0f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        using var game = new HeadlessGame();
        PauseMenu.Open(game.World)!.Quit();
        Assert.True(game.World.QuitRequested);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void A_window_sent_to_the_background_pauses_play_once_and_leaves_menus_alone()
    {
        using var game = new HeadlessGame();
        GameStart.FocusLost(game.World);
        game.Frame();
        GameStart.FocusLost(game.World);
        game.Frame();
        Assert.NotNull(PauseMenu.Current(game.World));
        Assert.Single(game.World.AllObjects(), o => o.Name == PauseMenu.InstanceName && o.ActiveInHierarchy);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        using var menu = new HeadlessGame("MainMenu");
        GameStart.FocusLost(menu.World);
        menu.Frame();
        Assert.Null(PauseMenu.Current(menu.World));
    }

    [Fact]
    public void The_pause_key_opens_no_menu_where_no_player_walks()
    {
        using var game = new HeadlessGame("MainMenu");
        Assert.Null(game.World.Find("Player"));
        game.Press(Key.Escape);
        Assert.Null(PauseMenu.Current(game.World));
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }

    /// <summary>Each screen lets go of its own pause: closed out of order, none unfreezes the game under another, none leaves it frozen.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pauses_ended_in_any_order_leave_the_game_frozen_until_the_last_one_ends(bool menuFirst)
    {
        using var game = new HeadlessGame();
        game.World.Clock.TimeScale = 0.5f;
        var menu = PauseMenu.Open(game.World)!;
        var screen = OptionsScreen.OpenCalibration(game.World)!;
        Assert.Equal(0f, game.World.Clock.TimeScale);
        if (menuFirst) menu.Resume();
        else screen.Close();
        game.Frame();
        Assert.Equal(0f, game.World.Clock.TimeScale);
        if (menuFirst) screen.Close();
        else menu.Resume();
        game.Frame();
        Assert.Equal(0.5f, game.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void The_brightness_screen_puts_back_the_time_scale_it_found(float found)
    {
        using var game = new HeadlessGame();
        game.World.Clock.TimeScale = found;
        var screen = OptionsScreen.OpenCalibration(game.World)!;
        Assert.Equal(0f, game.World.Clock.TimeScale);
        screen.Close();
        game.Frame();
        Assert.Equal(found, game.World.Clock.TimeScale);
    }
}
