using Seram.Engine;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Flow;

public class RandomSpawnerTests
{
    private static World Field(int spots)
    {
        var scenes = new CodeScenes()
            .Template("Linggis", () => new SceneObject("Linggis"))
            .Scene("Field", () =>
            {
                var spawner = Obj("Spawner", new RandomSpawner { objectToSpawn = new Template("Linggis") }).At(0, 0, 10);
                for (int i = 0; i < spots; i++) spawner.AddChild(new SceneObject("Spot" + i).At(i * 5, 1, 0));
                return new[] { spawner };
            });
        return NewWorld(scenes);
    }

    private static SceneObject? Enter(World world, int seed)
    {
        world.Random = new Random(seed);
        world.Scenes.Load("Field");
        world.Step(Frame);
        world.Step(Frame);
        return world.AllObjects().FirstOrDefault(o => o.Name == "Linggis(Clone)");
    }

    [Theory]
    [InlineData(1, "Spot0")]
    [InlineData(2, "Spot0")]
    [InlineData(3, "Spot0,Spot1")]
    public void The_item_goes_to_a_child_but_never_the_last_of_several(int spots, string expected)
    {
        var world = Field(spots);
        var chosen = new SortedSet<string>(StringComparer.Ordinal);
        for (int seed = 1; seed <= 40; seed++)
        {
            var item = Enter(world, seed)!;
            Assert.Equal(item.Parent!.Position, item.Position);
            chosen.Add(item.Parent.Name);
        }
        Assert.Equal(expected, string.Join(",", chosen));
    }

    [Fact]
    public void An_item_collected_before_does_not_come_back_and_no_spots_keep_the_templates_pose()
    {
        var world = Field(0);
        var item = Enter(world, 1)!;
        Assert.Null(item.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, item.Position);

        GameMain.gdt!.collectedItems.Add("Linggis(Clone)");
        Assert.Null(Enter(world, 1));
    }
}
