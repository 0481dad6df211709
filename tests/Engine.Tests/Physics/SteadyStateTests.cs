using System.Numerics;
using Seram.Engine;
using Seram.Engine.Tests.Core;
using static Seram.Engine.Tests.Physics.PhysicsFixtures;

namespace Seram.Engine.Tests.Physics;

public class SteadyStateTests
{
    /// <summary>Circles its home once every 300 frames, counting the volumes it passes through.</summary>
    private sealed class Circler : Behaviour
    {
        public Vector3 Home;
        public int Entered;

        public override void OnFrame()
        {
            // From the frame number, so each lap retraces the last one exactly.
            float phase = Time.Frame % 300 * (MathF.Tau / 300);
            Owner.Position = Home + new Vector3(MathF.Cos(phase) * 3f, 0, MathF.Sin(phase) * 3f);
        }

        public override void OnTriggerEnter(Collider other) => Entered++;
    }

    [Fact]
    public void Moving_triggers_a_walking_motor_and_a_car_allocate_nothing_once_running()
    {
        var world = NewWorld();
        var rng = new Random(5);
        world.Add(Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), false));
        var circlers = new List<Circler>();
        for (int i = 0; i < 120; i++)
        {
            var pos = new Vector3(rng.NextSingle() * 40 - 20, 0.5f, rng.NextSingle() * 40 - 20);
            var o = i % 2 == 0 ? Box($"V{i}", pos, Vector3.One, true) : Sphere($"V{i}", pos, 0.5f, true);
            if (i < 30) circlers.Add(o.Add(new Circler { Home = pos }));
            world.Add(o);
        }
        var walker = new SceneObject("Walker") { LocalPosition = new Vector3(0, 0, 0) };
        var motor = walker.Add(new CharacterMotor());
        walker.Add(new Collider { Shape = ColliderShape.Capsule, Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), IsTrigger = true });
        world.Add(walker);
        var car = new SceneObject("Car") { LocalPosition = new Vector3(10, 0, 10) };
        var vehicle = car.Add(new VehicleController());
        car.Add(new Collider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0) });
        world.Add(car);
        vehicle.Drive(0.5f, 0.6f, 0.6f, 0);

        // The walker goes round a closed loop every 600 frames, so it keeps to the same triggers.
        int frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                float heading = frame % 600 * (MathF.Tau / 600);
                motor.Move(new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * 0.05f);
                world.Step(1f / 60);
            }
        }

        // Long enough for every array to have grown to the most it will hold: the last new peak
        // of overlaps (the car laps at its own pace) comes near frame 2900; none in 24000 more.
        Run(3000);
        int entered = circlers.Sum(c => c.Entered);
        // Windows of 600 frames; a real per-frame allocation shows in every one.
        Allocations.AssertNone(() => Run(600), attempts: 4);
        // The measured frames did report overlaps.
        Assert.True(circlers.Sum(c => c.Entered) > entered + 20);
    }
}
