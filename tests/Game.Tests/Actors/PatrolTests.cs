/*
 * Checks how a car patrols waypoints that share a tag and end in a number. Route and Named build
 * the waypoints, Car builds the patroller, and Start loads them and runs one step, so the car is
 * still within its starting delay when a test gets it. Tests then run past that delay of a tenth
 * of a second and follow the car with Targets or by its position. Slow zones, activators and
 * destroyers are trigger boxes known by their tags.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Actors.ActorRig;

namespace Seram.Game.Tests.Actors;

public class PatrolTests
{
    /// <summary>A route container whose children the renamer names route-0, route-1, ... (waypoints are 3 m trigger boxes tagged with the route).</summary>
    private static SceneObject Route(string route, params Vector3[] points)
    {
        // The container sits at the origin, so the children's local points are also their world
        // positions.
        var container = At("Route" + route, Vector3.Zero, new WayPointsRenamer { WpName = route });
        foreach (var p in points)
        {
            var wp = At("Point", p, Trigger(3f));
            wp.Tag = route;
            container.AddChild(wp);
        }
        return container;
    }

    /// <summary>Waypoints already named, as a scene without a renamer has them.</summary>
    private static SceneObject Named(string name, string tag, Vector3 p)
    {
        var wp = At(name, p, Trigger(3f));
        wp.Tag = tag;
        return wp;
    }

    private static SceneObject Car(Vector3 at, string route = "R", float speed = 6f, float turning = 6f) =>
        At("Car", at, Trigger(1f), new WpPatrol { WaypointTag = route, MovementSpeed = speed, TurningSpeed = turning });

    private static (World, WpPatrol) Start(params SceneObject[] roots)
    {
        var w = Load(() => roots);
        w.Step(Step);
        return (w, w.Get("Car").Get<WpPatrol>()!);
    }

    /// <summary>The waypoint numbers driven to, in order, over the given time.</summary>
    private static List<int> Targets(World w, WpPatrol car, float seconds)
    {
        // The list opens with the current target, so expected sequences include the waypoint the
        // car was already heading for.
        var seen = new List<int> { car.CurrentWpNumber };
        for (int i = 0; i < (int)(seconds / Step); i++)
        {
            w.Step(Step);
            if (car.CurrentWpNumber != seen[^1]) seen.Add(car.CurrentWpNumber);
        }
        return seen;
    }

    [Fact]
    public void It_starts_at_the_nearest_waypoint_after_a_tenth_of_a_second_and_loops()
    {
        // From (16, 0, 3) the distances are about 16.3 to R-0, 5 to R-1 and 15.2 to R-2, so R-1
        // comes first.
        var (w, car) = Start(Route("R", new(0, 0, 0), new(20, 0, 0), new(10, 0, 17)), Car(new(16, 0, 3)));
        Assert.False(car.IsMoving);
        Assert.Null(car.TargetWpToGo);
        Assert.Equal(new[] { "R-0", "R-1", "R-2" }, w.Get("RouteR").Children.Select(c => c.Name));
        w.Run(0.1f);
        Assert.True(car.IsMoving);
        Assert.Equal("R-1", car.TargetWpToGo);
        Assert.Same(w.Get("R-1"), car.WpToGo);
        Assert.Contains("TargetWpToGo:R-1", w.Log.Lines);
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0 }, Targets(w, car, 24f).Take(6));
    }

    [Theory]
    // Gaps in the numbering (0, 1, 3): 3 is a target only when it was the nearest at the start.
    [InlineData(1f, 0f, new[] { 1, 0, 1, 0, 1 })]
    [InlineData(30f, 10f, new[] { 3, 0, 1, 0, 1 })]
    public void A_gap_in_the_numbers_wraps_to_zero(float x, float z, int[] expected)
    {
        // The car starts at (7, 0, 0) or (36, 0, 10), nearest to G-1 and G-3 in turn. After 1 the
        // next number is 2, and after 3 it is 4; neither exists, so the car goes to 0.
        var (w, car) = Start(
            Named("G-0", "G", new(0, 0, 0)), Named("G-1", "G", new(12, 0, 0)), Named("G-3", "G", new(30, 0, 12)),
            Car(new(x + 6, 0, z), "G"));
        w.Run(0.12f);
        Assert.Equal(expected, Targets(w, car, 30f).Take(expected.Length));
    }

    [Fact]
    public void Of_two_waypoints_at_the_same_distance_the_first_listed_wins()
    {
        var (w, car) = Start(Named("T-0", "T", new(-5, 0, 0)), Named("T-1", "T", new(5, 0, 0)), Car(new(0, 0, 0), "T"));
        // Asking directly during the delay shows the choice itself, before the car has taken a
        // target.
        Assert.Same(w.Get("T-0"), car.FindClosestWaypoint());
        w.Run(0.1f);
        Assert.Equal("T-0", car.TargetWpToGo);
        Assert.Equal(0, car.CurrentWpNumber);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_waypoint_it_stands_still_and_logs_no_fault(bool nameWithoutNumber)
    {
        // Either the only waypoint carries the route's tag but no number in its name, or its tag
        // belongs to another route.
        var roots = nameWithoutNumber
            ? new[] { Named("Lonely-x", "R", new(10, 0, 0)), Car(Vector3.Zero) }
            : new[] { Named("Other-0", "Other", new(10, 0, 0)), Car(Vector3.Zero) };
        var (w, car) = Start(roots);
        w.Run(2f);
        Assert.False(car.IsMoving);
        Assert.Null(car.WpToGo);
        // The number is 0 even with no target, so WpToGo is what tells whether there is one.
        Assert.Equal(0, car.CurrentWpNumber);
        Assert.Equal(Vector3.Zero, w.Get("Car").Position);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void It_steers_level_and_covers_half_the_distance_inside_a_slow_zone()
    {
        var slow = At("Slow", new(0, 0, 30), new Collider { Size = new Vector3(6, 4, 20), IsTrigger = true });
        slow.Tag = "backcrowdcar";
        var (w, car) = Start(Named("S-0", "S", new(0, 40, 200)), slow, Car(new(0, 0, 0), "S", speed: 5f));
        w.Run(0.1f);
        var o = w.Get("Car");
        float z = o.Position.Z;
        w.Step(Step);
        // The waypoint is far above: the car keeps level and drives 5 x 0.02 per step.
        Assert.Equal(0f, o.Position.Y, 5);
        Assert.Equal(0.1f, o.Position.Z - z, 4);
        while (!car.mustslowdown) w.Step(Step);
        // The flag changed during the step just run, so the distance is measured over the next
        // one, which lies wholly inside the zone.
        z = o.Position.Z;
        w.Step(Step);
        Assert.Equal(0.05f, o.Position.Z - z, 4);
        while (car.mustslowdown) w.Step(Step);
        z = o.Position.Z;
        w.Step(Step);
        Assert.Equal(0.1f, o.Position.Z - z, 4);
    }

    [Fact]
    public void Leaving_an_activator_stops_it_and_entering_one_starts_it_again()
    {
        // The gate spans Z 2 to 6. The car reaches half a metre from its centre, so it starts
        // outside and leaves when its centre passes 6.5, which the range below allows for.
        var gate = At("Gate", new(0, 0, 4), new Collider { Size = new Vector3(6, 4, 4), IsTrigger = true });
        gate.Tag = "CrowdCarActivator";
        var (w, car) = Start(Named("A-0", "A", new(0, 0, 200)), gate, Car(new(0, 0, 0), "A", speed: 5f));
        // Outside every activator, it still starts after 0.1 s.
        w.Run(0.1f);
        Assert.True(car.IsMoving);
        while (w.Get("Car").Position.Z < 7f && car.IsMoving) w.Step(Step);
        w.Run(1f);
        Assert.False(car.IsMoving);
        float stoppedAt = w.Get("Car").Position.Z;
        Assert.InRange(stoppedAt, 6.4f, 6.7f);
        w.Run(1f);
        Assert.Equal(stoppedAt, w.Get("Car").Position.Z);
        // The gate is brought to the standing car, so the entry comes from the gate's move and not
        // from the car's.
        gate.Position = new Vector3(0, 0, stoppedAt);
        w.Step(Step);
        Assert.True(car.IsMoving);
    }

    [Fact]
    public void It_advances_once_per_stay_in_overlapping_waypoints()
    {
        // O-1 overlaps O-0: driving into O-1 while still inside O-0 does not count.
        var (w, car) = Start(Named("O-0", "O", new(0, 0, 2)), Named("O-1", "O", new(0, 0, 4)), Named("O-2", "O", new(0, 0, 60)),
            Car(new(0, 0, -3), "O", speed: 4f, turning: 1.5f));
        w.Run(0.1f);
        Assert.Equal(0, car.CurrentWpNumber);
        var o = w.Get("Car");
        // Through O-0 into O-1: reached 0 and now heading for 1, not yet counted.
        while (o.Position.Z < 3.5f) w.Step(Step);
        // Entering the target moves the number on at once and sets WpReached. While that is set,
        // entering another waypoint is not counted; leaving clears it.
        Assert.Equal((1, true), (car.CurrentWpNumber, car.WpReached));
        // Out of O-0 while still in O-1: cleared, but O-1 is not counted without a fresh entry.
        while (o.Position.Z < 4.6f) w.Step(Step);
        Assert.Equal((1, false), (car.CurrentWpNumber, car.WpReached));
        // It swings round and counts O-1 when it drives into it again.
        var seen = Targets(w, car, 8f);
        Assert.Equal(new[] { 1, 2 }, seen.Take(2));
    }

    [Fact]
    public void A_destroyer_removes_the_patroller()
    {
        var end = At("End", new(0, 0, 5), new Collider { Size = new Vector3(6, 4, 1), IsTrigger = true });
        end.Tag = "CrowdDestroyer";
        var (w, _) = Start(Named("D-0", "D", new(0, 0, 200)), end, Car(new(0, 0, 0), "D"));
        // The box begins at Z 4.5, so contact comes at Z 4: the 0.1 s delay plus 4 / 6 s of
        // driving, about 0.77 s.
        w.Run(1.5f);
        Assert.Null(w.Find("Car"));
    }

    [Fact]
    public void The_renamer_names_direct_children_only()
    {
        var route = Route("Jalan", new(0, 0, 0), new(5, 0, 0));
        // A grandchild is added before the first step, when the renaming happens, so it would be
        // renamed too if the renamer went deeper.
        route.Children[1].AddChild(new SceneObject("Marker"));
        var w = Load(() => new[] { route });
        w.Step(Step);
        Assert.Equal(new[] { "Jalan-0", "Jalan-1" }, route.Children.Select(c => c.Name));
        Assert.Equal("Marker", route.Children[1].Children[0].Name);
    }
}
