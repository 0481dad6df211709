using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// A ghost that waits <see cref="WaitTime"/> seconds, looks for "PlayerFoot" once, and chases it
/// if it was there. It has no touch reaction of its own (a scene pairs it with a scare volume).
/// </summary>
public sealed class TombleEnemyMover : Behaviour
{
    public float Speed = 1f;
    public float OrSpeed = 2f;
    public float WaitTime = 2f;
    public SceneObject? Player;
    public bool PlayerExists;

    public override void OnCreate()
    {
        PlayerExists = false;
        StartRoutine(StartMoving());
    }

    /// <summary>One look-up after the wait; a target that turns up later is never chased.</summary>
    public IEnumerator<Wait> StartMoving()
    {
        yield return Wait.Seconds(WaitTime);
        var found = World.Find("PlayerFoot");
        if (found == null) yield break;
        Player = found;
        PlayerExists = true;
    }

    public override void OnFrame()
    {
        if (!PlayerExists || !Chase.Exists(Player)) return;
        Chase.Step(Owner, Player!.Position, OrSpeed, Speed, Time.DeltaTime);
    }
}
