using Seram.Engine;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.Core;

public class RoutineTests
{
    private static (World, Recorder) Run(Func<Recorder, IEnumerator<Wait>> body)
    {
        var rec = new Recorder { Routine = body };
        var world = WorldWith(("S", () => new[] { Obj("A", rec) }));
        world.Scenes.LoadNow("S");
        return (world, rec);
    }

    [Theory]
    // seconds, frame length, frames after the start frame at which the routine resumes
    [InlineData(0f, 1f / 60, 1)]
    [InlineData(0.5f, 1f / 60, 30)]
    [InlineData(2f, 1f / 60, 120)]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.03f, 0.02f, 2)]
    public void Waits_resume_on_the_exact_frame(float seconds, float dt, int frames)
    {
        long resumedAt = -1;
        long startedAt = -1;
        var (world, _) = Run(r => Body(r));
        IEnumerator<Wait> Body(Recorder r)
        {
            startedAt = r.World.Clock.Frame;
            yield return Wait.Seconds(seconds);
            resumedAt = r.World.Clock.Frame;
        }
        for (int i = 0; i < frames + 5; i++) world.Step(dt);
        Assert.Equal(frames, resumedAt - startedAt);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_frame_waits()
    {
        int ticks = 0;
        bool timed = false;
        var (world, rec) = Run(r => Ticker());
        IEnumerator<Wait> Ticker()
        {
            while (true) { ticks++; yield return Wait.NextFrame; }
        }
        world.Step(0.02f);
        rec.StartRoutine(Timed());
        IEnumerator<Wait> Timed()
        {
            yield return Wait.Seconds(0.1f);
            timed = true;
        }
        world.Clock.TimeScale = 0;
        int before = ticks;
        for (int i = 0; i < 100; i++) world.Step(0.02f);
        Assert.False(timed);
        Assert.Equal(before + 100, ticks);
        world.Clock.TimeScale = 1;
        for (int i = 0; i < 5; i++) world.Step(0.02f);
        Assert.True(timed);
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_and_run_their_cleanup()
    {
        bool cleaned = false;
        int resumes = 0;
        var (world, rec) = Run(r => Body());
        IEnumerator<Wait> Body()
        {
            try { while (true) { yield return Wait.Seconds(0.1f); resumes++; } }
            finally { cleaned = true; }
        }
        for (int i = 0; i < 12; i++) world.Step(0.02f);
        Assert.Equal(2, resumes);
        rec.Owner.SetActive(false);
        Assert.True(cleaned);
        rec.Owner.SetActive(true);
        for (int i = 0; i < 20; i++) world.Step(0.02f);
        Assert.Equal(2, resumes);
    }

    private sealed class Flag : IAwaitable
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void A_wait_for_a_request_resumes_after_it_completes_even_when_paused()
    {
        var flag = new Flag();
        bool resumed = false;
        var (world, _) = Run(r => Body());
        IEnumerator<Wait> Body()
        {
            yield return Wait.For(flag);
            resumed = true;
        }
        world.Clock.TimeScale = 0;
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        Assert.False(resumed);
        flag.IsDone = true;
        world.Step(0.02f);
        Assert.True(resumed);
    }
}
