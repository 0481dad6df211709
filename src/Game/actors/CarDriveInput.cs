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

    public override void OnCreate() => vehicle = Owner.Get<VehicleController>();

    public override void OnPhysics()
    {
        if (vehicle == null) return;
        var input = World.Input;
        float steering = input.GetAxis("Horizontal") + MyCarController.carSteer;
        float pedal = input.GetAxis("Vertical") + MyCarController.carAcceleration;
        float handbrake = input.GetAxis("Jump");
        vehicle.Drive(steering, pedal, pedal, handbrake);
    }
}
