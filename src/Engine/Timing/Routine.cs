#pragma warning disable CA1822 // Stop and StopAll are the behaviour-facing API of a world's routines

namespace Seram.Engine;

/// <summary>A running timed routine, owned by a behaviour.</summary>
public sealed class Routine
{
    internal Behaviour Owner = null!;
    internal IEnumerator<Wait> Body = null!;
    internal Wait Current;
    internal double StartedAt;
    internal double StartedAtUnscaled;
    internal long StartedFrame;
    // Set on the scheduler's own delayed calls: never handed out, so they can be used again.
    internal Delay? Pooled;

    public bool IsDone { get; internal set; }

    internal void End()
    {
        if (IsDone) return;
        IsDone = true;
        // Disposing runs the routine's finally blocks (releasing a request in flight).
        Body.Dispose();
    }
}

/// <summary>Runs every routine of the world; resumed once per frame after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    // Tolerance for summed frame times: 120 steps of 1/60 s must count as 2 s.
    private const double Epsilon = 1e-6;

    // Delayed calls kept ready, so a subtitle's or a sound's timer allocates nothing when it starts.
    private const int SpareDelays = 32;

    private readonly World world;
    private readonly List<Routine> running = new(64);
    private readonly Stack<Routine> spare = new(SpareDelays);

    internal RoutineScheduler(World world)
    {
        this.world = world;
        for (int i = 0; i < SpareDelays; i++) spare.Push(NewDelay());
    }

    private static Routine NewDelay()
    {
        var d = new Delay();
        return new Routine { Body = d, Pooled = d };
    }

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine { Owner = owner, Body = body };
        Run(r, owner);
        return r;
    }

    /// <summary>
    /// Calls <paramref name="then"/> once <paramref name="seconds"/> of scaled time have passed, as a
    /// routine that waits once and then calls it would (same order, ended with its owner), but
    /// from a pool: keep the delegate in a field so starting one allocates nothing.
    /// </summary>
    internal void After(Behaviour owner, float seconds, Action then)
    {
        var r = spare.Count > 0 ? spare.Pop() : NewDelay();
        r.IsDone = false;
        r.Pooled!.Set(seconds, then);
        Run(r, owner);
    }

    private void Run(Routine r, Behaviour owner)
    {
        r.Owner = owner;
        owner.Routines.Add(r);
        running.Add(r);
        Advance(r);
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (!CrashReport.IsFatal(e))
        {
            world.Log.Error($"Routine of {r.Owner.GetType().Name} on {r.Owner.Owner.Name} failed: {e.Message}");
            more = false;
        }
        if (!more)
        {
            r.End();
            r.Owner.Routines.RemoveSame(r);
            return;
        }
        r.Current = r.Body.Current;
        r.StartedAt = world.Clock.Time;
        r.StartedAtUnscaled = world.Clock.UnscaledTime;
        r.StartedFrame = world.Clock.Frame;
    }

    /// <summary>Resumes every routine whose wait is over. A routine never resumes in the frame it yielded.</summary>
    internal void Resume()
    {
        long frame = world.Clock.Frame;
        double now = world.Clock.Time;
        double real = world.Clock.UnscaledTime;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || r.StartedFrame >= frame) continue;
            bool ready = r.Current.What switch
            {
                Wait.Kind.Frame => true,
                Wait.Kind.Seconds => now + Epsilon >= r.StartedAt + r.Current.Duration,
                Wait.Kind.RealSeconds => real + Epsilon >= r.StartedAtUnscaled + r.Current.Duration,
                _ => r.Current.Target == null || r.Current.Target.IsDone,
            };
            if (ready) Advance(r);
        }
        // Finished routines leave the list here; pooled ones go back for the next delayed call.
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone) { running[kept++] = r; continue; }
            if (r.Pooled != null)
            {
                r.Owner = null!;
                spare.Push(r);
            }
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    internal void Stop(Routine r)
    {
        r.End();
        r.Owner.Routines.RemoveSame(r);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        for (int i = 0; i < list.Count; i++) list[i].End();
        list.Clear();
    }
}

/// <summary>The body of a delayed call: one wait, then the call.</summary>
internal sealed class Delay : IEnumerator<Wait>
{
    private float seconds;
    private Action? then;
    private int step;

    internal void Set(float delay, Action call)
    {
        seconds = delay;
        then = call;
        step = 0;
    }

    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (step == 0)
        {
            step = 1;
            Current = Wait.Seconds(seconds);
            return true;
        }
        if (step == 1)
        {
            step = 2;
            var call = then;
            then = null;
            call?.Invoke();
        }
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        step = 2;
        then = null;
    }
}
