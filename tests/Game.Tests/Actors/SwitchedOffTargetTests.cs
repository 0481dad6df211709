using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Actors.ActorRig;

namespace Seram.Game.Tests.Actors;

/// <summary>
/// A target switched off after it was found still has a position: every follower keeps going
/// to it. Only a target that is gone (removed with its scene) leaves the follower standing.
/// </summary>
public class SwitchedOffTargetTests
{
    public static TheoryData<string> Followers => new() { "enemymover", "TombleEnemyMover", "FriendMover", "WpPatrol", "CamFollowsPlayer" };

    private static (World World, SceneObject Follower, SceneObject Target) Build(string kind)
    {
        var target = new Vector3(0, 0, 20);
        string targetName = kind == "WpPatrol" ? "R-0" : "PlayerFoot";
        Component follower = kind switch
        {
            "enemymover" => new enemymover { enemySpeed = 2f },
            "TombleEnemyMover" => new TombleEnemyMover { WaitTime = 0.1f, Speed = 2f },
            "FriendMover" => new FriendMover { friendSpeed = 2f },
            "WpPatrol" => new WpPatrol { WaypointTag = "R", MovementSpeed = 2f },
            _ => new CamFollowsPlayer { sSpeed = 1f },
        };
        var w = Load(() =>
        {
            var t = At(targetName, target);
            if (kind == "WpPatrol") t.Tag = "R";
            var f = At("Follower", Vector3.Zero, follower);
            return new[] { t, f };
        });
        var found = w.Get(targetName);
        if (follower is CamFollowsPlayer cam) cam.cameraTarget = found;
        // Long enough for every follower to have found its target (the waiting ghost after 0.1 s, the patrol after 0.1 s).
        w.Run(0.2f);
        return (w, w.Get("Follower"), found);
    }

    [Theory]
    [MemberData(nameof(Followers))]
    public void A_follower_keeps_going_to_a_target_switched_off(string kind)
    {
        var (w, follower, target) = Build(kind);
        float before = follower.Position.Z;
        target.SetActive(false);
        w.Run(1f);
        Assert.True(follower.Position.Z > before + 0.5f, $"{kind} stopped at z = {follower.Position.Z:0.00} (was {before:0.00}) when its target was switched off");
    }

    [Theory]
    [MemberData(nameof(Followers))]
    public void A_follower_stands_still_once_its_target_is_gone(string kind)
    {
        var (w, follower, target) = Build(kind);
        w.Remove(target);
        w.Step(Step);
        var at = follower.Position;
        w.Run(1f);
        Near(at, follower.Position);
    }
}
