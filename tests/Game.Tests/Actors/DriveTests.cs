using System.Numerics;
using Seram.Engine;
using Seram.Game.Tests.Flow;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Actors;

/// <summary>The shipped car driven with the keys: round a bend, into a wall and a house, and back out.</summary>
public class DriveTests
{
    private static string Script(string name) => File.ReadAllText(Path.Combine(StoryContentTests.RepoRoot, "tests", "Game.Tests", "Actors", "Scripts", name));

    [Fact]
    public void The_keys_steer_the_car_round_a_bend_without_touching_a_kerb()
    {
        MyCarController.carAcceleration = MyCarController.carSteer = 0f;
        using var game = new HeadlessGame("TestBend");
        var car = game.World.Find("Player")!;
        var vehicle = car.Get<VehicleController>()!;
        int hitsAtTheEnd = -1;
        float headingAtTheEnd = float.NaN;
        game.World.Scenes.ActiveChanged += (_, _) =>
        {
            hitsAtTheEnd = vehicle.WallHits;
            headingAtTheEnd = MathUtil.ToEuler(car.Rotation).Y;
        };
        var runner = new ScriptRunner(game.Host, HeadlessGame.Step);
        Assert.True(runner.Run(Script("bend.script")) == 0, runner.Failure);
        Assert.Equal(0, hitsAtTheEnd);
        // Round the quarter circle: heading west on the way out.
        Assert.InRange(headingAtTheEnd, -100f, -75f);
    }

    // W for a while, then W and A held together for a second: how far the car's heading swings.
    [Theory]
    [InlineData(1.5f, 45f)]
    [InlineData(3.5f, 32f)]
    public void A_steering_key_held_at_speed_bends_the_cars_path_without_spinning_it(float run, float mostDegrees)
    {
        MyCarController.carAcceleration = MyCarController.carSteer = 0f;
        using var game = new HeadlessGame("TestBend");
        var runner = new ScriptRunner(game.Host, HeadlessGame.Step);
        var car = game.World.Find("Player")!;
        Assert.Null(runner.Execute("wait 0.5"));
        Assert.Null(runner.Execute(FormattableString.Invariant($"key W {run}")));
        float before = MathUtil.ToEuler(car.Rotation).Y;
        Assert.Null(runner.Execute("key W+A 1"));
        float turned = MathF.Abs(MathF.IEEERemainder(MathUtil.ToEuler(car.Rotation).Y - before, 360f));
        Assert.True(turned > 10f && turned < mostDegrees, $"a second of W+A at {car.Get<VehicleController>()!.Speed:0.0} m/s turned the car {turned:0.0} degrees");
    }

    [Fact]
    public void After_a_bend_and_a_stop_the_chase_camera_comes_round_behind_the_car()
    {
        MyCarController.carAcceleration = MyCarController.carSteer = 0f;
        using var game = new HeadlessGame("TestBend");
        var runner = new ScriptRunner(game.Host, HeadlessGame.Step);
        var car = game.World.Find("Player")!;
        // Round the bend, heading west, then brake to a stop.
        foreach (var line in new[] { "wait 0.5", "key W 4.3", "key W+D 3.2", "key S 1.5", "wait 2" }) Assert.Null(runner.Execute(line));
        Assert.InRange(MathUtil.ToEuler(car.Rotation).Y, -110f, -60f);
        var cam = game.World.Find("ChaseCam")!;
        var back = cam.Position - car.Position;
        back.Y = 0f;
        var ahead = car.Forward;
        ahead.Y = 0f;
        // Behind the car, looking along it, as at the start of the drive.
        float along = Vector3.Dot(back, Vector3.Normalize(ahead));
        Assert.True(along < -7f, $"the camera stands {along:0.0} m along the car's heading ({back.Length():0.0} m away)");
    }

    public static TheoryData<string, string[], string> Crashes => new()
    {
        // Straight on at full speed through the gap in the bend's outer kerb, into the house.
        { "TestBend", new[] { "key W 7.5" }, "CrashHouse" },
        // Scene9's street at full speed, then hard left into the kerb by the houses.
        { "Scene9", new[] { "key W 3", "key W+A 1.5" }, "EdgeLeft" },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_car_driven_into_a_wall_or_a_house_at_full_speed_stays_out_of_it_and_reverses_out_within_two_seconds(string scene, string[] keys, string obstacle)
    {
        MyCarController.carAcceleration = MyCarController.carSteer = 0f;
        using var game = new HeadlessGame(scene);
        var runner = new ScriptRunner(game.Host, HeadlessGame.Step);
        var car = game.World.Find("Player")!;
        var vehicle = car.Get<VehicleController>()!;
        var solid = game.World.Find(obstacle)!.Get<Collider>() ?? game.World.Find(obstacle)!.GetInChildren<Collider>()!;
        float worstInside = 0f;
        game.Host.Draw = () => worstInside = MathF.Max(worstInside, Inside(solid, Nose(car)));
        Assert.Null(runner.Execute("wait 1"));
        foreach (var line in keys) Assert.Null(runner.Execute(line));
        Assert.True(vehicle.WallHits > 0, $"the car never reached {obstacle}");
        // Held against it, still pressing on.
        Assert.Null(runner.Execute("key W 1"));
        var stuckAt = car.Position;
        Assert.True(worstInside < 0.05f, $"the car's nose went {worstInside:0.00} m into {obstacle}");

        Assert.Null(runner.Execute("key S 2"));
        float out_ = Vector3.Distance(stuckAt, car.Position);
        Assert.True(out_ > 3f, $"two seconds of reverse moved the car only {out_:0.00} m from {obstacle}");
        Assert.True(worstInside < 0.05f, $"the car's nose went {worstInside:0.00} m into {obstacle}");
    }

    /// <summary>The middle of the front bumper, a little above the ground.</summary>
    private static Vector3 Nose(SceneObject car) => car.Position + car.Forward * 2.1f + new Vector3(0, 0.8f, 0);

    /// <summary>How deep a point is inside a box collider (0 outside).</summary>
    private static float Inside(Collider box, Vector3 p)
    {
        var local = Vector3.Transform(p - box.Owner.Position, Quaternion.Inverse(box.Owner.Rotation)) - box.Center;
        var half = box.Size * 0.5f;
        var d = half - new Vector3(MathF.Abs(local.X), MathF.Abs(local.Y), MathF.Abs(local.Z));
        return d.X > 0 && d.Y > 0 && d.Z > 0 ? MathF.Min(d.X, MathF.Min(d.Y, d.Z)) : 0f;
    }
}
