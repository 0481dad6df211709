namespace Seram.Game;

/// <summary>
/// The on-screen pedal and steering values, class-wide for the whole run: the car's driver
/// input adds them to the device axes. They survive scene changes, so a pedal still held when
/// a scene ends keeps the next scene's car going until a release sends 0.
/// </summary>
public static class MyCarController
{
    /// <summary>Pedal, -1..1; negative brakes and reverses.</summary>
    public static float carAcceleration;
    /// <summary>Steering, -1..1; the sign gives the side.</summary>
    public static float carSteer;

    public static void Accelerate(float val) => carAcceleration = val;

    public static void Steer(float val) => carSteer = val;
}
