using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Flow;

public class RegistryTests
{
    private static readonly string[] StoryObjects =
    {
        "Checkable-koksepi", "Checkable-kemanaya", "Checkable-kaburnaikmobil", "Checkable-pintumasukbunker",
        "StartPoint-ayonyarikunci", "AudioTrigger-Audio37", "TerowonganbuntuRandomSpawner", "AudioTrigger-Audio38",
        "Checkable-Bebaskandargo", "Linggis(Clone)",
    };

    private static World WorldWith(string[] collected, out Dictionary<string, SceneObject> objects)
    {
        var made = new Dictionary<string, SceneObject>();
        var scenes = new CodeScenes().Scene("Story", () =>
        {
            var list = new List<SceneObject> { Obj("Registry", new CheckableManager()) };
            foreach (var n in StoryObjects)
            {
                var o = new SceneObject(n).At(3, 0, 4);
                made[n] = o;
                list.Add(o);
            }
            return list;
        });
        var world = NewWorld(scenes);
        GameMain.gdt!.collectedItems.AddRange(collected);
        world.Scenes.Load("Story");
        world.Step(Frame);
        world.Step(Frame);
        objects = made;
        return world;
    }

    public static TheoryData<string[], string[], string[]> Lists => new()
    {
        // collected, removed, hidden 500 below
        { Array.Empty<string>(), Array.Empty<string>(),
          new[] { "Checkable-kemanaya", "Checkable-kaburnaikmobil", "Checkable-pintumasukbunker", "StartPoint-ayonyarikunci", "TerowonganbuntuRandomSpawner", "Checkable-Bebaskandargo" } },
        { new[] { "Linggis(Clone)", "Linggis(Clone)" }, new[] { "Linggis(Clone)" },
          new[] { "Checkable-kemanaya", "Checkable-kaburnaikmobil", "AudioTrigger-Audio37", "TerowonganbuntuRandomSpawner", "Checkable-Bebaskandargo" } },
        { new[] { "Checkable-koksepi" }, new[] { "Checkable-koksepi" },
          new[] { "Checkable-pintumasukbunker", "StartPoint-ayonyarikunci", "TerowonganbuntuRandomSpawner", "Checkable-Bebaskandargo" } },
        { new[] { "Checkable-dargodipenjara", "KunciPenjara(Clone)", "Linggis(Clone)" }, new[] { "Linggis(Clone)" },
          new[] { "Checkable-kemanaya", "Checkable-kaburnaikmobil", "AudioTrigger-Audio37", "AudioTrigger-Audio38" } },
        // Names match exactly: another case or a name with no object changes nothing.
        { new[] { "checkable-koksepi", "Nowhere", "Checkable-dargodipenjara" }, Array.Empty<string>(),
          new[] { "Checkable-kemanaya", "Checkable-kaburnaikmobil", "Checkable-pintumasukbunker", "StartPoint-ayonyarikunci", "AudioTrigger-Audio38", "Checkable-Bebaskandargo" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Scene_start_removes_the_collected_and_hides_by_the_rules(string[] collected, string[] removed, string[] hidden)
    {
        WorldWith(collected, out var objects);
        foreach (var (name, o) in objects)
        {
            Assert.True(removed.Contains(name) == o.IsRemoved, $"{name} removed: {o.IsRemoved}");
            if (o.IsRemoved) continue;
            Assert.True(new Vector3(3, hidden.Contains(name) ? -500 : 0, 4) == o.Position, $"{name} at {o.Position}");
        }
    }

    [Fact]
    public void Collecting_appends_saves_and_removes_and_hiding_is_a_relative_move()
    {
        var world = WorldWith(Array.Empty<string>(), out var objects);

        CheckableManager.CollectObject(world, "Linggis(Clone)");
        CheckableManager.CollectObject(world, "Linggis(Clone)");
        CheckableManager.CollectObjectWOD("AudioTrigger-Audio38");
        CheckableManager.CollectObject(world, "NoSuchObject");
        world.Step(Frame);
        Assert.True(objects["Linggis(Clone)"].IsRemoved);
        Assert.False(objects["AudioTrigger-Audio38"].IsRemoved);
        Assert.True(CheckableManager.IsCollected("NoSuchObject"));
        Assert.Equal("{\"scene\":\"Scene0\",\"collectedItems\":[\"Linggis(Clone)\",\"Linggis(Clone)\",\"AudioTrigger-Audio38\",\"NoSuchObject\"],\"startpoint\":\"StartPoint-Warung\"}",
            world.Prefs.Get("seram"));

        CheckableManager.HideObject(world, true, "Checkable-kemanaya");
        Assert.Equal(-1000f, objects["Checkable-kemanaya"].Position.Y);
        CheckableManager.HideObject(world, false, "AudioTrigger-Audio38");
        Assert.Equal(new Vector3(3, 500, 4), objects["AudioTrigger-Audio38"].Position);
    }
}
