using Seram.Engine;

namespace Seram.Game;

/// <summary>Music that plays on through a scene change and stops <see cref="destroyafter"/> seconds after it began.</summary>
public sealed class ContinousMusic : Behaviour
{
    public float destroyafter = 5f;

    public override void OnCreate()
    {
        World.KeepAcrossScenes(Owner);
        StartRoutine(DestroyMe(destroyafter));
    }

    private IEnumerator<Wait> DestroyMe(float delay)
    {
        yield return Wait.Seconds(delay);
        World.Remove(Owner);
    }
}
