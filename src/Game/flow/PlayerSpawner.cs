using Seram.Engine;

namespace Seram.Game;

/// <summary>Half a second after the scene starts, puts the player on the saved start point.</summary>
public sealed class PlayerSpawner : Behaviour
{
    public SceneObject? Player;

    public override void OnCreate() => StartRoutine(PlaceThePlayer(0.5f));

    // Waits so the start-of-scene hiding rules have moved their start points first.
    public IEnumerator<Wait> PlaceThePlayer(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        Player = World.Find("Player");
        if (Player == null) yield break;
        var name = GameMain.Data(World)?.startpoint;
        var point = name == null ? null : World.Find(name);
        if (point == null) yield break;
        Player.Position = point.Position;
        Player.Rotation = point.Rotation;
    }
}
