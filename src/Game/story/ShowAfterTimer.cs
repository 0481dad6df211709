using Seram.Engine;

namespace Seram.Game;

/// <summary>Shows a hidden object <see cref="timer"/> seconds after this one comes into being.</summary>
public sealed class ShowAfterTimer : Behaviour
{
    public float timer = 10f;
    public SceneObject? objecttoshow;

    private readonly Action show;

    public ShowAfterTimer() => show = () => objecttoshow?.SetActive(true);

    public override void OnCreate() => After(timer, show);
}
