using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The companion: walks after "PlayerFoot" with the ghosts' homing step, and waits (animator
/// "isiddle" true) while the player is inside its trigger volume, walking on when they leave.
/// </summary>
public sealed class FriendMover : Behaviour
{
    private const float TurnRate = 3f;

    public SceneObject? player;
    public float friendSpeed = 3f;
    public bool ismoving;
    public Animator? anim;

    public override void OnCreate()
    {
        player = World.Find("PlayerFoot");
        ismoving = true;
        anim = Owner.Get<Animator>();
    }

    public override void OnFrame()
    {
        if (!ismoving || !Chase.Exists(player)) return;
        Chase.Step(Owner, player!.Position, TurnRate, friendSpeed, Time.DeltaTime);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        ismoving = false;
        anim?.SetBool("isiddle", true);
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        ismoving = true;
        anim?.SetBool("isiddle", false);
    }
}
