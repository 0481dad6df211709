using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The driving controls' operations, bound by the scene to the on-screen pedal, reverse,
/// steering, light and restart buttons (a held button sends its value, a release sends 0).
/// </summary>
public sealed class MyCarButtonClicks : Behaviour
{
    /// <summary>The scene the controls were made in: what a restart loads.</summary>
    public Scene? scene;

    public override void OnCreate() => scene = World.Scenes.ActiveScene;

    /// <summary>Pedal value; a negative one lights the rear lights, 0 or more puts them out.</summary>
    public void CarAccel(float val)
    {
        GameState.Of(World).CarAcceleration = val;
        MyCarLights.Current(World)?.SwitchRearLights(val < 0f);
    }

    public void CarSteer(float val) => GameState.Of(World).CarSteer = val;

    public void SwitchFrontLights() => MyCarLights.Current(World)?.SwitchFrontLights();

    public void RestartLevel()
    {
        if (scene != null) World.Scenes.Load(scene.Name);
    }
}
