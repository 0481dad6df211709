using System.Numerics;
using Seram.Engine;
using static Seram.Engine.Tests.Physics.PhysicsFixtures;

namespace Seram.Engine.Tests.Physics;

public class MotorTests
{
    /// <summary>A 40 x 40 floor whose top is at y = 0, and a walker standing at the origin.</summary>
    private static (World, SceneObject, CharacterMotor) Yard(Vector3 start)
    {
        var world = NewWorld();
        world.Add(Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), false));
        var walker = new SceneObject("Walker") { LocalPosition = start };
        var motor = walker.Add(new CharacterMotor());
        world.Add(walker);
        return (world, walker, motor);
    }

    /// <summary>Walks at the given speed along +X for the given time, asking once per frame as a player behaviour does.</summary>
    private static void Walk(World world, CharacterMotor motor, float speed, float seconds, float frame = 1f / 60)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++)
        {
            motor.Move(new Vector3(speed * frame, 0, 0));
            world.Step(frame);
        }
    }

    [Fact]
    public void A_falling_motor_lands_on_the_floor_and_stands_there()
    {
        var (world, walker, motor) = Yard(new Vector3(0, 3, 0));
        world.Step(Dt);
        Assert.False(motor.IsGrounded);
        Assert.True(walker.Position.Y < 3);
        for (int i = 0; i < 100; i++) world.Step(Dt);
        Assert.True(motor.IsGrounded);
        Assert.Equal(0f, walker.Position.Y, 3);
        Assert.Equal(0f, motor.VerticalSpeed);
        // Standing still moves nothing, so nothing near it is told of a move.
        int version = walker.TransformVersion;
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(version, walker.TransformVersion);
    }

    [Fact]
    public void A_motor_walking_off_an_edge_falls()
    {
        var world = NewWorld();
        world.Add(Box("Shelf", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), false));
        var walker = new SceneObject("Walker");
        var motor = walker.Add(new CharacterMotor());
        world.Add(walker);
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.True(motor.IsGrounded);
        Walk(world, motor, 3f, 1.5f);
        Assert.False(motor.IsGrounded);
        Assert.True(walker.Position.Y < -1f, $"y = {walker.Position.Y}");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    public void A_wall_blocks_the_motor_and_it_slides_along(float speed)
    {
        var (world, walker, motor) = Yard(Vector3.Zero);
        // A thin wall at x = 2, tall enough that no step climbs it.
        world.Add(Box("Wall", new Vector3(2, 1.5f, 0), new Vector3(0.1f, 3, 40), false));
        for (int i = 0; i < 3; i++) world.Step(Dt);
        for (int i = 0; i < 120; i++)
        {
            motor.Move(new Vector3(speed, 0, speed * 0.5f) / 60f);
            world.Step(1f / 60);
        }
        // Against the wall's near face (1.95) less the radius; still sliding along Z.
        Assert.Equal(1.95f - motor.Radius, walker.Position.X, 2);
        Assert.True(walker.Position.Z > speed * 0.5f * 1.5f, $"z = {walker.Position.Z}");
        Assert.True(motor.IsGrounded);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.34f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void The_motor_steps_onto_a_low_ledge_but_not_a_high_one(float ledge, bool climbs)
    {
        var (world, walker, motor) = Yard(Vector3.Zero);
        // A block from x = 1 to 5 whose top is at the ledge height.
        world.Add(Box("Ledge", new Vector3(3, ledge / 2, 0), new Vector3(4, ledge, 4), false));
        for (int i = 0; i < 3; i++) world.Step(Dt);
        Walk(world, motor, 2f, 2f);
        if (climbs)
        {
            Assert.Equal(ledge, walker.Position.Y, 3);
            Assert.True(walker.Position.X > 3.5f, $"x = {walker.Position.X}");
        }
        else
        {
            Assert.Equal(0f, walker.Position.Y, 3);
            Assert.Equal(1f - motor.Radius, walker.Position.X, 2);
        }
        Assert.True(motor.IsGrounded);
    }

    [Fact]
    public void A_ceiling_stops_a_jump()
    {
        var (world, walker, motor) = Yard(Vector3.Zero);
        world.Add(Box("Ceiling", new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4), false));
        for (int i = 0; i < 3; i++) world.Step(Dt);
        motor.VerticalSpeed = 6f;
        float top = 0f;
        for (int i = 0; i < 60; i++)
        {
            world.Step(Dt);
            top = MathF.Max(top, walker.Position.Y);
        }
        // The head (1.8 tall) meets the ceiling's underside at 2.4.
        Assert.Equal(2.4f - motor.Height, top, 2);
        Assert.True(motor.IsGrounded);
    }
}
