using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>
/// The village, the road and the bunker. Each prop stands on its origin (the middle of its
/// footprint) with its front to +Z. Sizes are the natural ones; a shape's size scales them.
/// </summary>
public static class Props
{
    private static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
    private static Quaternion Ry(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    private static Quaternion Rz(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Per prop, how close corners must be to be one in its coarse copy (drawn past the detail
    /// distance). Thin lattices (the cell tower, bars, fences) have none: gathered, their beams
    /// would vanish.
    /// </summary>
    private static readonly Dictionary<string, float> CoarseCells = new(StringComparer.Ordinal)
    {
        ["house"] = 0.35f, ["house_small"] = 0.35f, ["bamboo"] = 0.25f, ["banana"] = 0.3f, ["grave"] = 0.25f,
        ["stall"] = 0.25f, ["boat"] = 0.3f, ["rock"] = 0.3f, ["bush"] = 0.3f, ["lamppost"] = 0.15f, ["car"] = 0.2f, ["wheel"] = 0.15f,
    };

    /// <summary>Every prop, each with its coarse copy where that saves enough.</summary>
    public static IEnumerable<Builder> All() =>
        Fine().Select(b => CoarseCells.TryGetValue(b.Name, out var cell) ? Coarse.With(b, cell) : b);

    private static IEnumerable<Builder> Fine()
    {
        yield return House("house", 6f, 5f, 2.8f, "plaster.png", "#d8d0bc");
        yield return House("house_small", 4f, 3.5f, 2.5f, "weave.png", "#b89868");
        yield return Wall();
        yield return Fence();
        yield return Tree();
        yield return Bamboo();
        yield return Banana();
        yield return Grave();
        yield return Headstone();
        yield return LampPost();
        yield return Stall();
        yield return Well();
        yield return Boat();
        yield return CellTower();
        yield return BunkerWall();
        yield return Bars();
        yield return Rock();
        yield return Bush();
        yield return Car();
        yield return Wheel();
    }

    /// <summary>A village house: walls, a tiled gable roof, a plank door and two lit windows in front.</summary>
    private static Builder House(string name, float w, float d, float h, string wallTex, string wallCol)
    {
        var b = new Builder(name);
        b.Tex(wallTex, 0.8f);
        float t = 0.15f;
        b.Box(V(0, h / 2, d / 2 - t / 2), V(w, h, t), wallCol);
        b.Box(V(0, h / 2, -d / 2 + t / 2), V(w, h, t), wallCol);
        b.Box(V(w / 2 - t / 2, h / 2, 0), V(t, h, d - 2 * t), wallCol);
        b.Box(V(-w / 2 + t / 2, h / 2, 0), V(t, h, d - 2 * t), wallCol);
        // A plinth darker with splashed mud.
        b.Tex("stone.png", 1f);
        b.Box(V(0, 0.15f, 0), V(w + 0.1f, 0.3f, d + 0.1f), "#6a625a");
        // Gables: triangles of planks under the roof at each end.
        float ridge = h + d * 0.42f;
        b.Tex("planks.png", 1f);
        foreach (float x in new[] { w / 2 - t / 2, -w / 2 + t / 2 })
        {
            int steps = 6;
            for (int i = 0; i < steps; i++)
            {
                float y0 = h + (ridge - h) * i / steps, y1 = h + (ridge - h) * (i + 1) / steps;
                float half = d / 2 * (1 - (i + 0.5f) / steps);
                b.Box(V(x, (y0 + y1) / 2, 0), V(t, y1 - y0, half * 2), "#5a4430");
            }
        }
        // The roof: two tiled slopes overhanging all round.
        b.Tex("roof.png", 1.2f);
        float over = 0.5f;
        float slope = MathF.Atan2(ridge - h, d / 2);
        float len = MathF.Sqrt(MathF.Pow(d / 2 + over, 2) + MathF.Pow((ridge - h) * (d / 2 + over) / (d / 2), 2));
        foreach (int side in new[] { 1, -1 })
        {
            // Turned so each slope falls away from the ridge toward its own eave.
            var q = Rx(side * slope * 180f / MathF.PI);
            var c = V(0, ridge - MathF.Sin(slope) * len / 2 + 0.08f, side * MathF.Cos(slope) * len / 2);
            b.Box(c, V(w + 2 * over, 0.1f, len), "#8a4a32", q);
        }
        b.Box(V(0, ridge + 0.1f, 0), V(w + 2 * over, 0.14f, 0.28f), "#6a3a28");
        // The door and its frame.
        b.Tex("planks.png", 1.5f);
        float front = d / 2 + 0.01f;
        b.Box(V(0, 1.0f, front), V(0.95f, 2.0f, 0.06f), "#4a3422");
        b.Box(V(0, 2.05f, front + 0.01f), V(1.15f, 0.12f, 0.08f), "#3a2818");
        // Windows: warm lamplight behind wooden bars and shutters.
        foreach (float x in w < 5 ? new[] { w * 0.3f } : new[] { w * 0.3f, -w * 0.3f })
        {
            b.Glow();
            b.Box(V(x, 1.45f, front), V(0.8f, 0.7f, 0.04f), "#c07830");
            b.Tex("planks.png", 2f);
            for (int i = 0; i < 4; i++) b.Box(V(x - 0.3f + i * 0.2f, 1.45f, front + 0.03f), V(0.05f, 0.7f, 0.04f), "#2e2014");
            b.Box(V(x, 1.83f, front + 0.03f), V(1.0f, 0.08f, 0.06f), "#2e2014");
            b.Box(V(x, 1.07f, front + 0.03f), V(1.0f, 0.08f, 0.06f), "#2e2014");
            b.Box(V(x - 0.6f, 1.45f, front + 0.1f), V(0.4f, 0.8f, 0.03f), "#4a3826", Ry(-30));
        }
        // A porch: two posts and a step (in pictures the house already uses: each picture is a draw).
        b.Tex("planks.png", 2f);
        b.Box(V(-w / 2 + 0.3f, h / 2, d / 2 + over - 0.1f), V(0.12f, h, 0.12f), "#4a3828");
        b.Box(V(w / 2 - 0.3f, h / 2, d / 2 + over - 0.1f), V(0.12f, h, 0.12f), "#4a3828");
        b.Tex("stone.png", 1f);
        b.Box(V(0, 0.1f, d / 2 + 0.35f), V(1.4f, 0.2f, 0.6f), "#5a5650");
        return b;
    }

    private static Builder Wall()
    {
        // Four metres of whitewashed brick wall, stained and capped.
        var b = new Builder("wall");
        b.Tex("brick.png", 1f);
        b.Box(V(0, 1.1f, 0), V(4f, 2.2f, 0.25f), "#b8ae9c");
        b.Tex("stone.png", 1f);
        b.Box(V(0, 2.25f, 0), V(4.1f, 0.12f, 0.34f), "#707068");
        b.Box(V(-1.85f, 1.15f, 0), V(0.32f, 2.3f, 0.32f), "#8a8478");
        b.Box(V(1.85f, 1.15f, 0), V(0.32f, 2.3f, 0.32f), "#8a8478");
        return b;
    }

    private static Builder Fence()
    {
        // Three metres of bamboo fence: posts, two rails, split pickets leaning a little.
        var b = new Builder("fence");
        // Its pickets' shadows would be stripes thinner than a pixel.
        b.Extras["shadow"] = false;
        b.Tex("bamboo.png", 2f);
        for (int i = 0; i < 3; i++) b.Cylinder(V(-1.45f + i * 1.45f, 0, 0), 0.045f, 1.2f, 6, "#8a7a4a");
        b.Box(V(0, 0.45f, 0.05f), V(3.1f, 0.06f, 0.05f), "#7a6a40");
        b.Box(V(0, 1.0f, 0.05f), V(3.1f, 0.06f, 0.05f), "#7a6a40");
        for (int i = 0; i < 20; i++)
        {
            float x = -1.45f + i * 0.152f;
            float hgt = 0.95f + Builder.Hash(i, 0, 2) * 0.15f;
            b.Box(V(x, hgt / 2, 0.09f), V(0.07f, hgt, 0.02f), "#9a8a58", Rz((Builder.Hash(i, 1, 2) - 0.5f) * 6f));
        }
        return b;
    }

    private static Builder Tree()
    {
        // A big tree: a twisting trunk, a few limbs and a heavy dark crown.
        var b = new Builder("tree");
        b.Tex("bark.png", 1.5f);
        b.Lathe(V(0, 0, 0), new[] { (0.45f, 0f), (0.3f, 0.4f), (0.26f, 1.5f), (0.22f, 3f), (0.16f, 4.2f) }, 10, "#5a4a3a", jitter: 0.12f, seed: 11);
        b.Beam(V(0, 3.2f, 0), V(1.4f, 4.6f, 0.3f), 0.16f, 0.16f, "#4e4032");
        b.Beam(V(0, 3.6f, 0), V(-1.2f, 4.8f, -0.4f), 0.14f, 0.14f, "#4e4032");
        b.Beam(V(0, 3.9f, 0), V(0.2f, 5.2f, 1.1f), 0.12f, 0.12f, "#4e4032");
        // Three big overlapping masses: fewer layers for a software rasteriser to shade.
        b.Tex("leaves.png", 0.8f);
        var blobs = new[] { V(0.2f, 5.2f, 0.1f), V(1.5f, 4.8f, 0.3f), V(-1.3f, 5.0f, -0.4f) };
        var sizes = new[] { V(2.0f, 1.4f, 1.9f), V(1.3f, 1.0f, 1.3f), V(1.3f, 1.0f, 1.3f) };
        for (int i = 0; i < blobs.Length; i++)
            b.Ball(blobs[i], sizes[i], i % 2 == 0 ? "#2e4226" : "#283a22", 10, jitter: 0.22f, seed: i);
        return b;
    }

    private static Builder Bamboo()
    {
        // A clump of bamboo culms, ringed at each node, leaning out, tufts of leaves high up.
        var b = new Builder("bamboo");
        // Thin stalks: their long shadows only near, where they are wider than a pixel.
        b.Extras["shadow"] = 14f;
        for (int i = 0; i < 5; i++)
        {
            float a = i * 2.4f;
            var foot = V(MathF.Sin(a) * 0.35f, 0, MathF.Cos(a) * 0.35f);
            var lean = Vector3.Normalize(V(MathF.Sin(a) * 0.18f, 1, MathF.Cos(a) * 0.18f));
            float height = 4.5f + Builder.Hash(i, 0, 5) * 2.5f;
            b.Tex("bamboo.png", 1.5f);
            b.Cylinder(foot, 0.055f, height, 6, i % 3 == 0 ? "#6a7a3a" : "#7a8a48", rot: Builder.FromTo(Vector3.UnitY, lean), rTop: 0.03f);
            for (float y = 0.9f; y < height - 0.5f; y += 1.6f)
                b.Cylinder(foot + lean * y, 0.062f * (1 - y / height * 0.45f), 0.04f, 5, "#4a5428", rot: Builder.FromTo(Vector3.UnitY, lean));
            b.Tex("leaves.png", 2f);
            var top = foot + lean * height;
            for (int k = 0; k < 2; k++)
                b.Ball(top - lean * (k * 0.9f) + V(MathF.Sin(a + k) * 0.4f, 0, MathF.Cos(a + k) * 0.4f), V(0.55f, 0.35f, 0.55f), "#3a5228", 8, jitter: 0.35f, seed: i * 5 + k);
        }
        return b;
    }

    private static Builder Banana()
    {
        // A banana plant: a soft trunk and long leaves arching out and drooping.
        var b = new Builder("banana");
        b.Tex("bark.png", 2f);
        b.Lathe(V(0, 0, 0), new[] { (0.16f, 0f), (0.13f, 1.2f), (0.1f, 2.3f) }, 8, "#6a7048", jitter: 0.05f);
        b.Tex("leaves.png", 1f);
        for (int i = 0; i < 7; i++)
        {
            float a = i * 0.9f;
            var dir = V(MathF.Sin(a), 0, MathF.Cos(a));
            var p0 = V(0, 2.2f, 0);
            var p1 = p0 + dir * 0.8f + V(0, 0.5f, 0);
            var p2 = p1 + dir * 0.9f + V(0, -0.3f, 0);
            var side = Vector3.Cross(dir, Vector3.UnitY);
            // Each leaf as two tilted blades, bent at the middle.
            b.Box((p0 + p1) / 2, V(0.5f, 0.02f, Vector3.Distance(p0, p1)), "#4a6a30", Quaternion.CreateFromRotationMatrix(Look(p1 - p0, side)));
            b.Box((p1 + p2) / 2, V(0.45f, 0.02f, Vector3.Distance(p1, p2)), "#3e5a28", Quaternion.CreateFromRotationMatrix(Look(p2 - p1, side)));
        }
        return b;
    }

    /// <summary>Turns +Z onto dir, keeping +X along side.</summary>
    private static Matrix4x4 Look(Vector3 dir, Vector3 side)
    {
        var z = Vector3.Normalize(dir);
        var y = Vector3.Normalize(Vector3.Cross(z, side));
        var x = Vector3.Cross(y, z);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
    }

    private static Builder Grave()
    {
        // A village grave: a long mound of earth edged with stones, two small markers at its ends.
        var b = new Builder("grave");
        b.Tex("dirt.png", 1f);
        b.Ball(V(0, 0.05f, 0), V(0.36f, 0.25f, 0.85f), "#5a4836", 12, jitter: 0.08f);
        b.Tex("plaster.png", 2f);
        b.Box(V(0, 0.1f, 0.95f), V(0.9f, 0.2f, 0.1f), "#b8b4a8");
        b.Box(V(0, 0.1f, -0.95f), V(0.9f, 0.2f, 0.1f), "#b8b4a8");
        b.Box(V(0.4f, 0.1f, 0), V(0.1f, 0.2f, 1.8f), "#b8b4a8");
        b.Box(V(-0.4f, 0.1f, 0), V(0.1f, 0.2f, 1.8f), "#b8b4a8");
        b.Box(V(0, 0.4f, 0.85f), V(0.24f, 0.5f, 0.08f), "#c8c4b8");
        b.Box(V(0, 0.32f, -0.85f), V(0.2f, 0.34f, 0.08f), "#c8c4b8");
        b.Ball(V(0, 0.66f, 0.85f), V(0.12f, 0.06f, 0.04f), "#c8c4b8", 8);
        b.Plain();
        for (int i = 0; i < 6; i++) b.Ball(V(-0.15f + Builder.Hash(i, 0, 8) * 0.3f, 0.28f, -0.3f + i * 0.12f), V(0.04f, 0.03f, 0.04f), i % 2 == 0 ? "#d04060" : "#e0d060", 6);
        return b;
    }

    private static Builder Headstone()
    {
        // An upright stone with a rounded top and a sunken face, on a base.
        var b = new Builder("headstone");
        b.Tex("stone.png", 2f);
        b.Box(V(0, 0.06f, 0), V(0.5f, 0.12f, 0.24f), "#6a6a64");
        b.Box(V(0, 0.38f, 0), V(0.42f, 0.52f, 0.12f), "#8a8a82", Rx(-4));
        b.Lathe(V(0, 0.63f, -0.02f), new[] { (0.21f, 0f), (0.18f, 0.08f), (0.1f, 0.14f), (0f, 0.17f) }, 12, "#8a8a82", scaleZ: 0.28f, rot: Rx(-4));
        b.Plain();
        b.Box(V(0, 0.42f, 0.064f), V(0.28f, 0.3f, 0.01f), "#5a5a54", Rx(-4));
        return b;
    }

    private static Builder LampPost()
    {
        // A street lamp: a pole, an arm and a shaded bulb 4 m up, shining down.
        var b = new Builder("lamppost");
        b.Tex("metal.png", 2f);
        b.Cylinder(V(0, 0, 0), 0.09f, 4.2f, 8, "#3a3a3a", rTop: 0.06f);
        b.Cylinder(V(0, 0, 0), 0.16f, 0.4f, 8, "#2e2e2e");
        b.Beam(V(0, 4.1f, 0), V(0, 4.15f, 1.0f), 0.06f, 0.06f, "#3a3a3a");
        b.Lathe(V(0, 3.98f, 1.0f), new[] { (0.28f, 0f), (0.18f, 0.12f), (0.05f, 0.24f) }, 10, "#2e3a32", capTop: true);
        b.Glow();
        b.Ball(V(0, 3.98f, 1.0f), V(0.1f, 0.08f, 0.1f), "#ffd090", 8);
        return b;
    }

    private static Builder Stall()
    {
        // A food stall: counter, bench, posts, tin roof, shelf with jars, a kettle and a glowing sign.
        var b = new Builder("stall");
        b.Tex("planks.png", 1.5f);
        b.Box(V(0, 0.525f, 0), V(3.4f, 1.05f, 1.2f), "#7a5a3a");
        b.Box(V(0, 1.08f, 0), V(3.6f, 0.06f, 1.4f), "#8a6a48");
        b.Box(V(0, 0.225f, -1.3f), V(3f, 0.45f, 0.4f), "#6a4a30");
        b.Box(V(0, 1.15f, 1.4f), V(3.8f, 2.3f, 0.1f), "#5a4630");
        b.Box(V(0, 1.4f, 1.25f), V(3f, 0.06f, 0.25f), "#7a5a40");
        foreach (var p in new[] { V(-1.8f, 0, -0.8f), V(1.8f, 0, -0.8f), V(-1.8f, 0, 1.4f), V(1.8f, 0, 1.4f) })
            b.Cylinder(p, 0.05f, 2.6f, 6, "#8a7a4a");
        b.Tex("metal.png", 1f);
        b.Box(V(0, 2.55f, 0.3f), V(4.2f, 0.06f, 2.9f), "#6a5040", Rx(-8));
        b.Plain();
        b.Cylinder(V(-1f, 1.11f, 0.1f), 0.12f, 0.3f, 8, "#9bb0a0");
        b.Cylinder(V(-0.6f, 1.11f, 0.1f), 0.12f, 0.3f, 8, "#b0a070");
        b.Cylinder(V(-0.2f, 1.11f, 0.1f), 0.12f, 0.3f, 8, "#a07060");
        b.Ball(V(0.9f, 1.22f, 0.2f), V(0.15f, 0.12f, 0.15f), "#707478", 8);
        for (int i = 0; i < 5; i++) b.Box(V(-1.2f + i * 0.5f, 1.6f, 1.28f), V(0.3f, 0.35f, 0.08f), i % 2 == 0 ? "#c04030" : "#d0a040");
        b.Glow();
        b.Box(V(0, 2.2f, -0.86f), V(2f, 0.4f, 0.04f), "#a02818");
        b.Ball(V(0, 2.2f, 0.2f), V(0.08f, 0.1f, 0.08f), "#ffd080", 8);
        return b;
    }

    private static Builder Well()
    {
        // An old stone well with a little roof, a beam, a rope and a bucket.
        var b = new Builder("well");
        b.Tex("stone.png", 1.5f);
        b.Lathe(V(0, 0, 0), new[] { (0.88f, 0f), (0.85f, 0.8f), (0.87f, 0.88f), (0.65f, 0.88f), (0.65f, 0.0f) }, 16, "#7a766c", jitter: 0.03f);
        // The water far down inside: dark, but it moves and holds a little of the sky.
        b.Water();
        b.Lathe(V(0, 0.3f, 0), new[] { (0.64f, 0f), (0.64f, 0.01f) }, 16, "#0a1418", capTop: true);
        b.Tex("bark.png", 2f);
        b.Box(V(0.8f, 1.1f, 0), V(0.1f, 2.2f, 0.1f), "#4a3828");
        b.Box(V(-0.8f, 1.1f, 0), V(0.1f, 2.2f, 0.1f), "#4a3828");
        b.Cylinder(V(-0.8f, 1.8f, 0), 0.05f, 1.6f, 6, "#5a4430", rot: Rz(-90));
        b.Tex("roof.png", 1.2f);
        b.Box(V(0, 2.35f, 0.4f), V(2.0f, 0.06f, 1f), "#7a4030", Rx(30));
        b.Box(V(0, 2.35f, -0.4f), V(2.0f, 0.06f, 1f), "#7a4030", Rx(-30));
        b.Plain();
        b.Beam(V(0, 1.8f, 0), V(0, 1.1f, 0), 0.015f, 0.015f, "#8a7a5a");
        b.Tex("planks.png", 3f);
        b.Cylinder(V(0, 0.9f, 0), 0.13f, 0.22f, 8, "#5a4a38", rTop: 0.16f);
        return b;
    }

    private static Builder Boat()
    {
        // A wooden river boat, five metres, pointed at both ends, with two seats.
        var b = new Builder("boat");
        b.Tex("planks.png", 1.5f);
        const int stations = 12;
        float length = 4.4f;
        var rings = new List<Vector3[]>();
        for (int i = 0; i <= stations; i++)
        {
            float z = -length / 2 + length * i / stations;
            float t = 1 - MathF.Pow(2 * z / length, 2);
            float half = 0.63f * MathF.Sqrt(MathF.Max(t, 0.0f)) + 0.02f;
            float depth = 0.5f * MathF.Sqrt(MathF.Max(t, 0.0f)) + 0.05f;
            float rise = 0.15f * MathF.Pow(2 * z / length, 2);
            var ring = new Vector3[7];
            for (int k = 0; k < 7; k++)
            {
                float a = MathF.PI * k / 6; // from the left gunwale round the keel to the right one
                ring[k] = V(MathF.Cos(a) * half, 0.55f + rise - MathF.Sin(a) * depth, z);
            }
            rings.Add(ring);
        }
        uint col = Builder.C("#5a3e26");
        for (int i = 0; i < stations; i++)
            for (int k = 0; k < 6; k++)
            {
                var a = rings[i][k]; var c = rings[i + 1][k]; var bb = rings[i][k + 1]; var d = rings[i + 1][k + 1];
                // Outside faces outward (both sides drawn: the inside of a boat is seen too).
                b.Quad(a, bb, d, c, col, new(0.4f, 0.4f));
                b.Quad(a, c, d, bb, Builder.C("#4a3420"), new(0.4f, 0.4f));
            }
        b.Box(V(0, 0.52f, 0.9f), V(1.1f, 0.05f, 0.3f), "#6a4a30");
        b.Box(V(0, 0.52f, -0.9f), V(1.1f, 0.05f, 0.3f), "#6a4a30");
        b.Beam(V(0.6f, 0.5f, -0.2f), V(1.3f, 0.8f, -1.6f), 0.04f, 0.04f, "#6a4a30");
        // The lamp on its pole at the bow.
        b.Beam(V(0, 0.5f, 1.8f), V(0, 1.5f, 1.8f), 0.04f, 0.04f, "#4a3420");
        b.Plain();
        b.Box(V(0, 1.38f, 1.8f), V(0.16f, 0.04f, 0.16f), "#202020");
        b.Glow();
        b.Box(V(0, 1.45f, 1.8f), V(0.12f, 0.14f, 0.12f), "#ffc070");
        return b;
    }

    private static Builder CellTower()
    {
        // A lattice mast thirty metres tall with antenna panels and a red light on top.
        var b = new Builder("celltower");
        b.Tex("metal.png", 2f);
        float height = 30f;
        var legs = new[] { V(1, 0, 1), V(-1, 0, 1), V(-1, 0, -1), V(1, 0, -1) };
        Vector3 At(Vector3 leg, float y) => V(leg.X * (1.1f - 0.75f * y / height), y, leg.Z * (1.1f - 0.75f * y / height));
        foreach (var l in legs) b.Beam(At(l, 0), At(l, height), 0.12f, 0.12f, "#7a7a78");
        for (float y = 0; y < height; y += 3f)
            for (int i = 0; i < 4; i++)
            {
                var l0 = legs[i]; var l1 = legs[(i + 1) % 4];
                b.Beam(At(l0, y), At(l1, y + 3f), 0.05f, 0.05f, "#6a6a68");
                b.Beam(At(l0, y + 3f), At(l1, y + 3f), 0.05f, 0.05f, "#6a6a68");
            }
        b.Plain();
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            b.Box(V(MathF.Sin(a) * 0.7f, height - 1.5f, MathF.Cos(a) * 0.7f), V(0.35f, 1.6f, 0.12f), "#c8c8c0", Ry(a * 180 / MathF.PI));
        }
        b.Glow();
        b.Ball(V(0, height + 0.2f, 0), V(0.2f, 0.2f, 0.2f), "#ff2010", 8);
        return b;
    }

    private static Builder BunkerWall()
    {
        // Four metres of old poured concrete, three high, stained, with a rusty pipe along it.
        var b = new Builder("bunkerwall");
        b.Tex("concrete.png", 0.7f);
        b.Box(V(0, 1.5f, 0), V(4f, 3f, 0.4f), "#8a887e");
        b.Box(V(0, 0.15f, 0.25f), V(4f, 0.3f, 0.12f), "#6a685e");
        b.Tex("metal.png", 2f);
        b.Cylinder(V(-2f, 2.5f, 0.28f), 0.06f, 4f, 8, "#6a4a30", rot: Rz(-90));
        for (int i = 0; i < 3; i++) b.Box(V(-1.5f + i * 1.5f, 2.5f, 0.24f), V(0.05f, 0.16f, 0.1f), "#4a3a2a");
        return b;
    }

    private static Builder Bars()
    {
        // A cell front: rusty iron bars in a frame, two metres wide.
        var b = new Builder("bars");
        b.Tex("metal.png", 3f);
        b.Box(V(0, 2.35f, 0), V(3f, 0.1f, 0.12f), "#5a4434");
        b.Box(V(0, 0.05f, 0), V(3f, 0.1f, 0.12f), "#5a4434");
        b.Box(V(0, 1.2f, 0), V(3f, 0.06f, 0.08f), "#5a4434");
        for (int i = 0; i < 15; i++) b.Cylinder(V(-1.4f + i * 0.2f, 0, 0), 0.022f, 2.4f, 6, "#6a5040");
        return b;
    }

    private static Builder Rock()
    {
        var b = new Builder("rock");
        b.Tex("stone.png", 1.2f);
        b.Ball(V(0, 0.2f, 0), V(0.6f, 0.45f, 0.5f), "#6a6862", 10, jitter: 0.22f, seed: 21);
        b.Ball(V(0.45f, 0.1f, 0.2f), V(0.3f, 0.22f, 0.3f), "#5a5852", 8, jitter: 0.25f, seed: 22);
        return b;
    }

    private static Builder Bush()
    {
        var b = new Builder("bush");
        b.Tex("leaves.png", 1.5f);
        var blobs = new[] { V(0, 0.45f, 0), V(0.5f, 0.35f, 0.2f), V(-0.45f, 0.35f, -0.1f), V(0.1f, 0.3f, -0.45f), V(-0.1f, 0.7f, 0.1f) };
        for (int i = 0; i < blobs.Length; i++) b.Ball(blobs[i], V(0.5f, 0.4f, 0.5f), i % 2 == 0 ? "#2e4226" : "#344a2a", 8, jitter: 0.3f, seed: 30 + i);
        return b;
    }

    private static Builder Car()
    {
        // A small old hatchback, 4.2 m, wheels and lamps apart: a car's wheels turn and its lamps
        // switch, so they are objects of its template. The paint is light: the shape's colour tints it.
        var b = new Builder("car");
        b.Tex("paint.png", 1f);
        const string paint = "#e0e0e0";
        b.Box(V(0, 0.62f, 0), V(1.76f, 0.56f, 4.1f), paint);
        b.Box(V(0, 0.56f, 1.98f), V(1.7f, 0.42f, 0.3f), paint);
        b.Box(V(0, 0.62f, -2.0f), V(1.7f, 0.5f, 0.2f), paint);
        // The cabin: roof and pillars around dark glass.
        b.Box(V(0, 1.2f, -0.35f), V(1.52f, 0.06f, 2.0f), paint);
        foreach (float x in new[] { 0.74f, -0.74f })
        {
            b.Box(V(x, 1.04f, 0.72f), V(0.06f, 0.38f, 0.06f), paint, Rx(-35));
            b.Box(V(x, 1.04f, -0.3f), V(0.06f, 0.32f, 0.06f), paint);
            b.Box(V(x, 1.04f, -1.3f), V(0.06f, 0.32f, 0.06f), paint);
        }
        b.Plain();
        b.Box(V(0, 1.03f, -0.35f), V(1.48f, 0.32f, 1.9f), "#0e1216");
        b.Box(V(0, 1.04f, 0.7f), V(1.46f, 0.3f, 0.05f), "#101418", Rx(-55));
        b.Box(V(0, 0.38f, 2.12f), V(1.82f, 0.18f, 0.1f), "#202020");
        b.Box(V(0, 0.38f, -2.12f), V(1.82f, 0.18f, 0.1f), "#202020");
        // Wheel arches, dark.
        foreach (var p in new[] { V(0.82f, 0.36f, 1.35f), V(-0.82f, 0.36f, 1.35f), V(0.82f, 0.36f, -1.35f), V(-0.82f, 0.36f, -1.35f) })
            b.Box(p, V(0.14f, 0.34f, 0.8f), "#101010");
        // Grille and number plates.
        b.Box(V(0, 0.6f, 2.14f), V(0.7f, 0.14f, 0.03f), "#181818");
        b.Box(V(0, 0.44f, 2.18f), V(0.5f, 0.12f, 0.02f), "#101010");
        b.Box(V(0, 0.5f, -2.22f), V(0.5f, 0.12f, 0.02f), "#101010");
        return b;
    }

    private static Builder Wheel()
    {
        // One wheel, its axle along X through the origin, so it turns about its own centre.
        var b = new Builder("wheel");
        b.Tex("rubber.png", 3f);
        b.Cylinder(V(-0.1f, 0, 0), 0.32f, 0.2f, 14, "#1a1a1a", rot: Rz(-90));
        b.Plain();
        b.Cylinder(V(0.1f, 0, 0), 0.18f, 0.01f, 10, "#8a8a88", rot: Rz(-90));
        b.Cylinder(V(-0.11f, 0, 0), 0.18f, 0.01f, 10, "#8a8a88", rot: Rz(90));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            b.Box(V(0.11f, MathF.Sin(a) * 0.08f, MathF.Cos(a) * 0.08f), V(0.02f, 0.04f, 0.04f), "#404040");
        }
        return b;
    }
}
