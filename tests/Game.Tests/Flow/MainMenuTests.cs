using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>The shipped menu's controls, clicked headless.</summary>
public class MainMenuTests
{
    private static readonly RecordingUrlOpener Opened = new();

    private static (GameHost Host, ScriptRunner Runner) Menu()
    {
        Opened.Opened.Clear();
        var log = new Log(null, echo: false);
        var world = new World(new WorldOptions
        {
            Scenes = new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly),
            Log = log,
            RandomSeed = 1,
            UrlOpener = Opened,
        });
        var host = new GameHost(world, log);
        world.Scenes.LoadNow("Intro");
        var runner = new ScriptRunner(host, 1f / 60);
        Assert.Null(runner.Execute("wait-scene MainMenu 6"));
        // Let the menu's widgets run their creation steps before the first click.
        Assert.Null(runner.Execute("wait 0.1"));
        return (host, runner);
    }

    [Theory]
    [InlineData("click Button-About", "expect-active AboutPanel true", "expect-text AboutSite Visit https://seram.example for more info",
                "click Button-CloseAbout", "expect-active AboutPanel false")]
    [InlineData("click Button-LangID", "expect-pref GameLanguage id", "expect-text Button-Play Mainkan", "expect-text Button-Reset Atur ulang",
                "expect-active Button-Intro-id true", "expect-active Button-Intro-en false")]
    [InlineData("click Button-Reset", "expect-active ResetConfirmPanel true", "expect-active ResetPanel false",
                "click Button-ConfirmReset", "expect-active ResetConfirmPanel false", "expect-active ResetPanel true",
                "expect-text ResetMessage Game Data has ben cleared.", "click Button-CloseReset", "expect-active ResetPanel false")]
    [InlineData("click Button-Reset", "click Button-CancelReset", "expect-active ResetConfirmPanel false", "expect-active ResetPanel false")]
    [InlineData("click Button-About", "key Escape", "expect-active AboutPanel false")]
    [InlineData("click Button-Reset", "key Escape", "expect-active ResetConfirmPanel false", "expect-active ResetPanel false")]
    [InlineData("expect-active Button-Continue false", "click Button-Play", "wait-scene Scene0 1")]
    [InlineData("click Button-Intro", "wait-scene Intro 1", "wait-scene MainMenu 5")]
    public void Menu_controls_do_what_they_say(params string[] lines)
    {
        var (_, runner) = Menu();
        foreach (var line in lines)
            Assert.True(runner.Execute(line) is not { } problem || Fail(line, problem));
    }

    private static bool Fail(string line, string problem) => throw new Xunit.Sdk.XunitException($"{line}: {problem}");

    [Fact]
    public void Continue_shows_only_with_progress_and_a_cancelled_reset_keeps_it()
    {
        var (host, runner) = Menu();
        GameMain.gdt!.scene = "Scene1";
        GameMain.SaveData();
        host.World.Scenes.Load("MainMenu");
        foreach (var line in new[] { "wait 0.1", "expect-active Button-Continue true", "click Button-Reset", "click Button-CancelReset",
                     "expect-active Button-Continue true", "click Button-Reset", "click Button-ConfirmReset", "expect-active Button-Continue false" })
            Assert.True(runner.Execute(line) is not { } problem || Fail(line, problem));
        Assert.Equal("Scene0", GameMain.gdt!.scene);
    }

    [Fact]
    public void Rate_and_the_about_links_open_their_addresses_and_quit_closes_the_game()
    {
        var (host, runner) = Menu();
        foreach (var line in new[] { "click Button-Rate", "click Button-About", "click Button-NextGame", "click Button-PreviousGame", "click Button-Quit" })
            Assert.Null(runner.Execute(line));
        Assert.Equal(new[] { BuildSettings.StorePage, "https://seram.example/games/next", "https://seram.example/games/previous" },
            Opened.Opened.Select(u => u.OriginalString));
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void Reset_then_play_starts_a_new_game_from_a_later_scene()
    {
        var (host, runner) = Menu();
        GameMain.gdt!.scene = "Scene1";
        GameMain.gdt.startpoint = "StartPoint-Sumur";
        GameMain.gdt.collectedItems.Add("Linggis(Clone)");
        foreach (var line in new[] { "click Button-Reset", "click Button-ConfirmReset", "click Button-CloseReset", "click Button-Play", "wait-scene Scene0 1", "wait 0.6" })
            Assert.Null(runner.Execute(line));
        Assert.Equal(host.World.Find("StartPoint-Warung")!.Position, host.World.Find("Player")!.Position);
    }
}
