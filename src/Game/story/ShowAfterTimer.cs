using Seram.Engine;

namespace Seram.Game;

/// <summary>Shows a hidden object <see cref="timer"/> seconds after this one comes into being.</summary>
public sealed class ShowAfterTimer : Behaviour
{
    public float timer = 10f;
    public SceneObject? objecttoshow;

    public override void OnCreate()
    {
        StartRoutine(ShowObject(timer));
    }

    private IEnumerator<Wait> ShowObject(float delay)
    {
        yield return Wait.Seconds(delay);
        objecttoshow?.SetActive(true);
    }
}
