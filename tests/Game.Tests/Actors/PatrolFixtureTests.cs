/*
 * Plays the TestPatrol scene for 20 seconds and watches one car go round its loop. During the run
 * it collects the waypoint numbers driven to, whether the car ever slowed, and its position at two
 * moments while it should be waiting. The sequence and the restart are judged after the loop.
 */
using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Actors;

/// <summary>The traffic fixture scene, "TestPatrol", played headless on the fixed step.</summary>
public class PatrolFixtureTests
{
    [Fact]
    public void The_car_laps_the_loop_slows_on_the_lit_stretch_and_waits_while_the_gate_is_gone()
    {
        var log = new Log(null, echo: false);
        var w = new World(new WorldOptions { Scenes = new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly), Log = log, RandomSeed = 3 });
        w.Scenes.LoadNow("TestPatrol");
        var car = w.Find("Angkot")!;
        var patrol = car.Get<WpPatrol>()!;
        var targets = new List<int>();
        bool slowed = false;
        float stoppedZ = float.NaN;
        System.Numerics.Vector3 stopped = default;
        for (int frame = 0; frame < 20 * 50; frame++)
        {
            w.Step(0.02f);
            // A number is added only when it differs from the last one, and only while moving, so
            // the default number before the start is not taken for a target.
            if (patrol.IsMoving && (targets.Count == 0 || targets[^1] != patrol.CurrentWpNumber)) targets.Add(patrol.CurrentWpNumber);
            slowed |= patrol.mustslowdown;
            double t = w.Clock.Time;
            // Each time window is about one step wide. The position from the first is compared
            // with the second, nearly three seconds later, and must be exactly equal.
            if (t > 12.1 && t < 12.12) stopped = car.Position;
            if (t > 14.9 && t < 14.92)
            {
                Assert.False(patrol.IsMoving);
                Assert.Equal(stopped, car.Position);
                stoppedZ = car.Position.Z;
            }
        }
        Assert.Contains("TargetWpToGo:Loop-0", log.Lines);
        // NaN would mean that no frame fell in the second window and its assertions never ran.
        Assert.False(float.IsNaN(stoppedZ));
        Assert.True(patrol.IsMoving);
        Assert.True(slowed);
        Assert.True(targets.Count >= 5, string.Join(",", targets));
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, targets.Take(5));
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
