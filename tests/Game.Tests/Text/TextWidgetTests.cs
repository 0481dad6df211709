/*
 * Checks text components inside a running scene, and that the shipped labels have translations.
 * Screen builds a world with a given language code and one object for each way of choosing text: a
 * Say label, a pair of which one is shown, and a thought bubble. The second class walks the
 * shipped scenes and templates for labels without a row, and checks how two bubbles follow each
 * other.
 */
using Seram.Engine;
using Seram.Game.Tests.Flow;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Text;

public class TextWidgetTests
{
    private static World Screen(string code, params string[] collected)
    {
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        // Set before the world is built, so the widgets find the code when the scene loads.
        prefs.Set("GameLanguage", code);
        var scenes = new CodeScenes()
            .Template("NgomongDewe", () => Obj("NgomongDewe", new NgomongDeweText()).With(Obj("Text", new TextWidget())))
            .Scene("Screen", () =>
            {
                // The pair refers to these two objects and also has them as children; the
                // reference decides which is shown, the parent brings them into the scene.
                var id = new SceneObject("LabelId");
                var en = new SceneObject("LabelEn");
                return new[]
                {
                    Obj("Sign", new TextWidget(), new Say()),
                    Obj("Pair", new ShowIdOrEn { textid = id, texten = en }).With(id, en),
                    Obj("Thought", new ShowNgomongDewe()),
                };
            });
        var world = NewWorld(scenes, prefs, log);
        // Must come after NewWorld, which provides gdt, and before the scene loads, since a
        // thought already collected makes no bubble.
        GameMain.gdt!.collectedItems.AddRange(collected);
        world.Scenes.Load("Screen");
        world.Step(Frame);
        world.Step(Frame);
        return world;
    }

    /// <summary>
    /// Single makes the test fail when there is no bubble and also when there is more than one.
    /// </summary>
    private static string Bubble(World world) =>
        world.AllObjects().Single(o => o.Name == "NgomongDewe(Clone)").FindChild("Text")!.Get<TextWidget>()!.Text;

    /// <summary>
    /// With "ID" the Say label keeps its default, because only exact "id" translates, while the
    /// pair and the bubble already take the Indonesian side.
    /// </summary>
    [Theory]
    // code, Say widget at its default, shown one of the pair, bubble line
    [InlineData("en", "Default Text", "LabelEn", "EN")]
    [InlineData("id", "Untranslated", "LabelId", "ID")]
    [InlineData("ID", "Default Text", "LabelId", "ID")]
    public void Widgets_choose_their_side_by_the_code(string code, string sign, string shown, string line)
    {
        var world = Screen(code);
        Assert.Equal(sign, world.Find("Sign")!.Get<TextWidget>()!.Text);
        Assert.NotNull(world.Find(shown));
        Assert.Null(world.Find(shown == "LabelEn" ? "LabelId" : "LabelEn"));
        Assert.Equal(line, Bubble(world));
    }

    [Fact]
    public void A_switch_shows_at_once_in_say_widgets_and_pairs_both_ways_and_a_collected_thought_stays_quiet()
    {
        var world = Screen("en");
        GameLanguage.gl!.Setlanguage("id");
        // The pair changes within the call itself; the Say label is read only after a further
        // frame.
        Assert.NotNull(world.Find("LabelId"));
        Assert.Null(world.Find("LabelEn"));
        world.Step(Frame);
        Assert.Equal("Untranslated", world.Find("Sign")!.Get<TextWidget>()!.Text);
        GameLanguage.gl.Setlanguage("en");
        Assert.NotNull(world.Find("LabelEn"));
        Assert.Null(world.Find("LabelId"));

        // The name in the collected list is the name of the object that would speak.
        var quiet = Screen("en", "Thought");
        Assert.DoesNotContain(quiet.AllObjects(), o => o.Name == "NgomongDewe(Clone)");
    }
}

public class ShippedTextTests
{
    [Fact]
    public void Every_label_of_the_shipped_screens_has_an_indonesian_row()
    {
        var library = new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly);
        // Compared by exact characters, so a label that differs from its row only in case or a dot
        // is reported as missing.
        var keys = GameLanguage.Words.Select(w => w.En).ToHashSet(StringComparer.Ordinal);
        var roots = new[] { "Intro", "MainMenu", "Scene0", "Scene1", "Tamat" }.SelectMany(library.BuildScene)
            .Concat(new[] { "LoadingSceneOverlay", "NgomongDewe", "Player", "PlayerHud" }.Select(t => library.BuildTemplate(t)!));
        // Misses are gathered with their object names, so one failure lists them together instead
        // of stopping at the first.
        var missing = new List<string>();
        foreach (var root in roots)
            root.Walk(o =>
            {
                foreach (var c in o.Components)
                    if (c is Say s && !keys.Contains(s.defaultText)) missing.Add($"{o.Name}: {s.defaultText}");
            });
        Assert.Empty(missing);
    }

    [Fact]
    public void A_new_bubble_hides_the_one_still_on_screen_and_each_keeps_its_line()
    {
        var scenes = new CodeScenes()
            .Template("NgomongDewe", () => Obj("NgomongDewe", new NgomongDeweText()).With(Obj("Text", new TextWidget())))
            .Scene("Screen", () => new[] { Obj("Nothing") });
        var world = NewWorld(scenes);
        world.Scenes.Load("Screen");
        world.Step(Frame);
        var first = world.Instantiate("NgomongDewe")!;
        // The text is set before the next frame runs. The first bubble is only made inactive, not
        // emptied, so its line can still be read through the reference kept here.
        first.Get<NgomongDeweText>()!.SetText("one");
        world.Step(Frame);
        var second = world.Instantiate("NgomongDewe")!;
        second.Get<NgomongDeweText>()!.SetText("two");
        world.Step(Frame);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal("one", first.FindChild("Text")!.Get<TextWidget>()!.Text);
        Assert.Equal("two", second.FindChild("Text")!.Get<TextWidget>()!.Text);
    }
}
