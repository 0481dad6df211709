using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>Menus the player opens draw above every cover, and a pause never holds a cover or message up.</summary>
public class ScreensOverCoversTests
{
    private static World ShippedScene0()
    {
        var world = new World(new WorldOptions { Scenes = new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly), RandomSeed = 1 });
        world.Scenes.LoadNow("Intro");
        world.StepUntilScene("MainMenu");
        world.Run(1.2f);
        world.Ui.FindButton("Button-Play")!.Click();
        world.StepUntilScene("Scene0");
        world.Step(Fixture.Frame);
        return world;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static int HighestOutside(World world, SceneObject menu) =>
        world.Ui.Widgets.Where(w => w.Owner.ActiveInHierarchy && !w.Owner.IsRemoved && !Under(w.Owner, menu)).Max(w => w.Order);

    [Fact]
    public void Esc_right_after_a_scene_starts_shows_the_pause_menu_above_the_cover_and_the_message()
    {
        var world = ShippedScene0();
        Assert.NotNull(world.Find("PersistentLoadingOverlay"));

        var menu = PauseMenu.Open(world)!.Owner;
        Assert.True(menu.Get<Widget>()!.Order > HighestOutside(world, menu));
        var options = OptionsScreen.Open(world)!.Owner;
        Assert.True(options.Get<Widget>()!.Order > HighestOutside(world, options));
        OptionsScreen.Current(world)!.Close();

        // Paused: the game's clock stands still, yet the cover and the message come down on time.
        world.Run(1.6f);
        Assert.Equal(0f, world.Clock.TimeScale);
        Assert.Null(world.Find("PersistentLoadingOverlay"));
        Assert.Null(world.Find("LoadingMessage"));
        Assert.NotNull(PauseMenu.Current(world));
    }

    [Fact]
    public void Buttons_under_the_pause_menu_take_no_keys()
    {
        var world = ShippedScene0();
        world.Run(1.6f);
        var check = world.AllObjects().First(o => o.Name == "Check");
        check.SetActive(true);
        PauseMenu.Open(world);
        world.Ui.Layout(1920, 1080);
        Assert.True(world.Ui.IsCovered(check.Get<Button>()!));
        Assert.DoesNotContain(check.Get<Button>()!, ActiveButtons(world));
    }

    private static List<Button> ActiveButtons(World world)
    {
        var list = new List<Button>();
        world.Ui.ActiveButtons(list);
        return list;
    }
}

/// <summary>The intro watched again from the menu builds no second set of long-lived owners.</summary>
public class IntroAgainTests
{
    [Fact]
    public void Watching_the_intro_keeps_one_owner_of_each_and_later_loads_log_once()
    {
        var log = new Log(null, echo: false);
        var world = new World(new WorldOptions { Scenes = new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly), Log = log, RandomSeed = 1 });
        world.Scenes.LoadNow("Intro");
        world.StepUntilScene("MainMenu");
        world.Run(0.5f);
        var language = GameLanguage.gl;
        for (int i = 0; i < 2; i++)
        {
            world.Ui.FindButton("Button-Intro")!.Click();
            world.StepUntilScene("Intro");
            world.StepUntilScene("MainMenu");
            world.Run(0.5f);
        }

        foreach (var owner in new[] { "GameMain", "GameLanguage", "GameManager" })
            Assert.Single(world.AllObjects(), o => o.Name == owner);
        Assert.Same(language, GameLanguage.gl);
        int before = log.Lines.Count(l => l == "OnSceneLoaded: Scene0");
        world.Ui.FindButton("Button-Play")!.Click();
        world.StepUntilScene("Scene0");
        Assert.Equal(before + 1, log.Lines.Count(l => l == "OnSceneLoaded: Scene0"));
    }
}
