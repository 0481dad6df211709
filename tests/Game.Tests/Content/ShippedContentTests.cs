using Seram.Engine;

namespace Seram.Game.Tests.Content;

/// <summary>Guards everybody's scenes and templates: the repository's content must load without a problem.</summary>
public sealed class ShippedContentTests
{
    private static string RepositoryContent() => ContentFolder.OfRepository();

    [Fact]
    public void Every_shipped_scene_and_template_loads_and_every_name_leads_somewhere()
    {
        var library = new ContentLibrary(RepositoryContent(), GameAssembly.Assembly);
        Assert.Equal(Array.Empty<string>(), library.CheckAll());
    }
}
