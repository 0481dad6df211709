using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Actors.ActorRig;

namespace Seram.Game.Tests.Actors;

public class ChaserTests
{
    [Theory]
    // Where the foot point stands, seen from the ghost at the origin facing +Z.
    [InlineData(0f, 3f, 4f)]
    [InlineData(0f, -3f, 4f)]
    [InlineData(4f, 0f, -3f)]
    [InlineData(-2f, 6f, 3f)]
    public void A_full_turn_in_one_frame_faces_the_target_and_moves_along_that_slope(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        var w = Load(() => new[]
        {
            At("PlayerFoot", target),
            At("Ghost", Vector3.Zero, new enemymover { enemySpeed = 1.5f }),
        });
        // 3.0 x 1/3 s is a whole turn: the ghost faces the foot after this one frame.
        w.Step(1f / 3f);
        var ghost = w.Get("Ghost");
        var dir = Vector3.Normalize(target);
        Near(dir, ghost.Forward);
        Near(dir * 1.5f * w.Clock.DeltaTime, ghost.Position);
    }

    [Fact]
    public void A_partial_turn_moves_along_the_facing_set_in_the_same_frame()
    {
        var w = Load(() => new[]
        {
            At("PlayerFoot", new Vector3(10, 0, 0)),
            At("Ghost", Vector3.Zero, new enemymover { enemySpeed = 2f }),
        });
        w.Step(Step);
        var ghost = w.Get("Ghost");
        // A slerp of 0.06 of the way from +Z to +X is 0.06 x 90 degrees.
        float angle = 0.06f * MathF.PI / 2f;
        var facing = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        Near(facing, ghost.Forward);
        Near(facing * 2f * Step, ghost.Position);
    }

    [Fact]
    public void Without_a_foot_point_the_ghost_stays_put()
    {
        var w = Load(() => new[] { At("Ghost", new Vector3(1, 2, 3), new enemymover()) });
        w.Run(2f);
        Assert.Equal(new Vector3(1, 2, 3), w.Get("Ghost").Position);
        Assert.Equal(Quaternion.Identity, w.Get("Ghost").Rotation);
    }

    [Theory]
    [InlineData("Player", false, "TakutHantu")]
    [InlineData("Player", true, "TakutKunti")]
    [InlineData("Friend", false, "TakutHantu")]
    [InlineData("Friend", true, "TakutKunti")]
    [InlineData("Untagged", true, "Chase")]
    [InlineData("player", false, "Chase")]
    public void A_touch_by_the_player_or_the_companion_ends_the_run_in_a_scare(string tag, bool kunti, string scene)
    {
        var w = Load(() => new[]
        {
            At("PlayerFoot", new Vector3(0, 0, 20)),
            At("Ghost", Vector3.Zero, Trigger(), new enemymover { itiskunti = kunti, enemySpeed = 0f }),
            new SceneObject("Toucher") { Tag = tag, LocalPosition = new Vector3(0, 0, 5) },
        });
        w.Get("Toucher").Add(Trigger());
        w.Run(0.1f);
        Assert.Equal("Chase", w.Scenes.ActiveScene.Name);
        w.Get("Toucher").Position = Vector3.Zero;
        w.Run(0.1f);
        Assert.Equal(scene, w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_waiting_ghost_starts_after_its_wait_and_turns_at_its_own_rate()
    {
        var w = Load(() => new[]
        {
            At("PlayerFoot", new Vector3(0, 0, -8)),
            At("Ghost", Vector3.Zero, new TombleEnemyMover { WaitTime = 1f, OrSpeed = 4f, Speed = 2f }),
        });
        w.Step(Step);
        var ghost = w.Get("Ghost");
        var mover = ghost.Get<TombleEnemyMover>()!;
        w.Run(0.98f);
        Assert.False(mover.PlayerExists);
        Assert.Null(mover.Player);
        Assert.Equal(Vector3.Zero, ghost.Position);
        w.Run(0.02f);
        Assert.True(mover.PlayerExists);
        Assert.Same(w.Get("PlayerFoot"), mover.Player);
        // 4.0 x 1/4 s: facing the target (behind it) after one frame.
        var before = ghost.Position;
        w.Step(0.25f);
        Near(-Vector3.UnitZ, ghost.Forward);
        Near(before - Vector3.UnitZ * 2f * 0.25f, ghost.Position);
    }

    [Fact]
    public void A_target_that_appears_after_the_wait_is_never_chased()
    {
        var w = Load(() => new[] { At("Ghost", Vector3.Zero, new TombleEnemyMover { WaitTime = 0.5f }) });
        w.Run(0.6f);
        w.Add(At("PlayerFoot", new Vector3(0, 0, 5)));
        w.Run(3f);
        var ghost = w.Get("Ghost");
        Assert.False(ghost.Get<TombleEnemyMover>()!.PlayerExists);
        Assert.Equal(Vector3.Zero, ghost.Position);
    }

    [Fact]
    public void A_target_there_before_the_wait_ends_is_chased()
    {
        var w = Load(() => new[] { At("Ghost", Vector3.Zero, new TombleEnemyMover { WaitTime = 0.5f }) });
        w.Run(0.2f);
        w.Add(At("PlayerFoot", new Vector3(0, 0, 5)));
        w.Run(1f);
        Assert.True(w.Get("Ghost").Position.Z > 0.4f);
    }
}
