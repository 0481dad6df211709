using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The car's two light groups: the front lights flip with the switch (lit at the start only when
/// <see cref="frontlightson"/>), the rear lights follow a reversing pedal. The latest car in a
/// world is the one the on-screen controls switch.
/// </summary>
public sealed class MyCarLights : Behaviour
{
    public SceneObject? frontlights;
    public SceneObject? rearlights;
    public bool frontlightson;

#pragma warning disable IDE1006 // the name tests use
    /// <summary>The latest car of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static MyCarLights? me
    {
        get => GameState.Ambient?.Firsts.Get<MyCarLights>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's latest car, unless it went with its scene.</summary>
    public static MyCarLights? Current(World world) => GameState.Of(world).Firsts.Live<MyCarLights>();

    public override void OnCreate()
    {
        GameState.Of(World).Firsts.Set(this);
        if (!frontlightson) frontlights?.SetActive(false);
        rearlights?.SetActive(false);
    }

    public void SwitchFrontLights()
    {
        if (frontlights == null || frontlights.IsRemoved) return;
        frontlights.SetActive(!frontlights.ActiveSelf);
    }

    public void SwitchRearLights(bool turnon)
    {
        if (rearlights == null || rearlights.IsRemoved) return;
        rearlights.SetActive(turnon);
    }
}
