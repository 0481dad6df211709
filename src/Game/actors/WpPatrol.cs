using System.Globalization;
using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Drives a loop of numbered waypoints (route-0, route-1, ... tagged with the route name):
/// starts 0.1 s after creation at the nearest one, steers level toward the current waypoint each
/// physics step, and moves on to the next number when it touches the current one, back to 0
/// after the last. Volumes tagged "CrowdCarActivator" (moving while inside), "backcrowdcar"
/// (half speed while inside) and "CrowdDestroyer" (gone) steer it from the scene.
/// </summary>
public sealed class WpPatrol : Behaviour
{
    public float MovementSpeed = 6f;
    public float TurningSpeed = 1f;
    public string? WaypointTag;
    public bool IsMoving;
    public bool WpReached;
    public string? TargetWpToGo;
    public int CurrentWpNumber;
    public bool mustslowdown;
    public SceneObject? WpToGo;

    private readonly List<SceneObject> found = new();
    // "route-N" by N, made once each, so a lap of contacts allocates nothing.
    private string?[] names = Array.Empty<string?>();

    public override void OnCreate()
    {
        StartRoutine(PatrolNow());
        WpReached = false;
        IsMoving = false;
    }

    /// <summary>Waits for the routes to be named, then heads for the nearest waypoint.</summary>
    public IEnumerator<Wait> PatrolNow()
    {
        yield return Wait.Seconds(0.1f);
        var nearest = FindClosestWaypoint();
        // No route here: the patroller stands where the scene put it.
        if (nearest == null || WaypointTag == null) yield break;
        // Every name of the route (and the one after it) made now, so a lap allocates nothing.
        World.FindAllWithTag(WaypointTag, found);
        for (int i = 0; i <= found.Count; i++) WaypointName(i);
        found.Clear();
        TargetWpToGo = nearest.Name;
        Log.Info("TargetWpToGo:" + TargetWpToGo);
        var pieces = TargetWpToGo.Split('-');
        if (pieces.Length < 2 || !int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number)) yield break;
        CurrentWpNumber = number;
        WpToGo = World.Find(WaypointName(CurrentWpNumber));
        IsMoving = true;
    }

    /// <summary>The active waypoint of the route nearest to the patroller; on a tie the one listed first.</summary>
    public SceneObject? FindClosestWaypoint()
    {
        if (WaypointTag == null) return null;
        World.FindAllWithTag(WaypointTag, found);
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var here = Owner.Position;
        for (int i = 0; i < found.Count; i++)
        {
            float d = Vector3.DistanceSquared(found[i].Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = found[i];
            }
        }
        found.Clear();
        return best;
    }

    public override void OnPhysics()
    {
        if (!IsMoving || !Chase.Exists(WpToGo)) return;
        float dt = Clock.FixedStep;
        var d = WpToGo!.Position - Owner.Position;
        d.Y = 0f;
        // Standing right on the waypoint gives no heading: keep the one it has.
        if (d.LengthSquared() > 1e-10f)
            Owner.Rotation = MathUtil.Slerp(Owner.Rotation, MathUtil.LookRotation(d, Vector3.UnitY), dt * TurningSpeed);
        float speed = mustslowdown ? MovementSpeed * 0.5f : MovementSpeed;
        Owner.Position += Owner.Forward * dt * speed;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        var tag = o.Tag;
        if (WaypointTag != null && tag == WaypointTag && !WpReached && o.Name == WaypointName(CurrentWpNumber))
        {
            WpReached = true;
            CurrentWpNumber = World.Find(WaypointName(CurrentWpNumber + 1)) != null ? CurrentWpNumber + 1 : 0;
            WpToGo = World.Find(WaypointName(CurrentWpNumber));
        }
        if (tag == "CrowdDestroyer") World.Remove(Owner);
        if (tag == "CrowdCarActivator") IsMoving = true;
        if (tag == "backcrowdcar") mustslowdown = true;
    }

    public override void OnTriggerLeave(Collider other)
    {
        var tag = other.Owner.Tag;
        if (WaypointTag != null && tag == WaypointTag && WpReached) WpReached = false;
        if (tag == "CrowdCarActivator") IsMoving = false;
        if (tag == "backcrowdcar") mustslowdown = false;
    }

    private string WaypointName(int number)
    {
        if (number < 0 || number > 4096) return WaypointTag + "-" + number.ToString(CultureInfo.InvariantCulture);
        if (number >= names.Length) Array.Resize(ref names, Math.Max(number + 1, names.Length * 2));
        return names[number] ??= WaypointTag + "-" + number.ToString(CultureInfo.InvariantCulture);
    }
}
