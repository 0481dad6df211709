using Seram.Engine;

namespace Seram.Game;

/// <summary>Moves its scene on by itself after a number of seconds.</summary>
public sealed class ChangeSceneByTimer : Behaviour
{
    public float csTimer = 10f;
    [SceneName] public string sceneName = "MainMenu";

    private readonly Action change;

    public ChangeSceneByTimer() => change = () => World.Scenes.Load(sceneName);

    public override void OnCreate() => After(csTimer, change);
}
