using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The car's two light groups: the front lights flip with the switch (lit at the start only when
/// <see cref="frontlightson"/>), the rear lights follow a reversing pedal. The latest car
/// publishes itself as <see cref="me"/> for the on-screen controls.
/// </summary>
public sealed class MyCarLights : Behaviour
{
    public SceneObject? frontlights;
    public SceneObject? rearlights;
    public bool frontlightson;

    public static MyCarLights? me;

    /// <summary>The published car, unless it went with its scene.</summary>
    public static MyCarLights? Current => me != null && me.Owner.World != null && !me.Owner.IsRemoved ? me : null;

    public override void OnCreate()
    {
        me = this;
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
