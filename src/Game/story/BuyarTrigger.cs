using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player's body: the volume named "BuyarTrigger" ends the run in the scene "Buyar".</summary>
public sealed class BuyarTrigger : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Name == "BuyarTrigger") World.Scenes.Load("Buyar");
    }
}
