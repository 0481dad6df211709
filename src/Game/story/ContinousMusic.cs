using Seram.Engine;

namespace Seram.Game;

/// <summary>Music that plays on through a scene change and stops <see cref="destroyafter"/> seconds after it began.</summary>
public sealed class ContinousMusic : Behaviour
{
    public float destroyafter = 5f;

    private readonly Action destroy;

    public ContinousMusic() => destroy = () => World.Remove(Owner);

    public override void OnCreate()
    {
        World.KeepAcrossScenes(Owner);
        After(destroyafter, destroy);
    }
}
