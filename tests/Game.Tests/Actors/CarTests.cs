using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Actors.ActorRig;

namespace Seram.Game.Tests.Actors;

public class CarTests
{
    private static SceneObject Car(bool frontlightson = false)
    {
        var car = At("Car", Vector3.Zero, new VehicleController(), new CarDriveInput());
        car.Tag = "Player";
        car.Add(new Collider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.7f, 0), IsTrigger = true });
        var front = At("FrontLights", Vector3.Zero);
        var rear = At("RearLights", Vector3.Zero);
        car.AddChild(front);
        car.AddChild(rear);
        car.Add(new MyCarLights { frontlights = front, rearlights = rear, frontlightson = frontlightson });
        return car;
    }

    private static World Road(CodeScenes? scenes = null)
    {
        scenes ??= new CodeScenes();
        scenes.Scene("Road", () => new[] { Car(), At("Hud", Vector3.Zero, new MyCarButtonClicks()) });
        var w = new World(new WorldOptions { Scenes = scenes, RandomSeed = 1 });
        w.Scenes.LoadNow("Road");
        w.Step(Step);
        return w;
    }

    private static bool Lit(World w, string group) => w.AllObjects().First(o => o.Name == group).ActiveSelf;

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(-0.3f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    public void The_pedal_lights_the_rear_lamps_only_when_reversing(float pedal, bool rearLit)
    {
        var w = Road();
        var hud = w.Get("Hud").Get<MyCarButtonClicks>()!;
        hud.CarAccel(-1f);
        hud.CarAccel(pedal);
        Assert.Equal(pedal, MyCarController.carAcceleration);
        Assert.Equal(rearLit, Lit(w, "RearLights"));
        // Steering never touches a light.
        hud.CarSteer(0.5f);
        Assert.Equal(0.5f, MyCarController.carSteer);
        Assert.Equal(rearLit, Lit(w, "RearLights"));
        Assert.False(Lit(w, "FrontLights"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_front_lights_start_as_set_and_two_presses_restore_them(bool frontlightson, bool startLit)
    {
        var scenes = new CodeScenes().Scene("Road", () => new[] { Car(frontlightson), At("Hud", Vector3.Zero, new MyCarButtonClicks()) });
        var w = new World(new WorldOptions { Scenes = scenes });
        w.Scenes.LoadNow("Road");
        w.Step(Step);
        Assert.Equal(startLit, Lit(w, "FrontLights"));
        Assert.False(Lit(w, "RearLights"));
        var hud = w.Get("Hud").Get<MyCarButtonClicks>()!;
        hud.SwitchFrontLights();
        Assert.Equal(!startLit, Lit(w, "FrontLights"));
        hud.SwitchFrontLights();
        Assert.Equal(startLit, Lit(w, "FrontLights"));
        Assert.Same(w.AllObjects().First(o => o.Name == "Car").Get<MyCarLights>(), MyCarLights.me);
    }

    [Fact]
    public void Without_a_car_the_controls_still_keep_their_values()
    {
        var scenes = new CodeScenes().Scene("Bare", () => new[] { At("Hud", Vector3.Zero, new MyCarButtonClicks()) });
        var w = new World(new WorldOptions { Scenes = scenes });
        w.Scenes.LoadNow("Bare");
        w.Step(Step);
        var hud = w.Get("Hud").Get<MyCarButtonClicks>()!;
        hud.CarAccel(-1f);
        hud.SwitchFrontLights();
        Assert.Equal(-1f, MyCarController.carAcceleration);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Theory]
    // Device Horizontal, Vertical, Jump; on-screen steer, pedal -> the vehicle's steering, throttle, brake, hand brake.
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, -1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0.5f, 0f, 1f, 0f, 1f, 0.5f, 0f, 0f)]
    [InlineData(-0.5f, -1f, 1f, 0.25f, 0.5f, -0.25f, 0f, 0.5f, 1f)]
    [InlineData(0f, 0.4f, 0f, 0f, 0.4f, 0f, 0.8f, 0f, 0f)]
    public void The_driver_adds_the_device_axes_to_the_controls_and_the_car_clamps_them(
        float horizontal, float vertical, float jump, float steer, float pedal,
        float steering, float throttle, float brake, float handBrake)
    {
        var w = Road();
        MyCarController.Steer(steer);
        MyCarController.Accelerate(pedal);
        w.Input.Horizontal = horizontal;
        w.Input.Vertical = vertical;
        w.Input.Jump = jump;
        w.Step(Step);
        var v = w.Get("Car").Get<VehicleController>()!;
        Assert.Equal((throttle, brake, handBrake), (v.Throttle, v.Brake, v.HandBrake));
        // Keys and buttons steer in over a fifth of a second: a tenth of full lock after one step.
        Assert.Equal(MathF.Sign(steering) * MathF.Min(MathF.Abs(steering), 0.1f), v.Steering, 1e-4f);
    }

    [Fact]
    public void Key_steering_ramps_in_over_a_fifth_of_a_second_and_turns_less_at_speed_while_the_stick_stays_analogue()
    {
        var w = Road();
        var v = w.Get("Car").Get<VehicleController>()!;
        w.Input.Horizontal = 1f;
        w.Run(0.1f);
        Assert.Equal(0.5f, v.Steering, 1e-3f);
        w.Run(0.1f);
        Assert.Equal(1f, v.Steering, 1e-3f);
        // Let go: back to straight in half the time.
        w.Input.Horizontal = 0f;
        w.Run(0.1f);
        Assert.Equal(0f, v.Steering, 1e-3f);

        // The stick is taken as it is, at once, at any speed.
        w.Input.Stick = new Vector2(0.4f, 0f);
        w.Input.Horizontal = 0.4f;
        w.Step(Step);
        Assert.Equal(0.4f, v.Steering, 1e-4f);

        // At top speed a held key turns the wheel only a quarter of the way.
        w.Input.Stick = Vector2.Zero;
        w.Input.Horizontal = 0f;
        v.Speed = v.MaxSpeed;
        w.Input.Vertical = 1f;
        w.Input.Horizontal = 1f;
        w.Run(0.5f);
        Assert.Equal(0.25f, v.Steering, 1e-3f);
    }

    [Fact]
    public void A_pedal_held_through_a_scene_change_keeps_the_next_car_going_until_released()
    {
        var scenes = new CodeScenes().Scene("Next", () => new[] { Car(), At("Hud", Vector3.Zero, new MyCarButtonClicks()) });
        var w = Road(scenes);
        w.Get("Hud").Get<MyCarButtonClicks>()!.CarAccel(1f);
        w.Scenes.Load("Next");
        w.Run(1f);
        Assert.Equal("Next", w.Scenes.ActiveScene.Name);
        var car = w.Get("Car");
        Assert.True(car.Get<VehicleController>()!.Speed > 4f);
        w.Get("Hud").Get<MyCarButtonClicks>()!.CarAccel(0f);
        w.Step(Step);
        Assert.Equal(0f, car.Get<VehicleController>()!.Throttle);
    }

    [Fact]
    public void Restart_loads_the_scene_the_controls_were_made_in()
    {
        var scenes = new CodeScenes();
        var w = Road(scenes);
        var first = w.Get("Car");
        w.Get("Hud").Get<MyCarButtonClicks>()!.RestartLevel();
        w.Step(Step);
        Assert.Equal("Road", w.Scenes.ActiveScene.Name);
        Assert.Equal(2, w.Scenes.LoadCount);
        Assert.NotSame(first, w.Get("Car"));
    }

    [Fact]
    public void The_car_carries_its_trigger_so_its_own_behaviours_see_volumes()
    {
        var scenes = new CodeScenes()
            .Template("LoadingSceneOverlay", () => new SceneObject("LoadingSceneOverlay"))
            .Scene("Village", () => new[] { new SceneObject("Arrived") });
        var w = Road(scenes);
        var car = w.Get("Car");
        car.Add(new SceneJumper());
        var volume = At("SceneJumper-Village", new Vector3(0, 0, 12), new Collider { Size = new Vector3(8, 3, 1), IsTrigger = true });
        volume.Tag = "SceneJumper";
        w.Add(volume);
        w.Input.Vertical = 1f;
        w.Run(3f);
        Assert.Null(w.Find("Arrived"));
        Assert.True(car.Position.Z > 10f);
        w.Run(2f);
        Assert.NotNull(w.Find("Arrived"));
    }
}
