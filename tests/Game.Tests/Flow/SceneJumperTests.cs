using Seram.Engine;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Flow;

public class SceneJumperTests
{
    private static World Build(string volumeName, string volumeTag)
    {
        var scenes = new CodeScenes()
            .Template("LoadingSceneOverlay", () => new SceneObject("LoadingSceneOverlay"))
            .Scene("Start", () => new[]
            {
                Obj("Player", new SceneJumper(), new Collider { IsTrigger = true }),
                new SceneObject(volumeName) { Tag = volumeTag }.At(40, 0, 0),
            })
            .Scene("Scene1", () => new[] { Obj("Scene1Ground") });
        var world = NewWorld(scenes);
        world.Scenes.LoadNow("Start");
        world.Find(volumeName)!.Add(new Collider { IsTrigger = true, Size = new System.Numerics.Vector3(2) });
        world.Step(Frame);
        return world;
    }

    private static int Overlays(World world) => world.AllObjects().Count(o => o.Name == "LoadingSceneOverlay(Clone)");

    /// <summary>Walks the player into the volume and steps until the entry has been noticed.</summary>
    private static void WalkIn(World world, string volumeName)
    {
        world.Find("Player")!.Position = world.Find(volumeName)!.Position;
        world.Step(0.02f);
    }

    [Fact]
    public void Entering_covers_the_screen_twice_and_loads_the_named_scene_two_seconds_later()
    {
        var world = Build("SceneJumper-Scene1", "SceneJumper");
        WalkIn(world, "SceneJumper-Scene1");
        double enteredAt = world.Clock.Time;
        Assert.Equal(2, Overlays(world));

        while (world.Clock.Time + 0.02 < enteredAt + 2 - 1e-6) world.Step(0.02f);
        Assert.Equal("Start", world.Scenes.ActiveScene.Name);
        world.Step(0.02f);
        Assert.Equal("Scene1", world.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("SceneJumper-Scene1", "Untagged")]
    [InlineData("SceneJumper-Scene1", "Checkable")]
    public void A_volume_with_another_tag_is_ignored(string name, string tag)
    {
        var world = Build(name, tag);
        WalkIn(world, name);
        world.Run(3f);
        Assert.Equal(0, Overlays(world));
        Assert.Equal("Start", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_tagged_volume_without_the_prefix_loads_the_scene_named_like_the_volume()
    {
        var world = Build("Scene1", "SceneJumper");
        WalkIn(world, "Scene1");
        world.Run(2.05f);
        Assert.Equal("Scene1", world.Scenes.ActiveScene.Name);
    }
}
