#pragma warning disable CA1822, CA2211 // a fixture behaviour's operations are called by name on instances; the names list is per thread

namespace Seram.Engine.Tests.Content;

/// <summary>Leads to a scene and spawns a template, both named in content (or by default).</summary>
public sealed class Doorway : Behaviour
{
    [SceneName] public string leadsTo = "Hall";
    [TemplateName] public string spawns = "";
    public string note = "Nowhere";

    public void Open([SceneName] string scene) { }
    public void Say(string words) { }
}

/// <summary>Names the test asks code to load, for this thread's check only.</summary>
public static class FixtureCodeNames
{
    [ThreadStatic] public static List<CodeName>? Names;

    [NamesContent]
    public static IEnumerable<CodeName> ContentNames() => Names ?? (IEnumerable<CodeName>)Array.Empty<CodeName>();
}

/// <summary>The hook a game gives the content check: a volume tagged "SceneJumper" leads to the scene its name ends with.</summary>
public static class FixtureExits
{
    [LeadsToScene]
    public static string? SceneOf(SceneObject o) =>
        o.Tag == "SceneJumper" ? o.Name.Replace("SceneJumper-", "", StringComparison.Ordinal) : null;
}

public sealed class ContentLinksTests : IDisposable
{
    private readonly TempContent content = new TempContent()
        .Scene("Hall", "objects:\n  - name: Floor\n")
        .Template("Lamp", "name: Lamp\n");

    public void Dispose()
    {
        FixtureCodeNames.Names = null;
        content.Dispose();
    }

    private List<string> Check(string objects)
    {
        content.Scene("Here", "objects:\n" + objects);
        return content.Library().CheckAll().ToList();
    }

    // Each scene's objects start at line 2; the expected line writes the dead name.
    [Theory]
    [InlineData("  - name: SceneJumper-Attic\n    tag: SceneJumper\n", "scenes/Here.yaml:2: 'SceneJumper-Attic' leads to scene 'Attic', which no scene file carries")]
    [InlineData("  - name: Attic\n    tag: SceneJumper\n", "scenes/Here.yaml:2: 'Attic' leads to scene 'Attic'")]
    [InlineData("  - name: D\n    behaviours:\n      - Doorway: { leadsTo: Atic }\n", "scenes/Here.yaml:4: Doorway.leadsTo on 'D' names scene 'Atic', which no scene file carries")]
    [InlineData("  - name: D\n    behaviours:\n      - Doorway: { leadsTo: hall }\n", "names scene 'hall', which no scene file carries (did you mean 'Hall'?)")]
    [InlineData("  - name: D\n    behaviours:\n      - Doorway: { spawns: Lmap }\n", "scenes/Here.yaml:4: Doorway.spawns on 'D' names template 'Lmap', which no template file carries (did you mean 'Lamp'?)")]
    [InlineData("  - name: D\n    behaviours: [Doorway]\n  - name: B\n    button:\n      onClick:\n        - { target: D, call: Open, arg: Cellar }\n",
                "scenes/Here.yaml:7: 'B' (D.Open) names scene 'Cellar', which no scene file carries")]
    public void A_name_that_leads_nowhere_is_reported_at_its_line(string objects, string expected)
    {
        var problems = Check(objects);
        Assert.Single(problems);
        Assert.Contains(expected, problems[0]);
    }

    [Theory]
    [InlineData("  - name: SceneJumper-Hall\n    tag: SceneJumper\n")]
    [InlineData("  - name: SceneJumper-Attic\n    tag: Untagged\n")]
    [InlineData("  - name: D\n    behaviours:\n      - Doorway: { spawns: Lamp, note: Attic }\n")]
    [InlineData("  - name: D\n    behaviours: [Doorway]\n    button:\n      onClick:\n        - { target: D, call: Open, arg: Hall }\n        - { target: D, call: Say, arg: Attic }\n")]
    public void Names_that_lead_somewhere_or_are_no_scene_names_pass(string objects)
    {
        Assert.Empty(Check(objects));
    }

    [Fact]
    public void A_default_value_is_followed_too_and_reported_at_the_object()
    {
        content.Scene("Hall", "objects:\n  - name: Floor\n").Template("Gate", "name: Gate\nbehaviours:\n  - Doorway\n");
        File.Delete(Path.Combine(content.Dir, "scenes", "Hall.yaml"));
        var problems = content.Library().CheckAll();
        Assert.Equal(new[] { "templates/Gate.yaml:1: Doorway.leadsTo on 'Gate' names scene 'Hall', which no scene file carries" }, problems);
    }

    [Fact]
    public void A_template_placed_in_scenes_is_reported_once_in_its_own_file()
    {
        content.Template("Exit", "name: Exit\ntag: SceneJumper\nchildren:\n  - name: SceneJumper-Attic\n    tag: SceneJumper\n");
        content.Scene("A", "objects:\n  - template: Exit\n").Scene("B", "objects:\n  - template: Exit\n");
        var problems = content.Library().CheckAll();
        Assert.Equal(new[]
        {
            "templates/Exit.yaml:1: 'Exit' leads to scene 'Exit', which no scene file carries",
            "templates/Exit.yaml:4: 'SceneJumper-Attic' leads to scene 'Attic', which no scene file carries",
        }, problems.Distinct());
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void Names_that_code_loads_are_checked_and_say_which_code()
    {
        FixtureCodeNames.Names = new()
        {
            CodeName.Scene("Hall", "the front door"),
            CodeName.Scene("Scene9", "checkpoint 'Well'"),
            CodeName.Template("Lamp", "the porch"),
            CodeName.Template("Ghost", "the scare"),
        };
        Assert.Equal(new[]
        {
            "code: checkpoint 'Well' names scene 'Scene9', which no scene file carries",
            "code: the scare names template 'Ghost', which no template file carries",
        }, content.Library().CheckAll());
    }
}
