using Seram.Engine;

namespace Seram.Engine.Tests.Core;

public sealed class ActiveWalkTests
{
    [Fact]
    public void A_walk_left_early_gives_its_path_back_so_later_walks_allocate_nothing()
    {
        var roots = Enumerable.Range(0, 6).Select(i =>
        {
            var o = new SceneObject("R" + i);
            o.AddChild(new SceneObject("C" + i));
            return o;
        }).ToArray();
        var world = new World(new WorldOptions { Scenes = new CodeScenes().Scene("S", () => roots) });
        world.Scenes.LoadNow("S");
        // A search that stops at its find, as a sky or a named object is looked up each frame.
        static SceneObject? Find(World w, string name)
        {
            foreach (var o in w.AllActive())
                if (o.Name == name) return o;
            return null;
        }
        static int Count(World w)
        {
            int n = 0;
            foreach (var _ in w.AllActive()) n++;
            return n;
        }
        for (int i = 0; i < 10; i++) { Find(world, "C2"); Count(world); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int i = 0; i < 1000; i++)
        {
            seen += Find(world, "C2") != null ? 1 : 0;
            seen += Count(world);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000 * 13, seen);
    }
}
