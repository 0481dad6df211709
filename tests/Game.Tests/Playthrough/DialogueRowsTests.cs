using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// Every story row of the dictionary (the 45 after the interface rows) is the English text of some
/// <see cref="Say"/> widget in the shipped scenes or templates, so each is shown to a player somewhere.
/// (That every Say text has its row is SceneTextTests' guard.)
/// </summary>
public sealed class DialogueRowsTests
{
    private const string FirstStoryRow = "I really need the toilet.";

    /// <summary>The English text of every <see cref="Say"/> in the shipped scenes and templates.</summary>
    private static HashSet<string> ShownTexts()
    {
        var lib = new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly);
        var shown = new HashSet<string>(StringComparer.Ordinal);
        void Collect(SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is Say say) shown.Add(say.defaultText);
            foreach (var child in o.Children) Collect(child);
        }
        var folder = StoryContentTests.ContentDir;
        foreach (var f in Directory.GetFiles(Path.Combine(folder, "scenes"), "*.yaml"))
            foreach (var root in lib.BuildScene(Path.GetFileNameWithoutExtension(f))) Collect(root);
        foreach (var f in Directory.GetFiles(Path.Combine(folder, "templates"), "*.yaml"))
        {
            var root = lib.BuildTemplate(Path.GetFileNameWithoutExtension(f));
            if (root != null) Collect(root);
        }
        return shown;
    }

    [Fact]
    public void Every_story_row_is_shown_through_a_Say_widget()
    {
        var shown = ShownTexts();
        var first = Array.FindIndex(GameLanguage.Words, w => w.En == FirstStoryRow);
        var story = GameLanguage.Words[first..].Select(w => w.En).ToArray();
        Assert.Equal(45, story.Length);
        var missing = story.Where(r => !shown.Contains(r)).ToArray();
        Assert.True(missing.Length == 0, "never shown: " + string.Join(" | ", missing));
    }
}
