using System.Numerics;

#pragma warning disable CA1051 // keys, tracks and events are plain data the content reader fills field by field

namespace Seram.Engine;

/// <summary>A pose of a track's target at a time; either part may be left out.</summary>
public sealed class TimelineKey
{
    public float Time;
    public Vector3? Position;
    public Quaternion? Rotation;
}

/// <summary>Keys that move or turn one object (local position and rotation).</summary>
public sealed class TimelineTrack
{
    public SceneObject? Target;
    /// <summary>In time order.</summary>
    public List<TimelineKey> Keys = new();
}

/// <summary>A call made once when the playhead reaches its time.</summary>
public sealed class TimelineEvent
{
    public TimelineEvent(float time, Action invoke, string description)
    {
        Time = time;
        Invoke = invoke;
        Description = description;
    }

    public float Time { get; }
    public Action Invoke { get; }
    public string Description { get; }
}

/// <summary>
/// A clip of keys and events played on scaled time. The playhead is 0 on the frame it
/// starts and advances by each later frame's scaled time; every event fires once per pass
/// when the playhead reaches it (one at 0 fires on the first played frame).
/// </summary>
public sealed class Timeline : Behaviour
{
    // Float sums of fixed frame times land a hair short of the exact time.
    private const double Epsilon = 1e-4;

    /// <summary>Seconds; 0 means up to the last key or event.</summary>
    public float Length;
    /// <summary>Starts at the creation step.</summary>
    public bool PlayOnCreate;
    public bool Loop;
    public List<TimelineTrack> Tracks = new();
    public List<TimelineEvent> Events = new();

    private double position;
    private long startedFrame;
    private int nextEvent;
    // Changes on every Play and Stop, so an event that restarts or stops the clip ends the pass it fired in.
    private int generation;

    public bool IsPlaying { get; private set; }

    /// <summary>The playhead in seconds; setting it skips the events before the new time.</summary>
    public float Position
    {
        get => (float)position;
        set
        {
            position = Math.Max(0, value);
            nextEvent = 0;
            while (nextEvent < Events.Count && Events[nextEvent].Time < position - Epsilon) nextEvent++;
            if (Owner?.World != null) Apply(position);
        }
    }

    /// <summary>Length actually played: <see cref="Length"/>, or the last key or event time.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0) return Length;
            float end = 0;
            for (int i = 0; i < Events.Count; i++) end = MathF.Max(end, Events[i].Time);
            for (int i = 0; i < Tracks.Count; i++)
            {
                var keys = Tracks[i].Keys;
                for (int k = 0; k < keys.Count; k++) end = MathF.Max(end, keys[k].Time);
            }
            return end;
        }
    }

    public override void OnCreate()
    {
        if (PlayOnCreate) Play();
    }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        SortEvents();
        position = 0;
        nextEvent = 0;
        generation++;
        startedFrame = Owner.World != null ? World.Clock.Frame : 0;
        IsPlaying = true;
    }

    /// <summary>Stops where it is; the objects keep their pose.</summary>
    public void Stop()
    {
        generation++;
        IsPlaying = false;
    }

    public override void OnFrame()
    {
        if (!IsPlaying) return;
        if (World.Clock.Frame > startedFrame) position += Time.DeltaTime;
        double length = Duration;
        int gen = generation;
        // A loop shorter than the tolerance would never leave the wrap-around below.
        if (Loop && length > 10 * Epsilon)
        {
            while (position + Epsilon >= length)
            {
                Apply(length);
                if (!FireUpTo(length, gen)) return;
                position -= length;
                nextEvent = 0;
            }
            Apply(position);
            FireUpTo(position, gen);
            return;
        }
        if (position + Epsilon >= length)
        {
            position = length;
            IsPlaying = false;
        }
        Apply(position);
        FireUpTo(position, gen);
    }

    /// <summary>Fires the events up to the time; false if one of them stopped or restarted the clip.</summary>
    private bool FireUpTo(double time, int gen)
    {
        while (nextEvent < Events.Count && Events[nextEvent].Time <= time + Epsilon)
        {
            var ev = Events[nextEvent++];
            try { ev.Invoke(); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                World.Log.Error($"Timeline {Owner.Name}: {ev.Description} failed: {inner.GetType().Name}: {inner.Message}");
            }
            if (gen != generation) return false;
        }
        return true;
    }

    private void Apply(double time)
    {
        float t = (float)time;
        for (int i = 0; i < Tracks.Count; i++)
        {
            var track = Tracks[i];
            var target = track.Target;
            if (target == null || target.IsRemoved) continue;
            if (SamplePosition(track.Keys, t, out var p)) target.LocalPosition = p;
            if (SampleRotation(track.Keys, t, out var r)) target.LocalRotation = r;
        }
    }

    private static bool SamplePosition(List<TimelineKey> keys, float t, out Vector3 value)
    {
        TimelineKey? before = null, after = null;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k.Position == null) continue;
            if (k.Time <= t) before = k;
            else { after = k; break; }
        }
        value = default;
        if (before == null && after == null) return false;
        if (before == null) { value = after!.Position!.Value; return true; }
        if (after == null) { value = before.Position!.Value; return true; }
        float f = (t - before.Time) / (after.Time - before.Time);
        value = Vector3.Lerp(before.Position!.Value, after.Position!.Value, f);
        return true;
    }

    private static bool SampleRotation(List<TimelineKey> keys, float t, out Quaternion value)
    {
        TimelineKey? before = null, after = null;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k.Rotation == null) continue;
            if (k.Time <= t) before = k;
            else { after = k; break; }
        }
        value = Quaternion.Identity;
        if (before == null && after == null) return false;
        if (before == null) { value = after!.Rotation!.Value; return true; }
        if (after == null) { value = before.Rotation!.Value; return true; }
        float f = (t - before.Time) / (after.Time - before.Time);
        value = MathUtil.Slerp(before.Rotation!.Value, after.Rotation!.Value, f);
        return true;
    }

    // Stable insertion sort: events at the same time keep their content order; no allocation.
    private void SortEvents()
    {
        for (int i = 1; i < Events.Count; i++)
        {
            var e = Events[i];
            int j = i - 1;
            while (j >= 0 && Events[j].Time > e.Time)
            {
                Events[j + 1] = Events[j];
                j--;
            }
            Events[j + 1] = e;
        }
    }
}
