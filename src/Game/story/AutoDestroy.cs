using Seram.Engine;

namespace Seram.Game;

/// <summary>Removes its own object <see cref="destroyTimer"/> seconds after creation (sounds, effects).</summary>
public sealed class AutoDestroy : Behaviour
{
    public float destroyTimer = 3f;

    public override void OnCreate()
    {
        StartRoutine(DestroyMe(destroyTimer));
    }

    private IEnumerator<Wait> DestroyMe(float delay)
    {
        yield return Wait.Seconds(delay);
        World.Remove(Owner);
    }
}
