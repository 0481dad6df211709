/*
 * Reads a timeline by way of drafts: the tables fill a TrackDraft, KeyDraft or EventDraft, and
 * Track, Key and TimelineEvent then check what is missing and hand over the finished piece. A
 * missing target or time is reported without giving up the item. Keys are sorted by time once a
 * track is read, while events stay in content order and start as placeholders that Call replaces
 * when the scope's deferred work runs.
 */
using static Seram.Engine.Content.ValueKinds;

namespace Seram.Engine.Content;

/// <summary>Timelines: their tracks of keyed poses and their events, which call behaviours by name.</summary>
internal sealed partial class Builder
{
    private sealed class TrackDraft
    {
        public readonly TimelineTrack Track = new();
        public YNode? Target;
    }

    /// <summary>
    /// HasTime tells a key written with t: 0 from one with no time, which Key.Time alone cannot.
    /// </summary>
    private sealed class KeyDraft
    {
        public readonly TimelineKey Key = new();
        public bool HasTime;
    }

    /// <summary>
    /// Only the time is kept; Call takes target, call and arg from the mapping itself.
    /// </summary>
    private sealed class EventDraft
    {
        public YNode? Time;
    }

    private static readonly FieldTable<Timeline> TimelineFields = new("timeline", "timeline")
    {
        { "length", Float, (tl, v) => tl.Length = v },
        { "play", Bool, (tl, v) => tl.PlayOnCreate = v },
        { "loop", Bool, (tl, v) => tl.Loop = v },
        {
            "tracks", (b, tl, v, _, scope) =>
            {
                foreach (var item in b.Items(v, "tracks", scope))
                    if (b.Track(item, scope) is { } track) tl.Tracks.Add(track);
            }
        },
        { "events", (b, tl, v, _, scope) => { foreach (var item in b.Items(v, "events", scope)) b.TimelineEvent(tl, item, scope); } },
    };

    private static readonly FieldTable<TrackDraft> TrackFields = new("a track", null)
    {
        { "target", (_, d, v, _, _) => d.Target = v },
        {
            "keys", (b, d, v, _, scope) =>
            {
                foreach (var item in b.Items(v, "keys", scope))
                    if (b.Key(item, scope) is { } key) d.Track.Keys.Add(key);
            }
        },
    };

    private static readonly FieldTable<KeyDraft> KeyFields = new("a key", "key")
    {
        { "t", Float, (d, v) => { d.Key.Time = v; d.HasTime = true; } },
        // A wrong position leaves the key without one, as if it were not written.
        { "position", (b, d, v, what, scope) => d.Key.Position = b.Read(Vec3, v, what, scope, out var p) ? p : null },
        { "rotation", Vec3, (d, v) => d.Key.Rotation = MathUtil.Euler(v) },
    };

    /// <summary>An event's keys: its time, read here, and the call, bound once the file is built.</summary>
    private static readonly FieldTable<EventDraft> EventFields = new("an event", null)
    {
        { "t", (_, d, v, _, _) => d.Time = v },
        { "target" },
        { "call" },
        { "arg" },
    };

    private TimelineTrack? Track(YNode node, FileScope scope)
    {
        var d = Read(TrackFields, new TrackDraft(), node, scope);
        if (d == null) return null;
        var track = d.Track;
        // Keys play in time order whatever order they were written in.
        var sorted = track.Keys.OrderBy(k => k.Time).ToList();
        // OrderBy is lazy and reads track.Keys, so the sorted copy must exist before this clears
        // the list. Times 2, 0, 1 become 0, 1, 2; equal times keep their written order.
        track.Keys.Clear();
        track.Keys.AddRange(sorted);
        if (d.Target == null) Report(scope, node, "a track needs a target");
        else Assign(typeof(SceneObject), d.Target, "track target", scope, v => track.Target = (SceneObject?)v);
        return track;
    }

    private TimelineKey? Key(YNode node, FileScope scope)
    {
        var d = Read(KeyFields, new KeyDraft(), node, scope);
        if (d == null) return null;
        // A t that is written but wrong also leaves HasTime false; it was reported as it was read,
        // so only an absent t is reported here.
        if (!d.HasTime && node is YMap m && m.Get("t") == null) Report(scope, node, "a key needs a time t");
        return d.Key;
    }

    private void TimelineEvent(Timeline tl, YNode node, FileScope scope)
    {
        var d = Read(EventFields, new EventDraft(), node, scope);
        if (d == null || node is not YMap map) return;
        // A missing or wrong time leaves the event at 0, so its call is still checked.
        float t = 0;
        if (d.Time == null) Report(scope, node, "an event needs a time t");
        else if (Read(Float, d.Time, "event t", scope, out var tv)) t = tv;
        // Added now to keep content order; the call is bound once the file is built.
        int index = tl.Events.Count;
        tl.Events.Add(new TimelineEvent(t, static () => { }, "(unbound)"));
        // The index stays right only while nothing is inserted or removed before it in tl.Events.
        // If the call cannot be bound, the placeholder stays and does nothing when fired.
        Call(map, scope, "timeline event", (description, invoke) => tl.Events[index] = new TimelineEvent(t, invoke, description));
    }
}
