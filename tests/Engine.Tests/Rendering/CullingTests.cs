using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Rendering;

/// <summary>
/// What the renderer leaves out: lights that cannot reach a shape, shapes outside the view or
/// lost in the fog. Each rule must be conservative: whatever would show a pixel is kept.
/// </summary>
public sealed class CullingTests
{
    private static World WorldWith(params SceneObject[] roots)
    {
        var world = new World(new WorldOptions { Scenes = new CodeScenes().Scene("S", () => roots) });
        world.Scenes.LoadNow("S");
        return world;
    }

    // A lamp at the origin shining along +Z (a spot's full cone 60 degrees), range 10.
    private static SceneLights OneLight(LightKind kind)
    {
        var lamp = new SceneObject("Lamp");
        lamp.Add(new Light { Kind = kind, Range = 10, Angle = 60 });
        var lights = new SceneLights();
        lights.Gather(WorldWith(lamp), Vector3.Zero);
        return lights;
    }

    public static TheoryData<string, LightKind, Vector3, float, bool> Reach => new()
    {
        { "in range", LightKind.Point, new Vector3(0, 0, 9.5f), 0.1f, true },
        { "beyond the range", LightKind.Point, new Vector3(0, 0, 10.5f), 0.1f, false },
        { "beyond, but its edge is in range", LightKind.Point, new Vector3(0, 0, 10.5f), 1f, true },
        { "behind a point light", LightKind.Point, new Vector3(0, 0, -5), 0.5f, true },
        { "inside a spot's cone", LightKind.Spot, new Vector3(0, 0, 5), 0.1f, true },
        { "beside a spot's cone", LightKind.Spot, new Vector3(5, 0, 5), 0.1f, false },
        { "beside the cone, but wide enough to reach into it", LightKind.Spot, new Vector3(5, 0, 5), 2.5f, true },
        { "behind a spot", LightKind.Spot, new Vector3(0, 0, -5), 1f, false },
        { "round the spot itself", LightKind.Spot, new Vector3(0, 0, -0.5f), 1f, true },
        { "in the cone but beyond the range", LightKind.Spot, new Vector3(0, 0, 12), 1f, false },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void A_light_reaches_a_ball_within_its_range_and_cone(string what, LightKind kind, Vector3 at, float radius, bool reaches)
    {
        var lights = OneLight(kind);
        Span<int> into = stackalloc int[SceneLights.Max];
        Assert.True(reaches == (lights.Reaching(new BoundingSphere(at, radius), into) == 1), what);
    }

    [Fact]
    public void The_lights_reaching_a_shape_keep_their_gather_order()
    {
        var lamps = new[] { new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(0, 0, 6) }.Select((p, i) =>
        {
            var o = new SceneObject("L" + i) { LocalPosition = p };
            o.Add(new Light { Range = 5 });
            return o;
        }).ToArray();
        var lights = new SceneLights();
        lights.Gather(WorldWith(lamps), Vector3.Zero);
        Span<int> into = stackalloc int[SceneLights.Max];
        int n = lights.Reaching(new BoundingSphere(new Vector3(0, 0, 3), 1), into);
        var names = into[..n].ToArray().Select(i => lights.Sources[i]!.Owner.Name).ToArray();
        Assert.Equal(new[] { "L0", "L2" }, names.OrderBy(x => x));
        Assert.True(into[0] < into[1]);
    }

    [Fact]
    public void A_short_list_keeps_a_light_inside_the_shape_before_the_lamps_gathered_first()
    {
        // Five street lamps reach the figure, then her own faint face glow, gathered last.
        var roots = Enumerable.Range(0, 5).Select(i =>
        {
            var o = new SceneObject("Lamp" + i) { LocalPosition = new Vector3(i - 2, 3, 4) };
            o.Add(new Light { Range = 14, Intensity = 1.3f });
            return o;
        }).ToList();
        var glow = new SceneObject("FaceGlow") { LocalPosition = new Vector3(0, 1.5f, 0.4f) };
        glow.Add(new Light { Range = 0.8f, Intensity = 0.7f });
        roots.Add(glow);
        var lights = new SceneLights();
        lights.Gather(WorldWith(roots.ToArray()), new Vector3(0, 1.6f, 1.5f));
        Span<int> into = stackalloc int[4];
        int n = lights.Reaching(new BoundingSphere(new Vector3(0, 0.9f, 0), 1f), into);
        var names = into[..n].ToArray().Select(i => lights.Sources[i]!.Owner.Name).ToArray();
        Assert.Equal(4, n);
        Assert.Contains("FaceGlow", names);
        Assert.True(into[..n].ToArray().SequenceEqual(into[..n].ToArray().Order()), "gather order kept");
    }

    [Fact]
    public void A_light_left_out_would_have_added_nothing_to_any_point_of_the_ball()
    {
        // The lighting shader's own terms: nothing at or past the range, nothing outside a spot's outer cone.
        static bool Lights(SceneLights l, int i, Vector3 p)
        {
            var d = l.Positions[i] - p;
            float dist = d.Length();
            if (dist >= l.Parameters[i].X) return false;
            if (l.Parameters[i].W < 0.5f) return true;
            return Vector3.Dot(-d / MathF.Max(dist, 1e-4f), l.Directions[i]) > l.Parameters[i].Y;
        }
        var rnd = new Random(15);
        Span<int> into = stackalloc int[SceneLights.Max];
        foreach (var kind in new[] { LightKind.Point, LightKind.Spot })
        {
            var lights = OneLight(kind);
            for (int trial = 0; trial < 3000; trial++)
            {
                var ball = new BoundingSphere(RandomIn(rnd, 14), (float)rnd.NextDouble() * 4f);
                bool kept = lights.Reaching(ball, into) == 1;
                for (int k = 0; k < 20 && !kept; k++)
                {
                    var p = ball.Center + RandomUnit(rnd) * ball.Radius * MathF.Cbrt((float)rnd.NextDouble());
                    Assert.False(Lights(lights, 0, p), $"{kind} left out of {ball} but lights {p}");
                }
            }
        }
    }

    // The eye at the origin looking along +Z: 60 degrees high, 16:9, from 0.1 m to 100 m.
    private static ViewVolume View(float fogDensity = 0f) =>
        new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, 16f / 9f, 0.1f, 100, fogDensity, new Vector3(0.001f));

