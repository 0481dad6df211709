using Seram.Engine;

namespace Seram.Game;

/// <summary>Keeps its object turned towards the player's camera.</summary>
public sealed class FacePlayer : Behaviour
{
    public SceneObject? Player;

    public override void OnCreate()
    {
        Player = World.Find("PlayerCamera");
    }

    public override void OnFrame()
    {
        if (Player != null) Owner.LookAt(Player.Position);
    }
}
