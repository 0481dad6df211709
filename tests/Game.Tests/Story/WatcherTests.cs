/*
 * Checks objects that turn to face something: a statue's head that stares while the player is
 * inside a look volume, a figure that follows the player, and a turner that follows a chosen
 * target. Graveyard builds the shared scene, the tests move the player or the target, and LooksAt
 * compares the direction faced with the direction to the eye. The eye is the PlayerCamera child,
 * not the player's body.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Story;

public class WatcherTests
{
    private static readonly Vector3 Far = new(100, 0, 100);
    /// <summary>
    /// A quarter turn, so a head reset to no rotation at all would be 90 degrees off and fail the
    /// checks.
    /// </summary>
    private static readonly Quaternion Rest = MathUtil.Euler(0, 90, 0);

    private static World Graveyard()
    {
        var scenes = new CodeScenes().Scene("Graves", () =>
        {
            var head = Obj("Head", new Vector3(0, 2, 0));
            head.LocalRotation = Rest;
            var statue = Obj("Statue", Vector3.Zero, "Untagged", head,
                Volume("Look", "LookTrigger", new Vector3(0, 0, 5)),
                Volume("LookInner", "LookTrigger", new Vector3(0, 0, 5.5f)));
            statue.Add(new ImWatchingYou { head = head });
            var player = Body(Far, new LookTrigger());
            player.AddChild(Obj("PlayerCamera", new Vector3(0, 1.6f, 0)));
            var figure = Obj("Figure", new Vector3(-3, 0, 0));
            figure.Add(new FacePlayer());
            return new[] { player, statue, figure };
        });
        return Start(scenes, "Graves");
    }

    /// <summary>
    /// A dot product above 0.999 allows about 2.6 degrees of error. The two positions must differ,
    /// since normalizing a zero vector gives NaN and the result would be false.
    /// </summary>
    private static bool LooksAt(SceneObject head, SceneObject eye) =>
        Vector3.Dot(head.Forward, Vector3.Normalize(eye.Position - head.Position)) > 0.999f;

    [Fact]
    public void The_head_stares_while_the_player_is_inside_and_snaps_back_the_frame_after_leaving()
    {
        var w = Graveyard();
        var player = w.Get("Player");
        var head = w.Get("Head");
        var eye = w.Get("PlayerCamera");
        Assert.Equal(0f, MathUtil.AngleDegrees(Rest, head.Rotation), 2);

        w.MoveTo(player, new Vector3(0.5f, 0, 4.1f));
        Assert.True(LooksAt(head, eye));
        // Walking about inside keeps the stare on the player.
        w.MoveTo(player, new Vector3(-0.5f, 0, 4.2f));
        Assert.True(LooksAt(head, eye));
        w.Run(0.5f);

        w.MoveTo(player, Far);
        Assert.False(w.Get("Statue").Get<ImWatchingYou>()!.watching);
        Assert.Equal(0f, MathUtil.AngleDegrees(Rest, head.Rotation), 2);

        // Entering again has to start the stare anew; the volume is not used up by the first
        // visit.
        w.MoveTo(player, new Vector3(0, 0, 4.5f));
        Assert.True(LooksAt(head, eye));
    }

    [Fact]
    public void Leaving_either_of_two_nested_look_volumes_ends_the_stare()
    {
        var w = Graveyard();
        var player = w.Get("Player");
        var watcher = w.Get("Statue").Get<ImWatchingYou>()!;
        w.MoveTo(player, new Vector3(0, 0, 4.2f));
        // The outer volume is centred at z = 5 and the inner at 5.5. At 5.5 the player is in both;
        // at 6.3 it is 1.3 from the outer centre but only 0.8 from the inner. The stare is a plain
        // on or off, so one exit ends it.
        w.MoveTo(player, new Vector3(0, 0, 5.5f));
        Assert.True(watcher.watching);
        // Out of the outer volume, still inside the inner one.
        w.MoveTo(player, new Vector3(0, 0, 6.3f));
        Assert.False(watcher.watching);
        Assert.Equal(0f, MathUtil.AngleDegrees(Rest, w.Get("Head").Rotation), 2);
    }

    [Fact]
    public void FacePlayer_and_FaceTowards_turn_every_frame()
    {
        var w = Graveyard();
        var player = w.Get("Player");
        var figure = w.Get("Figure");
        var eye = w.Get("PlayerCamera");
        Assert.True(LooksAt(figure, eye));
        w.MoveTo(player, new Vector3(-3, 0, -20));
        Assert.True(LooksAt(figure, eye));

        var scenes = new CodeScenes().Scene("Yard", () =>
        {
            var target = Obj("Target", new Vector3(5, 0, 0));
            var turner = Obj("Turner");
            turner.Add(new FaceTowards { lookTarget = target });
            return new[] { target, turner };
        });
        var w2 = Start(scenes, "Yard");
        Assert.True(LooksAt(w2.Get("Turner"), w2.Get("Target")));
        // The target is moved directly, and a single step must be enough for the turner to follow.
        w2.Get("Target").Position = new Vector3(0, 0, -5);
        w2.Step(Step);
        Assert.True(LooksAt(w2.Get("Turner"), w2.Get("Target")));
    }
}
