using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The driver: every physics step it adds the device axes ("Horizontal", "Vertical", "Jump")
/// to the on-screen values and hands them to the car's vehicle body, which clamps them: the
/// same pedal goes in as accelerator and foot brake, so its positive part drives and its
/// negative part brakes and reverses. Keyboard, gamepad and on-screen pedal add up.
/// Steering by keys or buttons, which are all or nothing, comes in over <see cref="steerRampSeconds"/>
/// and turns less the faster the car goes (and no harder than <see cref="keyGrip"/> pulls); the gamepad's
/// stick keeps its own analogue range.
/// </summary>
public sealed class CarDriveInput : Behaviour
{
    /// <summary>Seconds for a held steering key to turn the wheel fully.</summary>
    public float steerRampSeconds = 0.2f;
    /// <summary>How much of a key's full lock is left at top speed (all of it at a standstill).</summary>
    public float steerAtTopSpeed = 0.25f;
    /// <summary>
    /// The most sideways pull (m/s²) a held key asks of the tyres: at speed it caps the lock, so a held
    /// key bends the car's path in a wide curve, not round on the spot; 0 leaves only <see cref="steerAtTopSpeed"/>.
    /// </summary>
    public float keyGrip;

    private VehicleController? vehicle;
    private GameState? state;
    private float keySteer;

    public override void OnCreate()
    {
        vehicle = Owner.Get<VehicleController>();
        state = GameState.Of(World);
    }

    public override void OnPhysics()
    {
        if (vehicle == null || state == null) return;
        var input = World.Input;
        float stick = input.Stick.X;
        float keys = Math.Clamp(input.GetAxis("Horizontal") - stick + state.CarSteer, -1f, 1f);
        // Letting go, or swapping sides, brings the wheel back twice as fast as it went.
        float rate = Clock.FixedStep / MathF.Max(0.001f, steerRampSeconds);
        if (keys == 0f || (keySteer != 0f && MathF.Sign(keys) != MathF.Sign(keySteer))) rate *= 2f;
        keySteer = MoveTowards(keySteer, keys, rate);
        float fast = vehicle.MaxSpeed > 0f ? Math.Clamp(MathF.Abs(vehicle.Speed) / vehicle.MaxSpeed, 0f, 1f) : 0f;
        float lockLeft = 1f + (steerAtTopSpeed - 1f) * fast;
        float speed = MathF.Abs(vehicle.Speed);
        if (keyGrip > 0f && speed > 0.5f && vehicle.WheelBase > 0f && vehicle.MaxSteerDegrees > 0f)
        {
            // The turn's pull is speed² / radius, the radius wheel base / tan(wheel angle).
            float most = MathF.Atan(keyGrip * vehicle.WheelBase / (speed * speed)) / (vehicle.MaxSteerDegrees * MathUtil.Deg2Rad);
            lockLeft = MathF.Min(lockLeft, most);
        }
        float steering = stick + keySteer * lockLeft;
        float pedal = input.GetAxis("Vertical") + state.CarAcceleration;
        float handbrake = input.GetAxis("Jump");
        vehicle.Drive(steering, pedal, pedal, handbrake);
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
