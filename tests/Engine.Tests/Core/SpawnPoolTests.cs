using Seram.Engine;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.Core;

public class SpawnPoolTests
{
    /// <summary>Names its template in a field, as content would.</summary>
    private sealed class Spawner : Behaviour
    {
        [TemplateName] public string next = "";
        public Template? other;
    }

    /// <summary>Names what its code spawns, each name once per instance.</summary>
    private sealed class CodeSpawner(params string[] spawns) : Behaviour, ISpawnsTemplates
    {
        public void NameSpawns(List<string> names) => names.AddRange(spawns);
    }

    private sealed class Counter : Behaviour
    {
        public int Created;
        public override void OnCreate() => Created++;
    }

    private static (World World, Func<int> Built) Scene(Func<Component> brain)
    {
        int built = 0;
        var src = new CodeScenes()
            .Scene("S", () => new[] { Obj("Brain", brain()) })
            .Template("Line", () => { built++; return Obj("Line", new Counter(), new Spawner { next = "Bubble" }); })
            .Template("Bubble", () => { built++; return Obj("Bubble", new Counter()); })
            .Template("Unnamed", () => { built++; return Obj("Unnamed"); });
        var w = new World(new WorldOptions { Scenes = src, RandomSeed = 1 });
        w.Scenes.LoadNow("S");
        w.Step(1f / 60);
        return (w, () => built);
    }

    [Fact]
    public void What_a_scene_can_spawn_is_built_while_it_loads_and_spawning_it_allocates_nothing()
    {
        // "Line" from the field, "Bubble" from what a Line names in turn.
        var (w, built) = Scene(() => new Spawner { next = "Line" });
        Assert.Equal(2, built());
        Assert.NotNull(w.Instantiate("Line"));
        Assert.Equal(2, built());
        // Three ready, so each measured run takes one of its own.
        (w, built) = Scene(() => new CodeSpawner("Line", "Line", "Line"));
        SceneObject? line = null;
        Allocations.AssertNone(() => line = w.Instantiate("Line"));
        Assert.Equal(6, built());
        Assert.Equal("Line(Clone)", line!.Name);
        w.Step(1f / 60);
        Assert.Equal(1, line.Get<Counter>()!.Created);
        Assert.Same(line, w.Find("Line(Clone)"));
    }

    [Fact]
    public void Each_name_is_one_instance_and_a_spawn_past_them_is_built_then()
    {
        var (w, built) = Scene(() => new CodeSpawner("Bubble", "Bubble"));
        Assert.Equal(2, built());
        var first = w.Instantiate("Bubble");
        var second = w.Instantiate("Bubble");
        Assert.NotSame(first, second);
        Assert.Equal(2, built());
        var third = w.Instantiate("Bubble");
        Assert.Equal(3, built());
        Assert.NotNull(third);
        w.Step(1f / 60);
        Assert.All(new[] { first, second, third }, o => Assert.Equal(1, o!.Get<Counter>()!.Created));
    }

    [Fact]
    public void Template_references_count_and_templates_nobody_names_are_left_to_play()
    {
        var (w, built) = Scene(() => new Spawner { other = new Template("Bubble") });
        Assert.Equal(1, built());
        Assert.NotNull(w.Instantiate("Unnamed"));
        Assert.Equal(2, built());
    }

    [Fact]
    public void A_new_scene_drops_the_last_ones_ready_instances()
    {
        var (w, built) = Scene(() => new Spawner { next = "Bubble" });
        Assert.Equal(1, built());
        w.Scenes.LoadNow("S");
        Assert.Equal(2, built());
        Assert.NotNull(w.Instantiate("Bubble"));
        Assert.Equal(2, built());
    }

    /// <summary>Remembers which clips it was asked to read ahead.</summary>
    private sealed class ReadAhead : ISoundBackend
    {
        public readonly List<string> Prepared = new();
        public void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot) { }
        public void Stop(SoundSource source) { }
        public void Update(SoundSystem system, float seconds, bool paused) { }
        public void Prepare(SoundClip clip) => Prepared.Add(clip.Name);
    }

    /// <summary>Plays a clip of its own, as a car's engine does.</summary>
    private sealed class Engine : Behaviour
    {
        public SoundClip? starter;
    }

    [Fact]
    public void The_clips_a_scene_and_its_spawns_can_play_are_read_while_it_loads_each_once()
    {
        var sound = new ReadAhead();
        var src = new CodeScenes()
            .Scene("S", () => new[]
            {
                Obj("Car", new SoundSource { Clip = new SoundClip("engine") }, new Engine { starter = new SoundClip("starter") },
                    new Spawner { next = "Line" }),
                Obj("Radio", new SoundSource { Clip = new SoundClip("engine") }),
            })
            .Template("Line", () => Obj("Line", new SoundSource { Clip = new SoundClip("voice") }));
        var w = new World(new WorldOptions { Scenes = src, Sound = sound, RandomSeed = 1 });
        w.Scenes.LoadNow("S");
        Assert.Equal(new[] { "engine", "starter", "voice" }, sound.Prepared.Order(StringComparer.Ordinal));
    }
}
