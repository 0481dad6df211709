using Seram.Engine;

namespace Seram.Game;

/// <summary>The ghost by the road turns and screams; her animation calls <see cref="Bengok"/> and <see cref="GoToNextScene"/>.</summary>
public sealed class KuntiTengokJumpscare : Behaviour
{
    public SoundSource? asc;
    public SoundClip? kj;

    public override void OnCreate()
    {
        asc = Owner.Get<SoundSource>();
    }

    public void Bengok()
    {
        asc?.PlayOnce(kj);
    }

    public void GoToNextScene()
    {
        World.Scenes.Load("Scene13");
    }
}
