using System.Numerics;
using Seram.Engine;
using Seram.Game;

namespace Seram.Bench;

/// <summary>
/// The moving characters at once: 50 ghosts homing in on a foot point that walks a circle,
/// 20 crowd cars on two waypoint loops, and 5 driven cars turning circles with their lights and
/// spinning wheels. Every one of them carries a trigger, so contacts come and go all the time.
/// </summary>
public static class CharacterScene
{
    public const int Chasers = 50, Patrollers = 20, Cars = 5;

    public static IEnumerable<SceneObject> Build()
    {
        var rng = new Random(11);
        var list = new List<SceneObject>();
        var foot = new SceneObject("PlayerFoot");
        foot.Add(new Circler { Radius = 8f, Speed = 0.4f });
        list.Add(foot);

        for (int i = 0; i < Chasers; i++)
        {
            var ghost = new SceneObject($"Ghost{i}") { Tag = "Chaser", LocalPosition = new Vector3((rng.NextSingle() - 0.5f) * 60f, 0f, (rng.NextSingle() - 0.5f) * 60f) };
            ghost.Add(new Collider { Shape = ColliderShape.Capsule, Radius = 0.35f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0), IsTrigger = true });
            ghost.Add(new enemymover { enemySpeed = 1.5f + rng.NextSingle() * 2f });
            list.Add(ghost);
        }

        // Two square loops of four waypoints, ten crowd cars on each.
        for (int r = 0; r < 2; r++)
        {
            string route = "Loop" + r;
            var centre = new Vector3(r == 0 ? -60f : 60f, 0f, 0f);
            var container = new SceneObject(route + "Points");
            container.Add(new WayPointsRenamer { WpName = route });
            foreach (var corner in new[] { new Vector3(-15, 0, -15), new Vector3(15, 0, -15), new Vector3(15, 0, 15), new Vector3(-15, 0, 15) })
            {
                var wp = new SceneObject("Point") { Tag = route, LocalPosition = centre + corner };
                wp.Add(new Collider { Size = new Vector3(4, 3, 4), Center = new Vector3(0, 1.5f, 0), IsTrigger = true });
                container.AddChild(wp);
            }
            list.Add(container);
            for (int i = 0; i < Patrollers / 2; i++)
            {
                float along = i / (Patrollers / 2f) * 4f;
                int side = (int)along;
                float f = along - side;
                var a = new[] { new Vector3(-15, 0, -15), new Vector3(15, 0, -15), new Vector3(15, 0, 15), new Vector3(-15, 0, 15) };
                var at = Vector3.Lerp(a[side], a[(side + 1) % 4], f);
                var car = new SceneObject($"Crowd{r}-{i}") { LocalPosition = centre + at };
                car.Add(new Collider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.7f, 0), IsTrigger = true });
                car.Add(new WpPatrol { WaypointTag = route, MovementSpeed = 6f, TurningSpeed = 3f });
                list.Add(car);
            }
        }

        for (int i = 0; i < Cars; i++)
        {
            var car = new SceneObject($"Car{i}") { Tag = "Player", LocalPosition = new Vector3(-60f + i * 30f, 0f, 60f) };
            car.Add(new VehicleController());
            car.Add(new Collider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.7f, 0), IsTrigger = true });
            var front = new SceneObject("Front");
            front.Add(new Light { Kind = LightKind.Spot, Range = 30f });
            var rear = new SceneObject("Rear");
            rear.Add(new Light { Range = 5f });
            car.AddChild(front);
            car.AddChild(rear);
            car.Add(new CarDriveInput());
            car.Add(new MyCarLights { frontlights = front, rearlights = rear, frontlightson = true });
            for (int w = 0; w < 4; w++)
            {
                var wheel = new SceneObject("Wheel" + w) { LocalPosition = new Vector3(w % 2 == 0 ? 0.86f : -0.86f, 0.32f, w < 2 ? 1.35f : -1.35f), LocalRotation = MathUtil.Euler(0, 90, 0) };
                wheel.Add(new RotatingWheel { RotationSpeed = 12f });
                car.AddChild(wheel);
            }
            list.Add(car);
        }
        return list;
    }

    /// <summary>Sets the driving input every car sums: full throttle, steering part of the way round.</summary>
    public static void Drive(World world)
    {
        world.Input.Vertical = 1f;
        world.Input.Horizontal = 0.6f;
    }

    /// <summary>What the characters are doing, so a run shows they were busy while measured.</summary>
    public static string Describe(World world)
    {
        int moving = 0, near = 0;
        float speed = 0f;
        foreach (var o in world.AllObjects())
        {
            if (o.Get<WpPatrol>() is { IsMoving: true }) moving++;
            if (o.Get<VehicleController>() is { } v) speed += v.Speed / Cars;
            if (o.Get<enemymover>() != null && world.Find("PlayerFoot") is { } foot && Vector3.Distance(foot.Position, o.Position) < 3f) near++;
        }
        return $"(after the measured frames: {moving} crowd cars moving, driven cars at {speed:0.0} units/s, {near} ghosts within 3 m of the foot)";
    }

    /// <summary>Walks a circle round the origin, so the ghosts never settle.</summary>
    private sealed class Circler : Behaviour
    {
        public float Radius;
        public float Speed;
        private float phase;

        public override void OnFrame()
        {
            phase += Time.DeltaTime * Speed;
            Owner.Position = new Vector3(MathF.Cos(phase) * Radius, 0.05f, MathF.Sin(phase) * Radius);
        }
    }
}
