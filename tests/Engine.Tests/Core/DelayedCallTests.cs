using Seram.Engine;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.Core;

public class DelayedCallTests
{
    /// <summary>Starts a delayed call and a one-wait routine of the same length together, and says when each ran.</summary>
    private sealed class Pair : Behaviour
    {
        public float Seconds;
        public long ByRoutine = -1, ByCall = -1;
        private readonly Action call;

        public Pair() => call = () => ByCall = Time.Frame;

        public void Begin()
        {
            StartRoutine(Routine());
            After(Seconds, call);
        }

        private IEnumerator<Wait> Routine()
        {
            yield return Wait.Seconds(Seconds);
            ByRoutine = Time.Frame;
        }
    }

    /// <summary>Keeps a few delayed calls going, each starting the next when it runs.</summary>
    private sealed class Chain : Behaviour
    {
        public int Calls;
        private readonly Action next;

        public Chain() => next = Next;

        public void Begin()
        {
            for (int i = 0; i < 5; i++) After(0.05f * (i + 1), next);
        }

        private void Next()
        {
            Calls++;
            After(0.25f, next);
        }
    }

    private static World With(Behaviour b)
    {
        var w = WorldWith(("S", () => new[] { Obj("A", b) }));
        w.Scenes.LoadNow("S");
        w.Step(1f / 60);
        return w;
    }

    [Theory]
    [InlineData(0f, 1f / 60)]
    [InlineData(0.5f, 1f / 60)]
    [InlineData(0.03f, 0.02f)]
    [InlineData(2f, 0.02f)]
    public void A_delayed_call_runs_in_the_frame_a_routine_waiting_as_long_resumes(float seconds, float dt)
    {
        var pair = new Pair { Seconds = seconds };
        var w = With(pair);
        pair.Begin();
        for (int i = 0; i < 200 && pair.ByRoutine < 0; i++) w.Step(dt);
        Assert.True(pair.ByRoutine > 0);
        Assert.Equal(pair.ByRoutine, pair.ByCall);
    }

    [Fact]
    public void A_delayed_call_ends_with_its_object_and_never_runs()
    {
        var pair = new Pair { Seconds = 0.5f };
        var w = With(pair);
        pair.Begin();
        w.Step(0.1f);
        w.Remove(pair.Owner);
        for (int i = 0; i < 20; i++) w.Step(0.1f);
        Assert.Equal(-1, pair.ByCall);
    }

    [Fact]
    public void Delayed_calls_starting_and_ending_allocate_nothing()
    {
        var chain = new Chain();
        var w = With(chain);
        chain.Begin();
        for (int i = 0; i < 60; i++) w.Step(1f / 60);
        int before = chain.Calls;
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 120; i++) w.Step(1f / 60);
        });
        Assert.True(chain.Calls >= before + 20);
    }
}
