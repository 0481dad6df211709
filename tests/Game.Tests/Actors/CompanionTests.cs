/*
 * Checks a companion that walks towards the PlayerFoot object and halts while a visitor tagged
 * Player is inside its trigger sphere. Walk builds the scene and runs the first step, and Visitor
 * then adds an object whose tag decides the outcome. Entering and leaving are noticed during a
 * step, so the tests move the visitor, step the world, and only then read ismoving and the isiddle
 * flag.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Actors.ActorRig;

namespace Seram.Game.Tests.Actors;

public class CompanionTests
{
    private static World Walk(bool withAnimator, Vector3 foot, float speed = 3f)
    {
        var w = Load(() =>
        {
            var friend = At("Dargo", Vector3.Zero, new Collider { Shape = ColliderShape.Sphere, Radius = 1.5f, IsTrigger = true });
            friend.Tag = "Friend";
            if (withAnimator) friend.Add(new Animator());
            friend.Add(new FriendMover { friendSpeed = speed });
            return new[] { At("PlayerFoot", foot), friend };
        });
        w.Step(Step);
        return w;
    }

    private static SceneObject Visitor(World w, string tag, Vector3 at)
    {
        var o = At("Visitor", at, Trigger(0.5f));
        o.Tag = tag;
        return w.Add(o);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_stepping_in_stops_it_idle_and_stepping_out_walks_it_on(bool withAnimator)
    {
        var w = Walk(withAnimator, new Vector3(0, 0, 50));
        var friend = w.Get("Dargo");
        var mover = friend.Get<FriendMover>()!;
        var anim = friend.Get<Animator>();
        Assert.True(mover.ismoving);
        // Without an Animator both sides are null, so this line holds for both cases of the
        // theory.
        Assert.Same(anim, mover.anim);
        w.Run(1f);
        Assert.True(friend.Position.Z > 2.8f);

        // One metre ahead lies inside the 1.5 m sphere, and the later shift of 10 m takes the
        // visitor out again.
        var player = Visitor(w, "Player", friend.Position + new Vector3(0, 0, 1));
        w.Step(Step);
        Assert.False(mover.ismoving);
        if (anim != null) Assert.True(anim.GetBool("isiddle"));
        var held = friend.Position;
        w.Run(1f);
        Assert.Equal(held, friend.Position);

        player.Position += new Vector3(0, 0, 10);
        w.Step(Step);
        Assert.True(mover.ismoving);
        if (anim != null) Assert.False(anim.GetBool("isiddle"));
        // At speed 3 half a second covers about 1.5 m, so asking for more than 1 m leaves some
        // slack.
        w.Run(0.5f);
        Assert.True(friend.Position.Z > held.Z + 1f);
    }

    [Theory]
    [InlineData("Friend")]
    [InlineData("Untagged")]
    [InlineData("Chaser")]
    public void Any_other_tag_changes_nothing(string tag)
    {
        var w = Walk(true, new Vector3(0, 0, 50));
        var friend = w.Get("Dargo");
        // The visitor appears inside the sphere and is later moved 40 m aside, so both the entry
        // and the exit are tried with the wrong tag.
        var visitor = Visitor(w, tag, new Vector3(0, 0, 1));
        w.Run(0.2f);
        visitor.Position = new Vector3(40, 0, 0);
        w.Run(0.2f);
        Assert.True(friend.Get<FriendMover>()!.ismoving);
        Assert.False(friend.Get<Animator>()!.GetBool("isiddle"));
        Assert.True(friend.Position.Z > 1f);
    }

    [Fact]
    public void Below_the_player_it_faces_them_in_one_full_turn_and_climbs_the_slope()
    {
        // The foot point is 5 m away (3, 4, 0), which gives the unit direction (0.6, 0.8, 0)
        // expected below.
        var w = Load(() => new[] { At("PlayerFoot", new Vector3(3, 4, 0)), At("Dargo", Vector3.Zero, new FriendMover()) });
        w.Step(1f / 3f);
        var friend = w.Get("Dargo");
        Near(new Vector3(0.6f, 0.8f, 0), friend.Forward);
        Near(new Vector3(0.6f, 0.8f, 0) * 3f * w.Clock.DeltaTime, friend.Position);
    }

    [Fact]
    public void Without_a_foot_point_it_stays()
    {
        var w = Load(() => new[] { At("Dargo", new Vector3(2, 0, 2), new FriendMover()) });
        w.Run(1f);
        Assert.Equal(new Vector3(2, 0, 2), w.Get("Dargo").Position);
    }
}
