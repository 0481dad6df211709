using Seram.Engine;

namespace Seram.Game;

#pragma warning disable CS8981, IDE1006 // the scenes name this ghost in lower case
/// <summary>
/// A ghost that homes in on "PlayerFoot" from its first frame; a touch by the player or the
/// companion ends the run in a scare scene ("TakutKunti" for the kuntilanak, else "TakutHantu").
/// </summary>
public sealed class enemymover : Behaviour
#pragma warning restore CS8981, IDE1006
{
    private const float TurnRate = 3f;

    public SceneObject? player;
    public float enemySpeed = 1f;
    public bool itiskunti;

    public override void OnCreate() => player = World.Find("PlayerFoot");

    public override void OnFrame()
    {
        // The foot point went with its scene: stand where it lost it.
        if (!Chase.Exists(player)) return;
        Chase.Step(Owner, player!.Position, TurnRate, enemySpeed, Time.DeltaTime);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var tag = other.Owner.Tag;
        if (tag != "Player" && tag != "Friend") return;
        World.Scenes.Load(itiskunti ? "TakutKunti" : "TakutHantu");
    }
}
