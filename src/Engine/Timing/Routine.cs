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

    private readonly World world;
    private readonly List<Routine> running = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine { Owner = owner, Body = body };
        owner.Routines.Add(r);
        running.Add(r);
        Advance(r);
        return r;
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Error($"Routine of {r.Owner.GetType().Name} on {r.Owner.Owner.Name} failed: {e.Message}");
            more = false;
        }
        if (!more)
        {
            r.End();
            r.Owner.Routines.Remove(r);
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
        running.RemoveAll(static r => r.IsDone);
    }

    internal void Stop(Routine r)
    {
        r.End();
        r.Owner.Routines.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        for (int i = 0; i < list.Count; i++) list[i].End();
        list.Clear();
    }
}
