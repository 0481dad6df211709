using Seram.Engine;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.Core;

public class FrameOrderTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void Steps_run_in_the_documented_order()
    {
        var journal = new List<string>();
        var rec = new Recorder
        {
            Journal = journal,
            Routine = r => Body(r),
        };
        static IEnumerator<Wait> Body(Recorder r)
        {
            r.Journal.Add("routine:start");
            yield return Wait.NextFrame;
            r.Journal.Add($"routine:resumed@{r.World.Clock.Frame}");
        }
        var world = WorldWith(("S", () => new[] { Obj("A", rec) }));
        world.Scenes.LoadNow("S");
        Assert.Equal(new[] { "A:enabled" }, journal);

        world.Step(Dt);
        Assert.Equal(new[] { "A:enabled", "A:create@1", "routine:start", "A:physics@1", "A:frame@1" }, journal);

        journal.Clear();
        world.Step(Dt);
        Assert.Equal(new[] { "A:physics@2", "A:frame@2", "routine:resumed@2" }, journal);
    }

    [Fact]
    public void An_object_created_during_a_frame_gets_its_creation_step_next_frame()
    {
        var journal = new List<string>();
        var spawner = new Recorder { Journal = journal };
        var world = WorldWith(("S", () => new[] { Obj("Spawner", spawner) }));
        world.Scenes.LoadNow("S");
        spawner.OnFrameDo = r =>
        {
            if (r.World.Clock.Frame != 1) return;
            r.World.Add(Obj("Child", new Recorder { Journal = journal }));
        };
        world.Step(Dt);
        Assert.Contains("Child:enabled", journal);
        Assert.DoesNotContain(journal, l => l.StartsWith("Child:create", StringComparison.Ordinal) || l.StartsWith("Child:frame", StringComparison.Ordinal));
        world.Step(Dt);
        int create = journal.IndexOf("Child:create@2");
        Assert.True(create >= 0);
        Assert.True(create < journal.IndexOf("Child:frame@2"));
    }

    [Fact]
    public void Only_defined_steps_are_called_and_inactive_objects_get_none()
    {
        var a = new FrameOnly();
        var b = new FrameOnly();
        var world = WorldWith(("S", () => new[] { Obj("A", a), Obj("B", b) }));
        world.Scenes.LoadNow("S");
        b.Owner.SetActive(false);
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.Equal(5, a.Frames);
        Assert.Equal(0, b.Frames);
        b.Owner.SetActive(true);
        world.Step(Dt);
        Assert.Equal(1, b.Frames);
    }

    /// <summary>How a step of the frame changes a watched object's activity: it must skip its steps at once and resume when active again.</summary>
    public static TheoryData<string> ActivityChanges => new() { "self", "parent", "grandparent", "moved under an inactive parent" };

    [Theory]
    [MemberData(nameof(ActivityChanges))]
    public void A_behaviour_skips_its_steps_from_the_moment_its_object_goes_inactive_and_resumes_with_it(string how)
    {
        var watched = new FrameOnly();
        var grandparent = Obj("Grandparent");
        var parent = Obj("Parent");
        var child = Obj("Child", watched);
        var shelf = Obj("Shelf");
        grandparent.AddChild(parent);
        parent.AddChild(child);
        shelf.SetActive(false);
        // An earlier behaviour does it during the frame, before the watched one's turn.
        var switcher = new Recorder();
        var world = WorldWith(("S", () => new[] { Obj("Switcher", switcher), grandparent, shelf }));
        world.Scenes.LoadNow("S");
        world.Step(Dt);
        Assert.Equal(1, watched.Frames);

        void Set(bool active)
        {
            switch (how)
            {
                case "self": child.SetActive(active); break;
                case "parent": parent.SetActive(active); break;
                case "grandparent": grandparent.SetActive(active); break;
                default: child.SetParent(active ? parent : shelf); break;
            }
        }
        switcher.OnFrameDo = _ => Set(false);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(1, watched.Frames);
        switcher.OnFrameDo = _ => Set(true);
        world.Step(Dt);
        switcher.OnFrameDo = null;
        world.Step(Dt);
        Assert.Equal(3, watched.Frames);
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        bool cleanedUp = false;
        var victim = new Recorder
        {
            Journal = journal,
            Routine = _ => Forever(() => cleanedUp = true),
        };
        static IEnumerator<Wait> Forever(Action cleanup)
        {
            try { while (true) yield return Wait.Seconds(1); }
            finally { cleanup(); }
        }
        SceneObject? seenLater = null;
        var killer = new Recorder { Journal = journal };
        var world = WorldWith(("S", () => new[] { Obj("Killer", killer), Obj("Victim", victim) }));
        world.Scenes.LoadNow("S");
        world.Step(Dt);
        killer.OnFrameDo = r =>
        {
            r.World.Remove(r.World.Find("Victim"));
            seenLater = r.World.Find("Victim");
        };
        journal.Clear();
        world.Step(Dt);
        Assert.NotNull(seenLater);
        // Removal is applied after the frame: the victim still got its own step this frame.
        Assert.Contains("Victim:frame@2", journal);
        Assert.Equal("Victim:disabled", journal[^1]);
        Assert.True(cleanedUp);
        Assert.Null(world.Find("Victim"));
        Assert.True(victim.Owner.IsRemoved);
    }

    [Fact]
    public void A_routine_due_in_the_frame_its_object_is_removed_resumes_before_the_removal_ends_it()
    {
        var journal = new List<string>();
        var victim = new Recorder { Journal = journal, Routine = r => Body(r) };
        static IEnumerator<Wait> Body(Recorder r)
        {
            yield return Wait.NextFrame;
            r.Journal.Add("routine:resumed");
            yield return Wait.NextFrame;
            r.Journal.Add("routine:resumed again");
        }
        var world = WorldWith(("S", () => new[] { Obj("Victim", victim) }));
        world.Scenes.LoadNow("S");
        world.Step(Dt);
        victim.OnFrameDo = r => r.World.Remove(r.Owner);
        journal.Clear();
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(new[] { "Victim:physics@2", "Victim:frame@2", "routine:resumed", "Victim:disabled" }, journal);
    }

    [Fact]
    public void Frame_time_is_clamped_and_scaled()
    {
        var world = new World();
        world.Step(5f);
        Assert.Equal(1f / 3f, world.Clock.DeltaTime, 5);
        world.Clock.TimeScale = 0.5f;
        world.Step(0.1f);
        Assert.Equal(0.05f, world.Clock.DeltaTime, 5);
        Assert.Equal(0.1f, world.Clock.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void A_pause_is_its_owners_to_end_and_the_scale_set_meanwhile_comes_back_after_the_last()
    {
        var world = new World();
        var clock = world.Clock;
        object menu = new(), advert = new();
        clock.Pause(menu);
        clock.Pause(menu);
        clock.Pause(advert);
        clock.TimeScale = 0.5f;
        world.Step(0.1f);
        Assert.Equal(0f, clock.DeltaTime);
        clock.Resume(menu);
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(clock.IsPausedBy(advert));
        clock.Resume(advert);
        clock.Resume(advert);
        Assert.Equal(0.5f, clock.TimeScale);
        world.Step(0.1f);
        Assert.Equal(0.05f, clock.DeltaTime, 5);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time()
    {
        var journal = new List<string>();
        var world = WorldWith(("S", () => new[] { Obj("A", new Recorder { Journal = journal }) }));
        world.Scenes.LoadNow("S");
        // 60 frames of 1/60 s are 1 s: 50 physics steps of 0.02 s.
        for (int i = 0; i < 60; i++) world.Step(1f / 60);
        Assert.Equal(50, journal.Count(l => l.Contains(":physics@")));
        world.Clock.TimeScale = 0;
        journal.Clear();
        for (int i = 0; i < 60; i++) world.Step(1f / 60);
        Assert.DoesNotContain(journal, l => l.Contains(":physics@"));
        Assert.Equal(60, journal.Count(l => l.Contains(":frame@")));
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_frame_goes_on()
    {
        var ok = new FrameOnly();
        var bad = new Recorder { OnFrameDo = _ => throw new InvalidOperationException("boom") };
        var world = WorldWith(("S", () => new[] { Obj("Bad", bad), Obj("Ok", ok) }));
        world.Scenes.LoadNow("S");
        world.Step(Dt);
        Assert.Equal(1, ok.Frames);
        Assert.True(world.Log.Contains("boom"));
    }
}
