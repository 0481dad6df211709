using Seram.Engine;

namespace Seram.Game;

/// <summary>Moves its scene on by itself after a number of seconds.</summary>
public sealed class ChangeSceneByTimer : Behaviour
{
    public float csTimer = 10f;
    [SceneName] public string sceneName = "MainMenu";

    public override void OnCreate() => StartRoutine(ChangeScene());

    public IEnumerator<Wait> ChangeScene()
    {
        yield return Wait.Seconds(csTimer);
        World.Scenes.Load(sceneName);
    }
}
