using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The driver: every physics step it adds the device axes ("Horizontal", "Vertical", "Jump")
/// to the on-screen values and hands them to the car's vehicle body, which clamps them: the
/// same pedal goes in as accelerator and foot brake, so its positive part drives and its
/// negative part brakes and reverses. Keyboard, gamepad and on-screen pedal add up.
/// </summary>
public sealed class CarDriveInput : Behaviour
{
    private VehicleController? vehicle;
    private GameState? state;

    public override void OnCreate()
    {
        vehicle = Owner.Get<VehicleController>();
        state = GameState.Of(World);
    }

    public override void OnPhysics()
    {
        if (vehicle == null || state == null) return;
        var input = World.Input;
        float steering = input.GetAxis("Horizontal") + state.CarSteer;
        float pedal = input.GetAxis("Vertical") + state.CarAcceleration;
        float handbrake = input.GetAxis("Jump");
        vehicle.Drive(steering, pedal, pedal, handbrake);
    }
}
