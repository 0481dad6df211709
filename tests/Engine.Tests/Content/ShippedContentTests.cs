/*
 * Runs the library's own check over the repository's content, with the game assembly supplied, and
 * passes only if no problem is reported.
 */
using Seram.Game;

namespace Seram.Engine.Tests.Content;

/// <summary>Guards everybody's scenes and templates: the repository's content must load without a problem.</summary>
public sealed class ShippedContentTests
{
    private static string RepositoryContent()
    {
        // Climbs from the test binaries to the first folder holding both the solution file and
        // content.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Seram.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content")))
                return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no repository content folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_shipped_scene_and_template_loads()
    {
        var library = new ContentLibrary(RepositoryContent(), GameAssembly.Assembly);
        // Comparing with an empty array makes a failure show the problems.
        Assert.Equal(Array.Empty<string>(), library.CheckAll());
    }
}
