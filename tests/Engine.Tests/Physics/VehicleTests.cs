using System.Numerics;
using Seram.Engine;
using static Seram.Engine.Tests.Physics.PhysicsFixtures;

namespace Seram.Engine.Tests.Physics;

public class VehicleTests
{
    private static (World, SceneObject, VehicleController) Road()
    {
        var world = NewWorld();
        world.Add(Box("Road", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), false));
        var car = new SceneObject("Car");
        var vehicle = car.Add(new VehicleController());
        world.Add(car);
        return (world, car, vehicle);
    }

    private static void Run(World world, float seconds)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++) world.Step(Dt);
    }

    [Theory]
    // steering, accelerator, foot brake, hand brake -> steering, throttle, brake, hand brake
    [InlineData(2f, -1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-3f, 0.5f, 0.5f, 2f, -1f, 0.5f, 0f, 1f)]
    [InlineData(0.25f, 2f, -0.4f, -1f, 0.25f, 1f, 0.4f, 0f)]
    [InlineData(0f, -2f, -2f, 0.5f, 0f, 0f, 1f, 0.5f)]
    public void Drive_clamps_its_inputs(float steer, float accel, float foot, float hand, float steering, float throttle, float brake, float handBrake)
    {
        var v = new VehicleController();
        v.Drive(steer, accel, foot, hand);
        Assert.Equal((steering, throttle, brake, handBrake), (v.Steering, v.Throttle, v.Brake, v.HandBrake));
    }

    [Fact]
    public void A_positive_pedal_drives_forward_up_to_the_top_speed()
    {
        var (world, car, v) = Road();
        v.Drive(0, 1, 1, 0);
        Run(world, 1f);
        Assert.Equal(v.Acceleration, v.Speed, 3);
        // Speed is raised before each step's move: a dt squared times 1 + 2 + ... + 50.
        Assert.Equal(v.Acceleration * Dt * Dt * (50 * 51 / 2), car.Position.Z, 3);
        Assert.Equal(0f, car.Position.X, 4);
        Run(world, 10f);
        Assert.Equal(v.MaxSpeed, v.Speed, 3);
    }

    [Fact]
    public void A_negative_pedal_brakes_then_reverses_up_to_the_reverse_speed()
    {
        var (world, car, v) = Road();
        v.Speed = 12f;
        v.Drive(0, -1, -1, 0);
        // 12 units/s at 12 units/s squared: stopped after one second.
        Run(world, 0.5f);
        Assert.Equal(6f, v.Speed, 3);
        Run(world, 0.5f);
        Assert.Equal(0f, v.Speed, 3);
        Assert.True(car.Position.Z > 5.5f);
        Run(world, 0.5f);
        Assert.True(v.Speed < 0f);
        // Reversing starts in the step after the car stands (one step's worth either way).
        Assert.Equal(-v.Acceleration * 0.5f, v.Speed, v.Acceleration * Dt * 1.01f);
        Run(world, 5f);
        Assert.Equal(-v.MaxReverseSpeed, v.Speed, 3);
    }

    [Fact]
    public void The_hand_brake_stops_harder_than_the_foot_brake_and_coasting_slows_gently()
    {
        var (world, _, v) = Road();
        v.Speed = 12f;
        v.Drive(0, 0, 0, 1);
        Run(world, 0.5f);
        Assert.Equal(0f, v.Speed, 3);
        v.Speed = 12f;
        v.Drive(0, 0, 0, 0);
        Run(world, 1f);
        Assert.Equal(12f - v.RollingDeceleration, v.Speed, 3);
    }

    [Theory]
    [InlineData(1f, 8f)]
    [InlineData(-1f, 8f)]
    [InlineData(1f, -4f)]
    public void Steering_turns_by_speed_over_wheel_base_times_tan_of_the_angle(float steer, float speed)
    {
        var (world, car, v) = Road();
        v.Acceleration = 0f;
        v.RollingDeceleration = 0f;
        v.Speed = speed;
        v.Drive(steer, 0, 0, 0);
        Run(world, 0.5f);
        float expectedYaw = speed / v.WheelBase * MathF.Tan(v.MaxSteerDegrees * MathUtil.Deg2Rad) * 0.5f * steer;
        var f = car.Forward;
        // Yaw towards the car's right (-X) is positive here.
        float yaw = MathF.Atan2(-f.X, f.Z);
        Assert.Equal(expectedYaw, yaw, 3);
    }

    [Fact]
    public void A_wall_stops_the_car()
    {
        var (world, car, v) = Road();
        world.Add(Box("Wall", new Vector3(0, 1, 10), new Vector3(10, 2, 0.5f), false));
        v.Speed = 10f;
        v.Drive(0, 1, 1, 0);
        Run(world, 3f);
        // The car's sphere (radius 1) against the wall's near face at 9.75.
        Assert.Equal(8.75f, car.Position.Z, 2);
        Assert.Equal(0f, v.Speed, 2);
    }
}
