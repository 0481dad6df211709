using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// The other way round from the dialogue rows: every label a shipped scene or template shows
/// through <see cref="Say"/>, template instances included, has an Indonesian row, so a player who chose
/// Indonesian never reads "Untranslated".
/// </summary>
public sealed class SceneTextTests
{
    [Fact]
    public void Every_Say_label_of_every_shipped_scene_has_an_indonesian_row()
    {
        var lib = new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly);
        var keys = GameLanguage.Words.Select(w => w.En).ToHashSet(StringComparer.Ordinal);
        var missing = new List<string>();
        void Check(string scene, SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is Say say && !keys.Contains(say.defaultText)) missing.Add($"{scene}/{o.Name}: \"{say.defaultText}\"");
            foreach (var child in o.Children) Check(scene, child);
        }
        foreach (var scene in PlaythroughTests.SceneFiles())
            foreach (var root in lib.BuildScene(scene)) Check(scene, root);
        // Templates spawned at run time too; the conversation-line templates carry a placeholder the placing file replaces.
        foreach (var f in Directory.GetFiles(Path.Combine(StoryContentTests.ContentDir, "templates"), "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (name.StartsWith("DialogLine", StringComparison.Ordinal) || name.StartsWith("Test", StringComparison.Ordinal)) continue;
            var root = lib.BuildTemplate(name);
            if (root != null) Check(name, root);
        }
        Assert.True(missing.Count == 0, "no Indonesian row: " + string.Join(" | ", missing));
    }
}
