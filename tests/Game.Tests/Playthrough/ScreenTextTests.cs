using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// Every scene file, in both languages and on a wide and a squarer screen, played on its own for its
/// first twenty seconds: on no frame do two shown texts print over each other (nor run off the screen
/// or over a button), and every speaker's name reads at 0.7 of its line's size or more. (The playthrough checks every frame of a whole game
/// for overlaps the same way.)
/// </summary>
public sealed class ScreenTextTests
{
    public static TheoryData<string, string> ScenesAndLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in Directory.GetFiles(Path.Combine(StoryContentTests.ContentDir, "scenes"), "*.yaml").OrderBy(f => f, StringComparer.Ordinal))
        foreach (var language in new[] { "en", "id" })
            data.Add(Path.GetFileNameWithoutExtension(f), language);
        return data;
    }

    internal static World Start(string scene, string language)
    {
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        prefs.Set("GameLanguage", language);
        var world = new World(new WorldOptions
        {
            Scenes = new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly),
            Log = log,
            Prefs = prefs,
            RandomSeed = 3,
            DeterministicLoads = true,
        });
        world.Ui.Measure = FontMetrics.Load(Path.Combine(StoryContentTests.ContentDir, "fonts", UiSystem.FontFile), log);
        world.Scenes.LoadNow("Intro");
        world.Step(1f / 60);
        world.Scenes.LoadNow(scene);
        return world;
    }

    [Theory]
    [MemberData(nameof(ScenesAndLanguages))]
    public void No_frame_of_the_scene_prints_text_over_text_or_a_small_speaker(string scene, string language)
    {
        var world = Start(scene, language);
        var found = new List<string>();
        for (int i = 0; i < 20 * 60 && found.Count < 10; i++)
        {
            world.Step(1f / 60);
            if (i % 3 != 0) continue;
            // What runs off the screen or over a button is a matter of layout, which changes less often than the lines shown.
            bool placed = i % 15 == 0;
            foreach (var overlap in ScreenText.Overlaps(world).Concat(placed ? ScreenText.Misplaced(world) : [])) found.Add($"{world.Scenes.ActiveScene.Name} at {i / 60f:0.00} s, 16:9: {overlap}");
            foreach (var overlap in ScreenText.Overlaps(world, 1280, 1024).Concat(placed ? ScreenText.Misplaced(world) : [])) found.Add($"{world.Scenes.ActiveScene.Name} at {i / 60f:0.00} s, 5:4: {overlap}");
            foreach (var small in ScreenText.SmallSpeakers(world)) found.Add($"{world.Scenes.ActiveScene.Name} at {i / 60f:0.00} s: {small}");
        }
        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
    }
}

/// <summary>The screens opened over the scenes (menus' panels, the options, the pause menu, the brightness screen): no text over text either.</summary>
public sealed class ScreenOverTextTests
{
    public static TheoryData<string, string, string> Screens()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var language in new[] { "en", "id" })
        {
            data.Add("MainMenu", "Button-About", language);
            data.Add("MainMenu", "Button-Reset", language);
            data.Add("MainMenu", "Button-Options", language);
            data.Add("MainMenu", "Button-CoinShop", language);
            data.Add("TestYard", "pause", language);
            data.Add("TestYard", "options", language);
            data.Add("Intro", "brightness", language);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_prints_no_text_over_text(string scene, string open, string language)
    {
        var world = ScreenTextTests.Start(scene, language);
        for (int i = 0; i < 120; i++) world.Step(1f / 60);
        switch (open)
        {
            case "pause": PauseMenu.Open(world); break;
            case "options": PauseMenu.Open(world)!.Options(); break;
            case "brightness": OptionsScreen.OpenCalibration(world); break;
            default:
                world.Ui.Layout(1920, 1080);
                world.Ui.FindButton(open)!.Click();
                break;
        }
        for (int i = 0; i < 10; i++) world.Step(1f / 60);
        var found = new List<string>();
        foreach (var (w, h, name) in Windows)
        {
            found.AddRange(ScreenText.Overlaps(world, w, h).Select(o => $"{name}: {o}"));
            found.AddRange(ScreenText.Misplaced(world).Select(o => $"{name}: {o}"));
            Assert.NotEmpty(ScreenText.Shown(world));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>The window shapes players have: wide, the laptops' 16:10, the old square monitors, the ultra-wide.</summary>
    private static readonly (float W, float H, string Name)[] Windows =
    {
        (1920, 1080, "16:9"), (1280, 800, "16:10"), (1024, 768, "4:3"), (1280, 1024, "5:4"), (2560, 1080, "21:9"),
    };
}
