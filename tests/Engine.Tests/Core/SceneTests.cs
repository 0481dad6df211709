using Seram.Engine;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>Records the scene notices it hears, like an overlay holder would.</summary>
    private sealed class Listener : Behaviour
    {
        public List<string> Journal = new();

        public override void OnEnabled()
        {
            World.Scenes.Unloaded += s => Journal.Add($"unloaded:{s.Name}");
            World.Scenes.ActiveChanged += (a, b) => Journal.Add($"changed:{a.Name}->{b.Name}");
            World.Scenes.Loaded += s => Journal.Add($"loaded:{s.Name}");
        }
    }

    [Fact]
    public void Replacing_a_scene_keeps_marked_objects_and_raises_the_notices_in_order()
    {
        var journal = new List<string>();
        var listener = new Listener { Journal = journal };
        var world = WorldWith(
            ("One", () => new[] { Obj("Keeper", listener), Obj("Gone", new Recorder { Journal = journal }) }),
            ("Two", () => new[] { Obj("Fresh", new Recorder { Journal = journal }) }));
        world.Scenes.LoadNow("One");
        world.KeepAcrossScenes(world.Find("Keeper")!);
        world.Step(0.02f);
        journal.Clear();

        world.Scenes.Load("Two");
        Assert.NotNull(world.Find("Gone"));
        world.Step(0.02f);

        Assert.Equal(new[]
        {
            "Gone:disabled", "unloaded:One", "Fresh:enabled", "changed:One->Two", "loaded:Two",
        }, journal.Where(l => !l.Contains('@')));
        Assert.Equal("Two", world.Scenes.ActiveScene.Name);
        Assert.NotNull(world.Find("Keeper"));
        Assert.Null(world.Find("Gone"));
        // The new scene's creation steps come on the following frame.
        Assert.DoesNotContain(journal, l => l.StartsWith("Fresh:create", StringComparison.Ordinal));
        world.Step(0.02f);
        Assert.Contains(journal, l => l.StartsWith("Fresh:create", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_load_tells_its_caller_now_or_when_the_scene_fails_to_build()
    {
        var world = WorldWith(
            ("One", () => new[] { Obj("A") }),
            ("Broken", new Func<IEnumerable<SceneObject>>(() => throw new ContentException("scenes/Broken.yaml", 3, "no such behaviour"))));
        world.Scenes.LoadNow("One");
        var told = new List<string>();

        Assert.False(world.Scenes.Load("Nowhere", () => told.Add("Nowhere")));
        Assert.Equal(new[] { "Nowhere" }, told);
        Assert.True(world.Scenes.Load("Broken", () => told.Add("Broken")));
        world.Step(0.02f);

        Assert.Equal(new[] { "Nowhere", "Broken" }, told);
        Assert.Equal("One", world.Scenes.ActiveScene.Name);
        Assert.True(world.Log.Contains("Scene \"Broken\" failed to load"));
    }

    [Fact]
    public void A_name_with_no_scene_logs_a_line_and_the_scene_stays()
    {
        var world = WorldWith(("One", () => new[] { Obj("A") }));
        world.Scenes.LoadNow("One");
        world.Scenes.Load("Nowhere");
        world.Step(0.02f);
        Assert.Equal("One", world.Scenes.ActiveScene.Name);
        Assert.True(world.Log.Contains("\"Nowhere\""));
    }

    [Fact]
    public void Repeated_requests_for_one_scene_collapse_and_different_ones_load_in_order()
    {
        int builds = 0;
        var world = WorldWith(
            ("One", () => new[] { Obj("A") }),
            ("Two", () => { builds++; return new[] { Obj("B") }; }),
            ("Three", () => new[] { Obj("C") }));
        world.Scenes.LoadNow("One");
        var loaded = new List<string>();
        world.Scenes.Loaded += s => loaded.Add(s.Name);
        world.Scenes.Load("Two");
        world.Scenes.Load("Two");
        world.Scenes.Load("Three");
        world.Step(0.02f);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(new[] { "Two", "Three" }, loaded);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_logged_and_the_current_one_stays()
    {
        var world = WorldWith(
            ("One", () => new[] { Obj("A") }),
            ("Broken", () => throw new ContentException("scenes/Broken.yaml", 7, "unknown behaviour \"Nope\"")));
        world.Scenes.LoadNow("One");
        world.Scenes.Load("Broken");
        world.Step(0.02f);
        Assert.Equal("One", world.Scenes.ActiveScene.Name);
        Assert.True(world.Log.Contains("scenes/Broken.yaml:7: unknown behaviour \"Nope\""));
    }

    [Fact]
    public void Templates_are_instantiated_at_their_pose_and_named_clone()
    {
        var src = new CodeScenes()
            .Scene("S", () => new[] { Obj("A") })
            .Template("Lamp", () => new SceneObject { LocalPosition = new System.Numerics.Vector3(1, 2, 3) });
        var world = new World(new WorldOptions { Scenes = src });
        world.Scenes.LoadNow("S");
        var lamp = world.Instantiate("Lamp");
        Assert.NotNull(lamp);
        Assert.Equal("Lamp(Clone)", lamp!.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), lamp.Position);
        Assert.Same(world.Scenes.ActiveScene, lamp.Scene);
        Assert.Null(world.Instantiate("Missing"));
        Assert.True(world.Log.Contains("\"Missing\""));
    }

    [Fact]
    public void Find_is_exact_and_skips_inactive_objects_and_tags_come_in_scene_order()
    {
        var parent = Obj("Parent");
        parent.AddChild(new SceneObject("Child") { Tag = "T" });
        var hidden = new SceneObject("Hidden") { Tag = "T" };
        hidden.SetActive(false);
        var world = WorldWith(("S", () => new[] { new SceneObject("First") { Tag = "T" }, parent, hidden }));
        world.Scenes.LoadNow("S");
        Assert.NotNull(world.Find("Child"));
        Assert.Null(world.Find("child"));
        Assert.Null(world.Find("Hidden"));
        var tagged = new List<SceneObject>();
        world.FindAllWithTag("T", tagged);
        Assert.Equal(new[] { "First", "Child" }, tagged.Select(o => o.Name));
        parent.SetActive(false);
        Assert.Null(world.Find("Child"));
    }

    [Fact]
    public void Held_scene_changes_are_refused_quietly_without_allocating_and_said_once()
    {
        var world = WorldWith(("A", () => new[] { Obj("a") }), ("B", () => new[] { Obj("b") }));
        world.Scenes.LoadNow("A");
        world.Scenes.Held = true;
        world.Scenes.Held = true;
        bool refused = false;
        Assert.False(world.Scenes.Load("B", () => refused = true));
        Assert.True(refused);
        world.Step(1f / 60);
        Assert.Equal("A", world.Scenes.ActiveScene.Name);
        Allocations.AssertNone(() => world.Scenes.Load("B"));
        Assert.Single(world.Log.Lines, l => l.Contains("held", StringComparison.Ordinal));
        world.Scenes.Held = false;
        Assert.True(world.Scenes.Load("B"));
        world.Step(1f / 60);
        Assert.Equal("B", world.Scenes.ActiveScene.Name);
    }
}
