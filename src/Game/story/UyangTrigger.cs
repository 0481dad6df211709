using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player's body: "KuyangTrigger" sends the flying head; "DeathJumpscare" volumes end the run.</summary>
public sealed class UyangTrigger : Behaviour, ISpawnsTemplates
{
    public void NameSpawns(List<string> names) => names.Add("Uyang");

    public override void OnTriggerEnter(Collider other)
    {
        var entered = other.Owner;
        if (entered.Name == "KuyangTrigger")
        {
            World.Remove(entered);
            World.Instantiate("Uyang");
        }
        if (entered.Tag == "DeathJumpscare") World.Scenes.Load("TakutHantu");
    }
}
