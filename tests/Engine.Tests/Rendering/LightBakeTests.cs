using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Rendering;

public sealed class LightBakeTests
{
    private static readonly BakeLamp Point = new(new Vector3(0, 4, 0), -Vector3.UnitY, new Vector3(2, 1, 0.5f), new Vector4(8, -1, -1, 0));

    [Theory]
    // Straight below at 4 of 8 m: n.l = 1, fall 0.5, squared 0.25.
    [InlineData(0f, 0f, 0.25f)]
    // At the range and past it: nothing.
    [InlineData(0f, -4f, 0f)]
    [InlineData(10f, 0f, 0f)]
    // Off to the side at 3 m: distance 5, n.l = 4/5, fall 3/8.
    [InlineData(3f, 0f, 0.8f * 0.375f * 0.375f)]
    public void A_point_lamp_lights_the_ground_as_the_shader_does(float x, float y, float expected)
    {
        var c = LightBake.Shade(Point, new Vector3(x, y, 0), Vector3.UnitY);
        Assert.Equal(2 * expected, c.X, 4);
        Assert.Equal(0.5f * expected, c.Z, 4);
    }

    [Fact]
    public void A_surface_facing_away_gets_nothing()
    {
        Assert.Equal(Vector3.Zero, LightBake.Shade(Point, Vector3.Zero, -Vector3.UnitY));
    }

    [Fact]
    public void A_spot_lights_only_inside_its_cone()
    {
        float half = 20f * MathUtil.Deg2Rad;
        var spot = new BakeLamp(new Vector3(0, 4, 0), -Vector3.UnitY, Vector3.One, new Vector4(10, MathF.Cos(half), MathF.Cos(half * 0.7f), 1));
        Assert.True(LightBake.Shade(spot, Vector3.Zero, Vector3.UnitY).X > 0.3f);
        // 45 degrees off its axis is outside a 20 degree half cone.
        Assert.Equal(0f, LightBake.Shade(spot, new Vector3(4, 0, 0), Vector3.UnitY).X);
    }

    [Fact]
    public void Vertices_are_baked_where_the_shape_stands_and_the_way_it_faces()
    {
        // Two vertices of a shape lifted 1 m towards the lamp, then the shape turned over, then squashed.
        var positions = new float[] { 0, 0, 0, 3, 0, 0 };
        var normals = new float[] { 0, 1, 0, 0, 1, 0 };
        var into = new float[8];
        LightBake.Vertices(positions, normals, Matrix4x4.CreateTranslation(0, 1, 0), new[] { Point }, into);
        // At (0,1,0), 3 m below: fall 5/8.
        Assert.Equal(2 * (5f / 8) * (5f / 8), into[0], 4);
        Assert.Equal(1f, into[3]);
        Assert.True(into[4] > 0f && into[4] < into[0]);
        LightBake.Vertices(positions, normals, Matrix4x4.CreateRotationX(MathF.PI), new[] { Point }, into);
        Assert.Equal(0f, into[0]);
        // A squashed shape keeps its normals facing the right way.
        LightBake.Vertices(positions, normals, Matrix4x4.CreateScale(4, 0.1f, 4), new[] { Point }, into);
        Assert.Equal(2 * 0.25f, into[0], 4);
    }

    [Fact]
    public void Only_what_nothing_moves_stands_still()
    {
        var post = new SceneObject("Post");
        var head = post.AddChild(new SceneObject("Head"));
        head.Add(new Light());
        Assert.True(StillObjects.IsStill(head));
        var car = new SceneObject("Car");
        car.Add(new RigidBody());
        var lamp = car.AddChild(new SceneObject("Lamp"));
        Assert.False(StillObjects.IsStill(lamp));
        var ghost = new SceneObject("Ghost");
        ghost.Add(new Animator());
        Assert.False(StillObjects.IsStill(ghost));
    }

    [Fact]
    public void A_baked_shape_leaves_its_lamps_out_of_the_per_pixel_list()
    {
        var world = new World(new WorldOptions { Scenes = new CodeScenes().Scene("S", () => new[] { Lamp("A", 0), Lamp("B", 1), Lamp("C", 2) }) });
        world.Scenes.LoadNow("S");
        var lights = new SceneLights();
        lights.Gather(world, Vector3.Zero);
        var into = new int[SceneLights.Max];
        var ball = new BoundingSphere(Vector3.Zero, 1);
        Assert.Equal(3, lights.Reaching(ball, into));
        var baked = new HashSet<Light> { world.Find("A")!.Get<Light>()!, world.Find("C")!.Get<Light>()! };
        Assert.Equal(1, lights.Reaching(ball, into, baked));
        Assert.Same(world.Find("B")!.Get<Light>(), lights.Sources[into[0]]);
        // At most as many as there is room for: the quality's lamps per pixel.
        Assert.Equal(2, lights.Reaching(ball, into.AsSpan(0, 2), null));
    }

    private static SceneObject Lamp(string name, float x)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(x, 2, 0) };
        o.Add(new Light { Range = 6 });
        return o;
    }
}
