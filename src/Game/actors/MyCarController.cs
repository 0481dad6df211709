namespace Seram.Game;

/// <summary>
/// The on-screen pedal and steering of the world played on this thread (see
/// <see cref="GameState.CarAcceleration"/>; the car's own buttons set them on their world).
/// </summary>
public static class MyCarController
{
#pragma warning disable IDE1006 // the names tests use
    /// <summary>Pedal, -1..1; negative brakes and reverses.</summary>
    public static float carAcceleration
    {
        get => GameState.Ambient?.CarAcceleration ?? 0f;
        set { if (GameState.Ambient is { } s) s.CarAcceleration = value; }
    }

    /// <summary>Steering, -1..1; the sign gives the side.</summary>
    public static float carSteer
    {
        get => GameState.Ambient?.CarSteer ?? 0f;
        set { if (GameState.Ambient is { } s) s.CarSteer = value; }
    }
#pragma warning restore IDE1006

    public static void Accelerate(float val) => carAcceleration = val;

    public static void Steer(float val) => carSteer = val;
}
