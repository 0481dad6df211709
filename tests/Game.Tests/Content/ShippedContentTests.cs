using Seram.Engine;

namespace Seram.Game.Tests.Content;

/// <summary>Guards everybody's scenes and templates: the repository's content must load without a problem.</summary>
public sealed class ShippedContentTests
{
    private static string RepositoryContent() => ContentFolder.OfRepository();

    // Story scenes being written now: a dead end into one of these is tolerated until it lands.
    // Empty this list as they arrive; the goal is a check with no problem at all.
    private static readonly HashSet<string> ScenesOnTheWay = new(StringComparer.Ordinal)
    {
        "Scene9", "Scene10", "Scene11",
        "Scene12", "Scene13", "Scene14", "Scene15", "Scene16", "Scene17", "Scene18", "Scene19", "Scene20",
        "Scene21", "Scene22", "Scene23", "Dialog2", "Dialog3", "Dialog4", "Dialog5",
    };

    private static bool OnTheWay(string problem)
    {
        var m = System.Text.RegularExpressions.Regex.Match(problem, @"(?:names|leads to) scene '([^']+)', which no scene file carries");
        return m.Success && ScenesOnTheWay.Contains(m.Groups[1].Value);
    }

    [Fact]
    public void Every_shipped_scene_and_template_loads_and_every_name_leads_somewhere()
    {
        var library = new ContentLibrary(RepositoryContent(), GameAssembly.Assembly);
        Assert.Equal(Array.Empty<string>(), library.CheckAll().Where(p => !OnTheWay(p)));
    }
}
