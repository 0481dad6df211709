using System.Collections.Concurrent;
using System.Reflection;

namespace Seram.Engine;

/// <summary>
/// A script component. Public fields are set from content over the constructor's defaults.
/// Override only the steps you need: the world calls a step only if the type overrides it
/// (found once per type, never per frame). See <see cref="World.Step"/> for the order.
/// </summary>
public abstract class Behaviour : Component
{
    [Flags]
    internal enum Steps
    {
        None = 0, Create = 1, Frame = 2, Physics = 4, Trigger = 8, Enabled = 16, Disabled = 32,
    }

    private static readonly ConcurrentDictionary<Type, Steps> StepCache = new();

    internal Steps DefinedSteps { get; }
    internal bool Created;
    internal bool Registered;
    // Its object is active in the world and not removed; kept by the world's enable and disable
    // notices, so the frame's loop asks the behaviour alone, not its object, whether it runs.
    internal bool Live;
    // The world's clock, kept from registration on: reading the time touches no other object.
    internal Clock? WorldClock;
    // Room for a few routines from the start (a delay that starts two more holds three at once),
    // so the routines a behaviour starts in play grow no list.
    internal readonly List<Routine> Routines = new(4);

    protected Behaviour()
    {
        DefinedSteps = StepCache.GetOrAdd(GetType(), FindSteps);
    }

    /// <summary>Creation step: the first frame after the object is created, before the first <see cref="OnFrame"/>.</summary>
    public virtual void OnCreate() { }
    /// <summary>Per-frame step.</summary>
    public virtual void OnFrame() { }
    /// <summary>Physics step, every fixed 0.02 s of scaled time.</summary>
    public virtual void OnPhysics() { }
    /// <summary>Another collider started to overlap a trigger on this object (or this object's trigger).</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Another collider stopped overlapping.</summary>
    public virtual void OnTriggerLeave(Collider other) { }
    /// <summary>The object became active in the hierarchy (also right after it was created active).</summary>
    public virtual void OnEnabled() { }
    /// <summary>The object became inactive or is being removed.</summary>
    public virtual void OnDisabled() { }

    // ---- services --------------------------------------------------------------------

    protected Clock Time => WorldClock ?? World.Clock;
    protected Log Log => World.Log;

    /// <summary>
    /// Starts a timed routine: it runs at once up to its first wait, then resumes on the
    /// main thread. It ends with this behaviour's object (removed or deactivated).
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    /// <summary>
    /// Calls <paramref name="then"/> after <paramref name="seconds"/> of scaled time, like a routine
    /// that waits once and then calls it, and ends with this behaviour's object the same way.
    /// Allocates nothing when the delegate is kept in a field (made once, when the behaviour is built).
    /// </summary>
    public void After(float seconds, Action then) => World.Routines.After(this, seconds, then);

    /// <summary>Ends every routine this behaviour owns (their cleanup runs).</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Ends one routine of this behaviour; a finished or missing one is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.IsDone || routine.Owner != this) return;
        World.Routines.Stop(routine);
    }

    private static Steps FindSteps(Type t)
    {
        var s = Steps.None;
        if (Overrides(t, nameof(OnCreate))) s |= Steps.Create;
        if (Overrides(t, nameof(OnFrame))) s |= Steps.Frame;
        if (Overrides(t, nameof(OnPhysics))) s |= Steps.Physics;
        if (Overrides(t, nameof(OnTriggerEnter)) || Overrides(t, nameof(OnTriggerLeave))) s |= Steps.Trigger;
        if (Overrides(t, nameof(OnEnabled))) s |= Steps.Enabled;
        if (Overrides(t, nameof(OnDisabled))) s |= Steps.Disabled;
        return s;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
