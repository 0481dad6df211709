using System.Numerics;
using Seram.Engine;
using static Seram.Engine.Tests.Physics.PhysicsFixtures;

namespace Seram.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void An_object_moved_by_code_enters_and_leaves_a_trigger_and_both_sides_hear_it()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        var volume = world.Add(Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), true, new Contacts { Seen = log }));
        var walker = world.Add(Sphere("Walker", new Vector3(-3, 0, 0), 0.5f, false, new Contacts { Seen = log }));

        world.Step(Dt);
        Assert.Empty(log);
        walker.Position = new Vector3(-1.4f, 0, 0);
        world.Step(Dt);
        walker.Position = new Vector3(0, 0, 0);
        world.Step(Dt);
        walker.Position = new Vector3(1.6f, 0, 0);
        world.Step(Dt);

        Assert.Equal(new[] { "2:Volume>Walker", "2:Walker>Volume", "4:Volume<Walker", "4:Walker<Volume" }, Lines(log));
        Assert.NotNull(volume);
    }

    [Fact]
    public void A_child_moved_by_its_parent_enters_a_trigger()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        world.Add(Box("Volume", new Vector3(0, 0, 5), new Vector3(2, 2, 2), true, new Contacts { Seen = log }));
        var carrier = new SceneObject("Carrier");
        carrier.AddChild(Sphere("Passenger", new Vector3(0, 0, 1), 0.3f, false));
        world.Add(carrier);

        world.Step(Dt);
        carrier.Position = new Vector3(0, 0, 3);
        world.Step(Dt);
        // Turning the carrier swings the passenger out of the volume.
        carrier.Rotation = MathUtil.Euler(0, 180, 0);
        world.Step(Dt);

        Assert.Equal(new[] { "2:Volume>Passenger", "3:Volume<Passenger" }, Lines(log));
    }

    [Fact]
    public void Two_solids_report_nothing_and_a_solid_in_a_trigger_does()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        world.Add(Box("Wall", Vector3.Zero, Vector3.One, false, new Contacts { Seen = log }));
        world.Add(Box("Crate", new Vector3(0.4f, 0, 0), Vector3.One, false, new Contacts { Seen = log }));
        world.Add(Box("Zone", new Vector3(-0.5f, 0, 0), Vector3.One, true, new Contacts { Seen = log }));
        world.Step(Dt);
        Assert.Equal(new[] { "1:Wall>Zone", "1:Zone>Wall", "1:Crate>Zone", "1:Zone>Crate" }, Lines(log));
    }

    [Fact]
    public void Static_overlaps_are_reported_once_and_not_again_while_nothing_moves()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        world.Add(Box("A", Vector3.Zero, Vector3.One, true, new Contacts { Seen = log }));
        world.Add(Box("B", new Vector3(0.5f, 0, 0), Vector3.One, true));
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(new[] { "1:A>B" }, Lines(log));
    }

    [Fact]
    public void Deactivating_drops_the_pair_silently_and_reactivating_enters_again()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        world.Add(Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), true, new Contacts { Seen = log }));
        var ghost = world.Add(Sphere("Ghost", Vector3.Zero, 0.5f, false));
        world.Step(Dt);
        ghost.SetActive(false);
        world.Step(Dt);
        world.Step(Dt);
        ghost.SetActive(true);
        world.Step(Dt);
        world.Remove(ghost);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(new[] { "1:Volume>Ghost", "4:Volume>Ghost" }, Lines(log));
    }

    [Fact]
    public void Leaving_one_volume_is_told_before_entering_the_next_in_the_same_step()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        // B is registered before A, so enter-before-leave or registration order would put B first.
        world.Add(Box("B", new Vector3(5, 0, 0), Vector3.One, true));
        world.Add(Box("A", Vector3.Zero, Vector3.One, true));
        var player = world.Add(Sphere("Player", Vector3.Zero, 0.3f, false, new Contacts { Seen = log }));
        world.Step(Dt);
        player.Position = new Vector3(5, 0, 0);
        world.Step(Dt);
        Assert.Equal(new[] { "1:Player>A", "2:Player<A", "2:Player>B" }, Lines(log));
    }

    [Fact]
    public void A_rigid_body_carries_its_child_collider_and_the_body_hears_the_notice_too()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        world.Add(Box("Gate", new Vector3(0, 0, 1.05f), new Vector3(4, 4, 0.2f), true));
        var cart = new SceneObject("Cart");
        cart.Add(new RigidBody { Velocity = new Vector3(0, 0, 5) });
        cart.Add(new Contacts { Seen = log });
        cart.AddChild(Sphere("Bumper", Vector3.Zero, 0.2f, false));
        world.Add(cart);
        for (int i = 0; i < 25; i++) world.Step(Dt);
        // 0.1 a step from z=0: the bumper (radius 0.2) reaches the gate's face at 0.95 in step 8 and clears 1.15 in step 14.
        Assert.Equal(new[] { "8:Cart>Gate", "14:Cart<Gate" }, Lines(log));
        Assert.Equal(new Vector3(0, 0, 2.5f), cart.Position, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void Colliders_of_the_same_body_do_not_trigger_each_other()
    {
        var world = NewWorld();
        var log = new List<(SceneObject, Collider, bool, long)>();
        var player = new SceneObject("Player");
        player.Add(new CharacterMotor { Gravity = 0 });
        player.Add(new Collider { Shape = ColliderShape.Capsule, Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), IsTrigger = true });
        player.Add(new Contacts { Seen = log });
        player.AddChild(Sphere("Foot", Vector3.Zero, 0.2f, false));
        world.Add(player);
        for (int i = 0; i < 3; i++) world.Step(Dt);
        Assert.Empty(log);
    }

    public static TheoryData<string, ColliderShape, Vector3, Vector3, float, bool> ShapeCases => new()
    {
        // name, other shape, other position, other euler degrees, other size/radius, overlaps a unit box at the origin turned 45 degrees about Y
        { "sphere off the turned corner: bounds overlap, box does not", ColliderShape.Sphere, new Vector3(0.62f, 0, 0.62f), Vector3.Zero, 0.2f, false },
        { "sphere touching the corner", ColliderShape.Sphere, new Vector3(0.9f, 0, 0), Vector3.Zero, 0.2f, true },
        { "sphere just short of the corner", ColliderShape.Sphere, new Vector3(0.92f, 0, 0), Vector3.Zero, 0.2f, false },
        { "box face overlapping the corner", ColliderShape.Box, new Vector3(1.1f, 0, 0), Vector3.Zero, 1f, true },
        { "box face clear of the corner", ColliderShape.Box, new Vector3(1.25f, 0, 0), Vector3.Zero, 1f, false },
        { "upright capsule beside the corner", ColliderShape.Capsule, new Vector3(0.85f, 0, 0), Vector3.Zero, 0.2f, true },
        { "upright capsule clear of the corner", ColliderShape.Capsule, new Vector3(0.95f, 0, 0), Vector3.Zero, 0.2f, false },
        { "lying capsule over the top", ColliderShape.Capsule, new Vector3(0, 0.65f, 0), new Vector3(0, 0, 90), 0.2f, true },
        { "lying capsule above the top", ColliderShape.Capsule, new Vector3(0, 0.75f, 0), new Vector3(0, 0, 90), 0.2f, false },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Shapes_overlap_exactly_on_simple_cases(string name, ColliderShape shape, Vector3 pos, Vector3 euler, float size, bool expected)
    {
        var box = new SceneObject("Box") { LocalRotation = MathUtil.Euler(0, 45, 0) };
        var boxCollider = box.Add(new Collider { Shape = ColliderShape.Box, Size = Vector3.One });
        var other = new SceneObject("Other") { LocalPosition = pos, LocalRotation = MathUtil.Euler(euler) };
        var otherCollider = other.Add(shape switch
        {
            ColliderShape.Box => new Collider { Shape = shape, Size = new Vector3(size) },
            ColliderShape.Sphere => new Collider { Shape = shape, Radius = size },
            _ => new Collider { Shape = shape, Radius = size, Height = 1f },
        });
        Assert.True(expected == PhysicsWorld.Overlaps(boxCollider, otherCollider), name);
        Assert.True(expected == PhysicsWorld.Overlaps(otherCollider, boxCollider), name);
    }

    [Theory]
    [InlineData(0.693f, true)]
    [InlineData(0.713f, false)]
    public void Boxes_meeting_edge_to_edge_are_told_apart_in_any_orientation(float bottomOfUpper, bool expected)
    {
        // Two unit boxes standing on an edge, the upper one crossed at right angles, the whole pair
        // turned so that only the axis across both edges separates them.
        var frame = new SceneObject("Frame") { LocalRotation = MathUtil.Euler(30, 40, 50), LocalPosition = new Vector3(3, 1, 2) };
        var lower = frame.AddChild(new SceneObject("Lower") { LocalRotation = MathUtil.Euler(0, 0, 45) });
        var upper = frame.AddChild(new SceneObject("Upper")
        {
            LocalRotation = MathUtil.Euler(45, 0, 0),
            LocalPosition = new Vector3(0, bottomOfUpper + MathF.Sqrt(0.5f), 0),
        });
        var a = lower.Add(new Collider { Size = Vector3.One });
        var b = upper.Add(new Collider { Size = Vector3.One });
        Assert.Equal(expected, PhysicsWorld.Overlaps(a, b));
    }

    [Fact]
    public void Capsules_cross_and_miss_by_their_segments()
    {
        var a = new SceneObject("A");
        var ca = a.Add(new Collider { Shape = ColliderShape.Capsule, Radius = 0.1f, Height = 4f });
        var b = new SceneObject("B") { LocalPosition = new Vector3(0, 0, 0.15f), LocalRotation = MathUtil.Euler(0, 0, 90) };
        var cb = b.Add(new Collider { Shape = ColliderShape.Capsule, Radius = 0.1f, Height = 4f });
        Assert.True(PhysicsWorld.Overlaps(ca, cb));
        b.LocalPosition = new Vector3(0, 0, 0.25f);
        Assert.False(PhysicsWorld.Overlaps(ca, cb));
        // A scaled object scales its collider: twice the radius reaches again.
        b.LocalScale = new Vector3(2, 1, 2);
        Assert.True(PhysicsWorld.Overlaps(ca, cb));
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
