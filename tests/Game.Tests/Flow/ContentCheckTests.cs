/*
 * Checks that the scenes and templates of the game's flow load without problems, reporting on one
 * file per test case.
 */
using Seram.Engine;

namespace Seram.Game.Tests.Flow;

public class ContentCheckTests
{
    internal static string ContentDir()
    {
        // The search climbs from the test binaries and accepts a content folder only if it holds a
        // scenes folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder above the test binaries");
    }

    [Theory]
    [InlineData("scenes/Intro.yaml")]
    [InlineData("scenes/MainMenu.yaml")]
    [InlineData("scenes/Scene0.yaml")]
    [InlineData("scenes/Scene1.yaml")]
    [InlineData("scenes/Tamat.yaml")]
    [InlineData("templates/LoadingSceneOverlay.yaml")]
    [InlineData("templates/NgomongDewe.yaml")]
    [InlineData("templates/Player.yaml")]
    public void The_flow_scenes_and_templates_build_cleanly(string file)
    {
        // CheckAll covers the whole library, so its messages are narrowed to those that begin with
        // this file's path and a colon.
        var problems = new ContentLibrary(ContentDir(), GameAssembly.Assembly).CheckAll()
            .Where(p => p.StartsWith(file + ":", StringComparison.Ordinal));
        Assert.Empty(problems);
    }
}
