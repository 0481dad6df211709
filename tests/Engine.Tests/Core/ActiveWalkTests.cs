using Seram.Engine;

namespace Seram.Engine.Tests.Core;

public class ActiveWalkTests
{
    [Fact]
    public void A_walk_left_early_hands_its_path_back_and_allocates_nothing_the_next_time()
    {
        var scenes = new CodeScenes().Scene("Yard", () =>
        {
            var roots = new List<SceneObject>();
            for (int i = 0; i < 20; i++)
            {
                var o = new SceneObject($"Root{i}");
                o.AddChild(new SceneObject($"Child{i}"));
                roots.Add(o);
            }
            return roots;
        });
        var w = new World(new WorldOptions { Scenes = scenes });
        w.Scenes.LoadNow("Yard");
        w.Step(0.02f);

        int Find(string name)
        {
            int seen = 0;
            foreach (var o in w.AllActive())
            {
                seen++;
                if (o.Name == name) break;
            }
            return seen;
        }

        Assert.Equal(4, Find("Child1"));
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 1000; i++) Find("Root3");
        });
        // A full walk after early ones still sees everything.
        Assert.Equal(40, Find("nobody"));
    }
}
