using Seram.Engine;

namespace Seram.Game.Tests.Story;

public class StoryContentTests
{
    /// <summary>The repository's own content folder, found upwards from the test's folder.</summary>
    internal static string ContentDir => ContentFolder.OfRepository();

    internal static string RepoRoot => ContentFolder.RepositoryRoot();

    internal static readonly string[] Templates =
    {
        "Audio24", "Audio25", "Audio30", "Audio31", "Audio32", "Audio33", "Audio37", "Audio38",
        "NenekMbrangkang", "Kunti2", "NenekPlayon", "Uyang", "TriggerNelpDargo", "MbahPlayonTrigger",
        "Linggis", "KunciPenjara", "BoatFinal", "PlayerHud", "TestTimersLine2", "TestTimersLine3",
    };

    [Fact]
    public void Every_story_template_and_spoken_line_loads_without_a_problem()
    {
        var lib = new ContentLibrary(ContentDir, GameAssembly.Assembly);
        var names = Templates.Concat(Player.SpokenLines.Select(l => l.Name)).ToArray();
        foreach (var n in names)
        {
            Assert.True(lib.HasTemplate(n), $"no template {n}");
            var o = lib.BuildTemplate(n);
            Assert.NotNull(o);
        }
        var mine = names.Select(n => $"templates/{n}.yaml:").ToArray();
        var problems = lib.CheckAll().Where(p => mine.Any(p.StartsWith) || p.StartsWith("scenes/Test", StringComparison.Ordinal)).ToArray();
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }
}
