using Seram.Engine;
using Seram.Game.Tests.Flow;

namespace Seram.Game.Tests.Text;

/// <summary>A language switch relabels every open screen of the shipped game at once, both ways.</summary>
public class LiveLanguageTests
{
    // Labels that read the same in both languages: the title, the version, arrows, numbers and key names.
    private static bool Neutral(SceneObject o) =>
        o.Name is "MenuTitle" or "MenuVersion" or "AboutVersion" or "SplashTitle" or "EndTitle" or "CoinLabel"
        || (o.Name.StartsWith("Option", StringComparison.Ordinal) && !o.Name.StartsWith("OptionLabel", StringComparison.Ordinal)
            && o.Name is not ("OptionValue-language" or "OptionsTitle" or "OptionsBack"));

    // A thought bubble is a line said once, in the language of its moment, not a label.
    private static bool Spoken(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Name == "NgomongDewe(Clone)") return true;
        return false;
    }

    private static List<(SceneObject Owner, string Text)> Visible(World world) =>
        world.AllObjects()
            .Where(o => o.ActiveInHierarchy && !o.IsRemoved && !Spoken(o) && o.Get<TextWidget>() is { Text.Length: > 0 })
            .Select(o => (o, o.Get<TextWidget>()!.Text))
            .ToList();

    /// <summary>Switches with the given action and back, checking that no visible label kept its text.</summary>
    private static void SwitchesBothWays(World world, Action toIndonesian, Action toEnglish)
    {
        world.Step(Fixture.Frame);
        var english = Visible(world);
        toIndonesian();
        world.Step(Fixture.Frame);
        var indonesian = Visible(world);
        var kept = english.Where(e => !Neutral(e.Owner)).Select(e => e.Text)
            .Intersect(indonesian.Select(i => i.Text)).ToList();
        Assert.True(kept.Count == 0, "still English after the switch: " + string.Join(" | ", kept));
        Assert.Equal(english.Count, indonesian.Count);

        toEnglish();
        world.Step(Fixture.Frame);
        Assert.Equal(english.Select(e => e.Text).Order(), Visible(world).Select(e => e.Text).Order());
    }

    private static World Shipped()
    {
        var world = new World(new WorldOptions { Scenes = new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly), RandomSeed = 1 });
        world.Scenes.LoadNow("Intro");
        world.StepUntilScene("MainMenu");
        world.Run(1.2f);
        return world;
    }

    private static void Click(World world, string button)
    {
        var b = world.Ui.FindButton(button);
        Assert.True(b != null, $"no active button {button}");
        b!.Click();
    }

    [Theory]
    [InlineData("")]
    [InlineData("Button-About")]
    [InlineData("Button-Reset")]
    [InlineData("Button-CoinShop")]
    public void The_main_menu_and_its_panels(string panel)
    {
        var world = Shipped();
        if (panel.Length > 0) Click(world, panel);
        SwitchesBothWays(world, () => Click(world, "Button-LangID"), () => Click(world, "Button-LangEN"));
    }

    [Fact]
    public void The_pause_menu_and_its_options_screen()
    {
        var world = Shipped();
        Click(world, "Button-Play");
        world.StepUntilScene("Scene0");
        world.Run(1.6f);
        var pause = PauseMenu.Open(world)!;
        world.Step(Fixture.Frame);
        var pauseEnglish = Visible(world).Select(v => v.Text).ToList();

        pause.Options();
        SwitchesBothWays(world, () => Click(world, "Option-language-More"), () => Click(world, "Option-language-Less"));

        Click(world, "Option-language-More");
        OptionsScreen.Current(world)!.Close();
        world.Step(Fixture.Frame);
        var pauseIndonesian = Visible(world).Select(v => v.Text).ToList();
        Assert.Empty(pauseEnglish.Intersect(pauseIndonesian));
        Assert.Contains("Jeda", pauseIndonesian);
    }

    [Fact]
    public void The_end_screen_and_its_language_buttons_read_like_the_menus()
    {
        var world = Shipped();
        world.Scenes.Load("Tamat");
        world.StepUntilScene("Tamat");
        world.Run(1.2f);
        var texts = Visible(world).Select(v => v.Text).ToList();
        Assert.Contains("English", texts);
        Assert.Contains("Indonesian", texts);
        SwitchesBothWays(world, () => Click(world, "Button-EndLangID"), () => Click(world, "Button-EndLangEN"));
    }
}
