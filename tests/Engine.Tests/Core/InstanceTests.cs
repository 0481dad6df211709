namespace Seram.Engine.Tests.Core;

/// <summary>A spawned object knows the template it came from, and is found by it whatever it is called.</summary>
public sealed class InstanceTests
{
    [Fact]
    public void A_spawned_object_is_found_by_its_template_not_by_its_name()
    {
        var scenes = new CodeScenes().Scene("S", () => new[] { new SceneObject("Lamp") }).Template("Lamp", () => new SceneObject("Lamp"));
        var world = new World(new WorldOptions { Scenes = scenes });
        world.Scenes.LoadNow("S");
        Assert.Null(world.FindInstance("Lamp"));
        var lamp = world.Instantiate("Lamp")!;
        Assert.Equal(World.InstanceName("Lamp"), lamp.Name);
        Assert.Equal("Lamp", lamp.TemplateName);
        lamp.Name = "Renamed";
        Assert.Same(lamp, world.FindInstance("Lamp"));
        // The scene's own object of the same name was placed, not spawned.
        Assert.Null(world.Find("Lamp")!.TemplateName);
        lamp.SetActive(false);
        Assert.Null(world.FindInstance("Lamp"));
    }
}
