using Seram.Engine;

namespace Seram.Game;

/// <summary>Removes its own object <see cref="destroyTimer"/> seconds after creation (sounds, effects).</summary>
public sealed class AutoDestroy : Behaviour
{
    public float destroyTimer = 3f;

    private readonly Action destroy;

    public AutoDestroy() => destroy = () => World.Remove(Owner);

    public override void OnCreate() => After(destroyTimer, destroy);
}