    public static TheoryData<string, Vector3, float, bool> Seen => new()
    {
        { "ahead", new Vector3(0, 0, 10), 0.5f, true },
        { "behind", new Vector3(0, 0, -5), 1f, false },
        { "behind, reaching past the eye", new Vector3(0, 0, -0.5f), 1f, true },
        { "past the far plane", new Vector3(0, 0, 150), 1f, false },
        { "off to the side", new Vector3(20, 0, 10), 0.5f, false },
        { "off to the side but wide", new Vector3(20, 0, 10), 10f, true },
        { "overhead", new Vector3(0, 10, 10), 0.5f, false },
        { "at the edge of the view, wider than the gap", new Vector3(10.5f, 0, 10), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Seen))]
    public void The_view_sees_a_ball_with_any_part_inside_the_frustum(string what, Vector3 at, float radius, bool seen)
    {
        Assert.True(seen == View().Sees(new BoundingSphere(at, radius)), what);
    }

    [Fact]
    public void A_ball_the_view_leaves_out_has_no_point_on_the_screen()
    {
        var eye = new Vector3(3, 1.6f, -2);
        var forward = Vector3.Normalize(new Vector3(0.4f, -0.2f, 1));
        var view = new ViewVolume(eye, forward, Vector3.UnitY, 70, 16f / 9f, 0.05f, 60);
        // The projection the window draws with (right-handed, as the 3D mode's).
        var project = Matrix4x4.CreateLookAt(eye, eye + forward, Vector3.UnitY)
                      * Matrix4x4.CreatePerspectiveFieldOfView(70 * MathUtil.Deg2Rad, 16f / 9f, 0.05f, 60);
        var rnd = new Random(7);
        for (int trial = 0; trial < 3000; trial++)
        {
            var ball = new BoundingSphere(eye + RandomIn(rnd, 70), (float)rnd.NextDouble() * 6f);
            if (view.Sees(ball)) continue;
            for (int k = 0; k < 20; k++)
            {
                var p = Vector4.Transform(new Vector4(ball.Center + RandomUnit(rnd) * ball.Radius, 1), project);
                bool onScreen = p.W > 0 && MathF.Abs(p.X) <= p.W && MathF.Abs(p.Y) <= p.W && p.Z >= 0 && p.Z <= p.W;
                Assert.False(onScreen, $"{ball} left out but shows");
            }
        }
    }

    [Fact]
    public void At_the_fog_distance_the_brightest_surface_is_the_fogs_colour_to_the_last_display_step()
    {
        const float density = 0.055f;
        var fog = new Vector3(0.03f * 0.03f, 0.036f * 0.036f, 0.056f * 0.056f);
        float d = ViewVolume.FullFogDistance(density, fog);
        Assert.InRange(d, 50f, 400f);
        // The shader: mix(lit, fog, 1 - exp(-d * density)), shown through a square root.
        float f = 1f - MathF.Exp(-d * density);
        for (int c = 0; c < 3; c++)
        {
            float fogC = c == 0 ? fog.X : c == 1 ? fog.Y : fog.Z;
            float shown = MathF.Sqrt(ViewVolume.BrightestSurface * (1 - f) + fogC * f) * 255f;
            Assert.True(shown - MathF.Sqrt(fogC) * 255f <= 0.5f, $"channel {c}: {shown} vs {MathF.Sqrt(fogC) * 255f}");
        }
        Assert.Equal(float.PositiveInfinity, ViewVolume.FullFogDistance(0f, fog));
    }

    public static TheoryData<string, Vector3, float, bool, bool> Fogged => new()
    {
        { "nearer than the fog distance", new Vector3(0, -1, 50), 1f, false, false },
        { "beyond it, below the eye", new Vector3(0, -1, 95), 0.5f, false, true },
        { "beyond it, rising above the eye (a silhouette against the sky)", new Vector3(0, 0, 95), 3f, false, false },
        { "beyond it, but glowing", new Vector3(0, -1, 95), 0.5f, true, false },
        { "beyond it, but reaching back within it", new Vector3(0, -30, 80), 20f, false, false },
    };

    [Theory]
    [MemberData(nameof(Fogged))]
    public void The_fog_swallows_only_what_lies_wholly_past_it_below_the_eye(string what, Vector3 at, float radius, bool glows, bool hidden)
    {
        // Dense enough for the fog distance to fall short of the far plane.
        var view = View(fogDensity: 0.12f);
        Assert.InRange(view.FogDistance, 65f, 85f);
        Assert.True(hidden == view.FogHides(new BoundingSphere(at, radius), glows), what);
        Assert.False(View().FogHides(new BoundingSphere(at, radius), glows), "no fog, nothing swallowed");
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Cylinder)]
    [InlineData(ShapeKind.Plane)]
    [InlineData(ShapeKind.Capsule)]
    public void A_shapes_ball_holds_its_mesh_however_it_is_placed(ShapeKind kind)
    {
        var rnd = new Random((int)kind);
        for (int trial = 0; trial < 200; trial++)
        {
            var parent = new SceneObject("P")
            {
                LocalPosition = RandomIn(rnd, 20),
                LocalRotation = MathUtil.Euler(rnd.Next(360), rnd.Next(360), rnd.Next(360)),
                LocalScale = new Vector3(0.5f + (float)rnd.NextDouble() * 2f),
            };
            var child = new SceneObject("C") { LocalPosition = RandomIn(rnd, 3), LocalRotation = MathUtil.Euler(0, rnd.Next(360), 0) };
            parent.AddChild(child);
            var size = new Vector3(0.1f + (float)rnd.NextDouble() * 5, 0.1f + (float)rnd.NextDouble() * 5, 0.1f + (float)rnd.NextDouble() * 5);
            var shape = new ShapeRenderer { Kind = kind, Size = size, Offset = RandomIn(rnd, 2) };
            child.Add(shape);
            var ball = BoundingSphere.Of(shape);
            // The renderer's placement of the unit mesh: size, offset, the object's scale, turn and position.
            var world = Matrix4x4.CreateTranslation(shape.Offset) * Matrix4x4.CreateScale(child.WorldScale)
                        * Matrix4x4.CreateFromQuaternion(child.Rotation) * Matrix4x4.CreateTranslation(child.Position);
            foreach (var p in MeshExtremes(kind, size))
            {
                var w = Vector3.Transform(p, world);
                Assert.True(Vector3.Distance(w, ball.Center) <= ball.Radius + 1e-3f, $"{kind} {size}: {w} outside {ball}");
            }
        }
    }

    // Points on the surface of each unit mesh as the renderer scales it to the shape's size.
    private static IEnumerable<Vector3> MeshExtremes(ShapeKind kind, Vector3 size)
    {
        var h = size * 0.5f;
        switch (kind)
        {
            case ShapeKind.Plane:
                foreach (var x in new[] { -h.X, h.X })
                    foreach (var z in new[] { -h.Z, h.Z }) yield return new Vector3(x, 0, z);
                break;
            case ShapeKind.Capsule:
            {
                float d = size.X, body = MathF.Max(0, size.Y - d);
                foreach (var s in new[] { -1f, 1f })
                {
                    yield return new Vector3(0, s * (body + d) * 0.5f, 0);
                    yield return new Vector3(s * d * 0.5f, body * 0.5f, s * size.Z * 0.5f);
                }
                break;
            }
            default:
                foreach (var x in new[] { -h.X, h.X })
                    foreach (var y in new[] { -h.Y, h.Y })
                        foreach (var z in new[] { -h.Z, h.Z }) yield return new Vector3(x, y, z);
                break;
        }
    }

    [Fact]
    public void A_models_radius_holds_every_vertex_however_its_parts_are_turned()
    {
        static ModelSurface Points(params Vector3[] ps) => new()
        {
            Positions = ps.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray(),
            Normals = new float[ps.Length * 3],
            TexCoords = new float[ps.Length * 2],
            Colors = new byte[ps.Length * 4],
            Indices = Array.Empty<ushort>(),
        };
        var model = new ModelFile
        {
            Name = "arm",
            Parts = new[]
            {
                new ModelPart { Name = "Body", Pivot = new Vector3(0, 1, 0), Surfaces = new[] { Points(new Vector3(0, 0.5f, 0)) } },
                new ModelPart { Name = "ArmL", Parent = 0, Pivot = new Vector3(0.5f, 0, 0), Surfaces = new[] { Points(new Vector3(0, -1, 0)) } },
                new ModelPart { Name = "Hand", Parent = 1, Pivot = new Vector3(0, -1, 0), Surfaces = new[] { Points(new Vector3(0.2f, -0.3f, 0)) } },
            },
        };
        Assert.Equal(1f + 0.5f + 1f + new Vector2(0.2f, 0.3f).Length(), model.Radius, 4);
        var rnd = new Random(3);
        for (int trial = 0; trial < 500; trial++)
        {
            var matrices = new Matrix4x4[model.Parts.Length];
            for (int p = 0; p < model.Parts.Length; p++)
            {
                var part = model.Parts[p];
                var turn = Matrix4x4.CreateFromYawPitchRoll((float)rnd.NextDouble() * 7, (float)rnd.NextDouble() * 7, (float)rnd.NextDouble() * 7);
                matrices[p] = turn * Matrix4x4.CreateTranslation(part.Pivot) * (part.Parent >= 0 ? matrices[part.Parent] : Matrix4x4.Identity);
                var s = part.Surfaces[0].Positions;
                var v = Vector3.Transform(new Vector3(s[0], s[1], s[2]), matrices[p]);
                Assert.True(v.Length() <= model.Radius + 1e-4f, $"{part.Name} at {v}");
            }
        }
        Assert.False(model.Glows);
    }

    private static Vector3 RandomIn(Random rnd, float half) =>
        new(((float)rnd.NextDouble() * 2 - 1) * half, ((float)rnd.NextDouble() * 2 - 1) * half, ((float)rnd.NextDouble() * 2 - 1) * half);

    private static Vector3 RandomUnit(Random rnd)
    {
        while (true)
        {
            var v = RandomIn(rnd, 1);
            float l = v.Length();
            if (l > 1e-3f && l <= 1f) return v / l;
        }
    }
}
