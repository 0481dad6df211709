using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>
/// The ghosts, each with what its folklore gives it and a face that is wrong. Each is a skeleton
/// (joints the game poses) and two skinned meshes on it: "Figure" near, "Figure.lod1" far.
/// </summary>
public static class Ghosts
{
    private static uint C(string hex) => Builder.C(hex);
    private static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);

    public static IEnumerable<Builder> All()
    {
        yield return Kuntilanak();
        yield return Pocong();
        yield return Kuyang();
        yield return NenekCrawl();
    }

    /// <summary>The mesh parts, near then far; LOD_ONLY=0 keeps only the near one (to look at a model on its own).</summary>
    public static IEnumerable<int> Lods()
    {
        yield return 0;
        if (Environment.GetEnvironmentVariable("LOD_ONLY") != "0") yield return 1;
    }

    /// <summary>A chain of joints hanging from a parent, for hair or rags.</summary>
    public static (Part[] Joints, float[] Y) Chain(Builder b, string name, Part parent, params Vector3[] at)
    {
        var joints = new Part[at.Length];
        var p = parent;
        for (int i = 0; i < at.Length; i++) joints[i] = p = b.Joint(name + (i + 1), at[i], p);
        return (joints, at.Select(v => v.Y).ToArray());
    }

    /// <summary>
    /// The woman in white: a long dirty dress that drags on the ground, long loose sleeves, grey hands
    /// with long fingers and dark nails; long black hair in strands down the back and over a gaunt
    /// grey face with black sockets and pale eyes that stare; her mouth opens for the scream.
    /// </summary>
    private static Builder Kuntilanak()
    {
        var b = new Builder("kuntilanak");
        b.Extras["gait"] = "glide";
        b.Extras["ghost"] = true;
        var r = Bodies.Standing(b, new Frame { Height = 1.74f, ShoulderHalf = 0.165f, HipHalf = 0.08f, ArmsForward = 0.07f, Legs = false });
        var hemF = b.Joint("HemF", new Vector3(0, 0.45f, 0.1f), r.Hips);
        var hemB = b.Joint("HemB", new Vector3(0, 0.45f, -0.1f), r.Hips);
        var h = r.HeadAt;
        var hairB = Chain(b, "HairB", r.Head, h + new Vector3(0, -0.1f, -0.1f), h + new Vector3(0, -0.38f, -0.14f), h + new Vector3(0, -0.7f, -0.15f));
        var hairL = Chain(b, "HairL", r.Head, h + new Vector3(0.06f, -0.08f, 0.08f), h + new Vector3(0.08f, -0.3f, 0.1f), h + new Vector3(0.09f, -0.52f, 0.11f));
        var hairR = Chain(b, "HairR", r.Head, h + new Vector3(-0.06f, -0.08f, 0.08f), h + new Vector3(-0.08f, -0.3f, 0.1f), h + new Vector3(-0.09f, -0.52f, 0.11f));
        uint dress = C("#d6d2c4"), skin = C("#c4c2b6"), hair = C("#070606"), nails = C("#2a2220");
        var face = new FaceSpec
        {
            Radii = new Vector3(0.07f, 0.113f, 0.092f), Droop = 0.012f, Gaunt = 1f, Socket = 0.021f, SocketDark = 0.95f, Nose = 0.75f, Brow = 0.7f,
            Chin = 1.1f, JawNarrow = 1.3f, Lip = 0.5f, Skin = C("#cac8bc"), Lips = C("#4a3c44"), Sockets = C("#0c0a0c"), Mouth = C("#0a0404"),
            EyeWhite = C("#9a9282"), Iris = C("#0c0a0a"), IrisSize = 0.5f, Lid = 0.18f, Glint = true, EyeOut = 0.012f, Ears = false, TeethColour = C("#b0a68c"),
        };
        foreach (int lod in Lods())
        {
            b.Mesh(lod == 0 ? "Figure" : "Figure.lod1");
            // The bodice, narrow shoulders; the dress from the waist to the ground, ragged and dirty at the hem.
            Bodies.Torso(b, r, new[] { (0f, 0.13f, 0.1f), (0.3f, 0.12f, 0.09f), (0.6f, 0.14f, 0.1f), (0.85f, 0.155f, 0.085f), (0.93f, 0.15f, 0.077f), (1f, 0.105f, 0.06f),
                                   (1.07f, 0.05f, 0.042f), (1.12f, 0.034f, 0.034f) },
                         dress, "cloth.png", 0.04f, lod);
            Bodies.Skirt(b, r.HipAt.Y + 0.02f, -0.01f, 0.01f, t => (0.3f - 0.17f * t, 0.25f - 0.14f * t), dress, "cloth.png", 0.16f, 0.07f, lod,
                p => new Bind(r.Hips, p.Z > 0 ? hemF : hemB, Builder.Smooth(0.85f, 0.15f, p.Y)), seed: 3,
                tint: (c, t, u) => Builder.Mix(c, C("#6a6454"), 0.55f * Builder.Smooth(0.35f, 0f, t) * (0.6f + 0.4f * Builder.Hash((int)(u * 40), 2, 9))));
            for (int s = 0; s < 2; s++)
            {
                Bodies.Arm(b, r, s, 0.025f, skin, dress, 0.86f, 0.9f, lod);
                var down = Vector3.Normalize(r.Wrist[s] - r.Elbow[s]);
                Bodies.Hand(b, r.Hand(s), r.Fingers(s), r.Wrist[s], down, new Vector3(s == 0 ? -1 : 1, 0, 0.3f), 1f, 0.105f, 0.45f, skin, nails, lod);
            }
            // A thin neck, then the head.
            b.Bind(Bodies.Along(new[] { r.ChestAt, r.NeckAt, h }, new[] { r.Chest, r.Neck }));
            b.Tex("skin.png", 6);
            b.Tube(new[] { r.NeckAt - new Vector3(0, 0.05f, 0), r.NeckAt + new Vector3(0, 0.03f, 0.005f), h - new Vector3(0, 0.06f, 0.01f) },
                   new[] { 0.035f, 0.028f, 0.03f }, lod == 0 ? 8 : 5, skin);
            Faces.Head(b, h, r.HeadTurn, face, r.Head, r.Jaw, lod);
            if (Environment.GetEnvironmentVariable("NOHAIR") == "1") continue;
            Faces.Scalp(b, h, r.HeadTurn, face, r.Head, hair, 0.62f, -0.2f, -0.95f, 0.02f, lod);
            // Down her back to the hips, over the shoulders, and in two curtains over the face that
            // leave a gap: one eye and the mouth show through.
            int back = lod == 0 ? 9 : 5, sides = lod == 0 ? 3 : 2, front = lod == 0 ? 8 : 1;
            for (int i = 0; i < back; i++)
            {
                float az = MathF.PI + (i / (back - 1f) - 0.5f) * 2.4f;
                var root = h + Faces.Surface(face, az, 0.35f, out _) * 1.15f;
                var outward = Vector3.Normalize(new Vector3(MathF.Sin(az), 0.2f, MathF.Cos(az)));
                Faces.Strand(b, root, outward, 0.75f + 0.3f * Builder.Hash(i, 4, 1), 0.045f, hair, r.Head, hairB.Joints, hairB.Y, lod, 0.025f, i);
            }
            for (int s = 0; s < 2; s++)
            {
                float side = s == 0 ? 1f : -1f;
                var chain = s == 0 ? hairL : hairR;
                for (int i = 0; i < sides; i++)
                {
                    float az = side * (1.2f + 0.5f * i / Math.Max(1, sides - 1));
                    var root = h + Faces.Surface(face, az, 0.3f, out _) * 1.15f;
                    var outward = Vector3.Normalize(new Vector3(MathF.Sin(az), 0.1f, MathF.Cos(az)));
                    Faces.Strand(b, root, outward, 0.5f + 0.2f * Builder.Hash(i, 5, s), 0.04f, hair, r.Head, chain.Joints, chain.Y, lod, 0.02f, i + 7);
                }
                for (int i = 0; i < front; i++)
                {
                    // The left curtain is closer to the middle: it hides most of that eye; the mouth shows between.
                    // Thin locks of uneven length, a little apart, so the face shows between them in slits.
                    float u = front > 1 ? i / (front - 1f) : 0f;
                    float az = side * (s == 0 ? 0.3f + 0.46f * u : 0.48f + 0.52f * u);
                    var root = h + Faces.Surface(face, az, 0.66f, out _) * 1.1f + new Vector3(0, 0, 0.01f);
                    var outward = Vector3.Normalize(new Vector3(MathF.Sin(az) * 0.4f, 0.3f, 1f));
                    Faces.Strand(b, root, outward, 0.34f + 0.22f * Builder.Hash(i, 6, s), lod == 0 ? 0.012f : 0.03f, hair, r.Head, chain.Joints, chain.Y, lod,
                                 0.018f, i + 13, hang: Vector3.Normalize(new Vector3(0, -1f, 0.12f)));
                }
            }
        }
        return b;
    }

    /// <summary>
    /// The shrouded dead: wrapped head to foot in a grave cloth tied above the head, at the neck and
    /// at the feet (it hops); a grey-green sunken face looks out of the folds round it, black sockets,
    /// cotton in the nostrils as the dead are laid out, the mouth a little open.
    /// </summary>
    private static Builder Pocong()
    {
        var b = new Builder("pocong");
        b.Extras["gait"] = "hop";
        b.Extras["ghost"] = true;
        var r = Bodies.Standing(b, new Frame { Height = 1.72f, ShoulderHalf = 0.17f, Legs = false });
        var h = r.HeadAt;
        var knot = b.Joint("Knot", h + new Vector3(0, 0.14f, -0.01f), r.Head);
        var earL = b.Joint("KnotL", h + new Vector3(0.02f, 0.2f, 0), knot);
        var earR = b.Joint("KnotR", h + new Vector3(-0.02f, 0.2f, 0), knot);
        var hemF = b.Joint("HemF", new Vector3(0, 0.35f, 0.08f), r.Hips);
        var hemB = b.Joint("HemB", new Vector3(0, 0.35f, -0.08f), r.Hips);
        uint shroud = C("#d2cdbd"), tie = C("#a49c88");
        var face = new FaceSpec
        {
            Radii = new Vector3(0.078f, 0.114f, 0.096f), Droop = 0.014f, Gaunt = 1f, Socket = 0.024f, SocketDark = 1f, Nose = 0.7f, Brow = 0.6f, Chin = 0.8f,
            Lip = 0.3f, Skin = C("#7c826c"), Lips = C("#3c3c32"), Sockets = C("#060606"), Mouth = C("#080505"), EyeWhite = C("#2a2826"),
            Iris = C("#050505"), EyeOut = 0.005f, Lid = 0.1f, Glint = true, Ears = false, TeethColour = C("#8a8268"),
        };
        foreach (int lod in Lods())
        {
            b.Mesh(lod == 0 ? "Figure" : "Figure.lod1");
            // The wrapped body: feet bound together, the arms bound inside at the sides, the cloth
            // drawn in at the ankles and the neck. Folds run down it.
            int rows = lod == 0 ? 13 : 7, cols = lod == 0 ? 18 : 10;
            (float Y, float W, float D)[] prof =
            {
                (0.0f, 0.02f, 0.02f), (0.03f, 0.085f, 0.07f), (0.1f, 0.09f, 0.075f), (0.14f, 0.07f, 0.06f), (0.2f, 0.1f, 0.085f), (0.45f, 0.14f, 0.11f),
                (0.7f, 0.17f, 0.125f), (0.92f, 0.2f, 0.14f), (1.15f, 0.21f, 0.135f), (1.34f, 0.215f, 0.125f), (1.41f, 0.17f, 0.11f), (1.47f, 0.06f, 0.055f),
            };
            var spine = new[] { Vector3.Zero, r.HipAt, r.SpineAt, r.ChestAt, r.NeckAt, h };
            b.Bind(p =>
            {
                var along = Bodies.Along(spine, new[] { r.Body, r.Hips, r.Spine, r.Chest, r.Neck })(p);
                // The lower cloth swings a little on each landing.
                if (p.Y < 0.8f) return new Bind(along.A, p.Z > 0 ? hemF : hemB, 0.5f * Builder.Smooth(0.8f, 0.3f, p.Y));
                return along;
            });
            b.Tex("cloth.png", 3);
            b.Grid(rows, cols, wrap: true, (i, k) =>
            {
                float t = i / (float)(rows - 1) * (prof.Length - 1);
                int j = Math.Min((int)t, prof.Length - 2);
                float f = t - j;
                float y = prof[j].Y + (prof[j + 1].Y - prof[j].Y) * f;
                float w = prof[j].W + (prof[j + 1].W - prof[j].W) * f, d = prof[j].D + (prof[j + 1].D - prof[j].D) * f;
                float a = k * MathF.Tau / cols;
                float fold = 1f + 0.06f * MathF.Sin(a * 6f + y * 9f) + 0.04f * MathF.Sin(a * 11f - y * 5f) * (y < 1.4f ? 1 : 0);
                return new Vector3(MathF.Sin(a) * w * fold, y, MathF.Cos(a) * d * fold + 0.01f);
            }, (i, k) => Builder.Shade(shroud, 0.82f + 0.2f * Builder.Hash(k, i, 4) - 0.18f * Builder.Smooth(0.4f, 0f, i / (float)(rows - 1))));
            // The ties: bands of torn cloth drawn tight.
            b.Bind(r.Neck);
            Band(b, new Vector3(0, 1.455f, 0.01f), 0.07f, 0.06f, tie, lod);
            b.Bind(r.Body);
            Band(b, new Vector3(0, 0.14f, 0.01f), 0.075f, 0.065f, tie, lod);
            b.Bind(r.Head);
            Faces.Head(b, h, Quaternion.Identity, face, r.Head, r.Jaw, lod);
            if (lod == 0)
            {
                // Cotton in the nostrils.
                foreach (float side in new[] { -1f, 1f })
                    b.Ball(h + Faces.Surface(face, side * 0.085f, -0.165f, out _) + new Vector3(0, 0.001f, -0.006f), new Vector3(0.0045f, 0.0035f, 0.005f), "#d8d4c8", 5);
            }
            b.Bind(r.Head);
            Faces.Hood(b, h, Quaternion.Identity, face, shroud, 0.02f, new Vector2(0.8f, 0.62f), 0.15f, lod);
            // Above the head the cloth is tied off, and its ends stand up in two ears.
            b.Bind(knot);
            Band(b, h + new Vector3(0, 0.145f, -0.005f), 0.026f, 0.024f, tie, lod);
            b.Tex("cloth.png", 3);
            b.Lathe(h + new Vector3(0, 0.15f, -0.005f), new[] { (0.024f, 0f), (0.04f, 0.035f), (0.05f, 0.06f), (0.015f, 0.07f) }, lod == 0 ? 10 : 6,
                    Faces.Hex(shroud), jitter: 0.25f, seed: 6);
            foreach (var (ear, side) in new[] { (earL, 1f), (earR, -1f) })
            {
                b.Bind(ear);
                var root = h + new Vector3(side * 0.015f, 0.2f, -0.005f);
                // Up out of the knot as a fan of gathered cloth, its two ends leaning apart a little:
                // the sack's neck, not a pair of horns.
                b.Ribbon(new[] { root - new Vector3(side * 0.01f, 0.02f, 0), root + new Vector3(side * 0.008f, 0.03f, 0.002f), root + new Vector3(side * 0.025f, 0.055f, 0.004f) },
                         new[] { 0.05f, 0.046f, 0.032f }, new Vector3(1f, 0f, 0.3f), _ => Builder.Shade(shroud, 0.9f));
            }
        }
        return b;
    }

    /// <summary>A band drawn tight round something at a point: a short fat ring.</summary>
    private static void Band(Builder b, Vector3 at, float w, float d, uint colour, int lod)
    {
        b.Tex("cloth.png", 4);
        int seg = lod == 0 ? 14 : 8;
        b.Lathe(at - new Vector3(0, 0.015f, 0), new[] { (w * 0.98f, 0f), (w * 1.08f, 0.012f), (w * 1.06f, 0.022f), (w * 0.98f, 0.03f) }, seg,
                Faces.Hex(colour), scaleZ: d / w, jitter: 0.05f);
    }

    /// <summary>
    /// The flying head: a woman's head torn from her body, long black hair hanging round what
    /// trails below it: the windpipe, the lungs and the heart, the stomach and the guts, glowing
    /// dull red. Red eyes that shine, teeth in a mouth that gapes. The origin is the head's middle.
    /// </summary>
    private static Builder Kuyang()
    {
        var b = new Builder("kuyang");
        b.Extras["gait"] = "float";
        b.Extras["ghost"] = true;
        var body = b.Parts[0];
        var head = b.Joint("Head", Vector3.Zero, body);
        var jaw = b.Joint("Jaw", new Vector3(0, -0.018f, -0.02f), head);
        var hairB = Chain(b, "HairB", head, new Vector3(0, -0.1f, -0.1f), new Vector3(0, -0.32f, -0.12f), new Vector3(0, -0.55f, -0.12f));
        var hairL = Chain(b, "HairL", head, new Vector3(0.09f, -0.1f, 0.01f), new Vector3(0.1f, -0.3f, 0.02f), new Vector3(0.1f, -0.5f, 0.02f));
        var hairR = Chain(b, "HairR", head, new Vector3(-0.09f, -0.1f, 0.01f), new Vector3(-0.1f, -0.3f, 0.02f), new Vector3(-0.1f, -0.5f, 0.02f));
        var trail = Chain(b, "Trail", head, new Vector3(0, -0.14f, 0.0f), new Vector3(0, -0.3f, 0.01f), new Vector3(0, -0.5f, 0.0f));
        var gut = Chain(b, "Gut", trail.Joints[0], new Vector3(0.04f, -0.34f, 0.02f), new Vector3(0.05f, -0.6f, 0.02f), new Vector3(0.05f, -0.85f, 0.02f));
        uint hair = C("#0e0c0c");
        var face = new FaceSpec
        {
            Radii = new Vector3(0.072f, 0.11f, 0.094f), Droop = 0.014f, Gaunt = 0.9f, Socket = 0.017f, SocketDark = 0.9f, Nose = 0.9f, Brow = 1f, Chin = 1f,
            Lip = 0.6f, Skin = C("#9a8270"), Lips = C("#4a2a24"), Sockets = C("#1a0c0a"), Mouth = C("#1a0604"), EyeWhite = C("#4a140c"),
            Iris = C("#ff3a18"), EyeShine = true, IrisSize = 0.6f, EyeOut = 0.011f, Lid = 0.12f, Ears = false, TeethColour = C("#c0b090"),
        };
        foreach (int lod in Lods())
        {
            b.Mesh(lod == 0 ? "Figure" : "Figure.lod1");
            b.Bind(head);
            Faces.Head(b, Vector3.Zero, Quaternion.Identity, face, head, jaw, lod);
            // The torn neck: skin to a ragged edge, wet and dark inside.
            b.Bind(p => Faces.ChainBind(p, head, trail.Joints, trail.Y));
            b.Tex("skin.png", 6);
            b.Lathe(new Vector3(0, -0.12f, -0.01f), new[] { (0.028f, 0f), (0.034f, 0.03f), (0.036f, 0.06f) }, lod == 0 ? 10 : 6, Faces.Hex(face.Skin),
                    jitter: 0.2f, seed: 8);
            int seg = lod == 0 ? 7 : 4;
            b.Glow();
            var neckEnd = new Vector3(0, -0.13f, -0.005f);
            // The windpipe and gullet down to the lungs and the heart.
            b.Tube(new[] { neckEnd, neckEnd + new Vector3(0.005f, -0.06f, 0.01f), new Vector3(0.0f, -0.2f, 0.01f) }, new[] { 0.014f, 0.012f, 0.011f }, seg, C("#4a1a14"));
            b.Ball(new Vector3(0.045f, -0.23f, -0.005f), new Vector3(0.042f, 0.07f, 0.032f), "#3a100c", lod == 0 ? 9 : 5, jitter: 0.12f, seed: 2);
            b.Ball(new Vector3(-0.04f, -0.235f, -0.005f), new Vector3(0.04f, 0.068f, 0.03f), "#3a100c", lod == 0 ? 9 : 5, jitter: 0.12f, seed: 3);
            b.Ball(new Vector3(0.01f, -0.24f, 0.03f), new Vector3(0.028f, 0.036f, 0.026f), "#6a140c", lod == 0 ? 8 : 5, jitter: 0.08f, seed: 4);
            b.Ball(new Vector3(-0.01f, -0.33f, 0.01f), new Vector3(0.05f, 0.034f, 0.035f), "#4a2216", lod == 0 ? 8 : 5, jitter: 0.1f, seed: 5);
            // The guts: a loose coil and two ends that hang and drip.
            var coil = new List<Vector3>();
            int n = lod == 0 ? 16 : 8;
            for (int i = 0; i <= n; i++)
            {
                float t = i / (float)n;
                float a = t * MathF.Tau * 2.2f;
                coil.Add(new Vector3(MathF.Sin(a) * 0.045f * (1f - 0.4f * t), -0.36f - 0.32f * t, MathF.Cos(a) * 0.035f * (1f - 0.4f * t) + 0.01f));
            }
            b.Bind(p => Faces.ChainBind(p, head, trail.Joints, trail.Y));
            b.Tube(coil, coil.Select((_, i) => 0.016f - 0.004f * i / n).ToArray(), seg, C("#5a2014"));
            b.Bind(p => Faces.ChainBind(p, trail.Joints[0], gut.Joints, gut.Y));
            foreach (var (x, len, rad) in new[] { (0.03f, 0.55f, 0.011f), (-0.035f, 0.42f, 0.008f), (0.0f, 0.62f, 0.005f) })
            {
                var path = new List<Vector3>();
                for (int i = 0; i <= 6; i++)
                {
                    float t = i / 6f;
                    path.Add(new Vector3(x + MathF.Sin(t * 7f + x * 40f) * 0.02f, -0.32f - len * t, 0.01f + MathF.Cos(t * 5f) * 0.015f));
                }
                b.Tube(path, path.Select((_, i) => rad * (1f - 0.7f * i / 6f)).ToArray(), lod == 0 ? 5 : 3, C("#4a1810"));
            }
            b.Plain();
            // Her hair, hanging straight down round all of it.
            Faces.Scalp(b, Vector3.Zero, Quaternion.Identity, face, head, hair, 0.6f, -0.15f, -0.8f, 0.018f, lod);
            int strands = lod == 0 ? 16 : 8;
            for (int i = 0; i < strands; i++)
            {
                float az = MathF.PI + (i / (float)strands - 0.5f) * 4.6f;
                var chain = MathF.Abs(MathF.Sin(az)) < 0.5f ? hairB : MathF.Sin(az) > 0 ? hairL : hairR;
                var root = Faces.Surface(face, az, 0.3f, out _) * 1.16f;
                var outward = Vector3.Normalize(new Vector3(MathF.Sin(az), 0.1f, MathF.Cos(az)));
                Faces.Strand(b, root, outward, 0.55f + 0.25f * Builder.Hash(i, 7, 2), 0.04f, hair, head, chain.Joints, chain.Y, lod, 0.03f, i);
            }
        }
        return b;
    }

    /// <summary>
    /// Grandma crawling: on all fours with her head craned up at whoever she is coming for; bony
    /// arms bent out at the elbows, long fingers splayed on the ground, the knobs of her spine under
    /// a thin kebaya; long white hair hanging to the ground; eyes that catch the torch.
    /// </summary>
    private static Builder NenekCrawl()
    {
        var b = new Builder("nenek_crawl");
        b.Extras["gait"] = "crawl";
        b.Extras["ghost"] = true;
        var body = b.Parts[0];
        var hipAt = new Vector3(0, 0.5f, -0.36f);
        var spineAt = new Vector3(0, 0.56f, -0.12f);
        var chestAt = new Vector3(0, 0.58f, 0.12f);
        var neckAt = new Vector3(0, 0.62f, 0.27f);
        var headAt = new Vector3(0, 0.7f, 0.39f);
        var r = Bodies.Spine(b, body, hipAt, spineAt, chestAt, neckAt, headAt);
        Part hips = r.Hips, spine = r.Spine, chest = r.Chest, neck = r.Neck, head = r.Head, jaw = r.Jaw;
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? 1f : -1f;
            string n = i == 0 ? "L" : "R";
            r.Shoulder[i] = new Vector3(side * 0.16f, 0.58f, 0.18f);
            r.Elbow[i] = new Vector3(side * 0.25f, 0.33f, 0.26f);
            r.Wrist[i] = new Vector3(side * 0.2f, 0.05f, 0.36f);
            var arm = b.Joint("Arm" + n, r.Shoulder[i], chest);
            var fore = b.Joint("ForeArm" + n, r.Elbow[i], arm);
            var hand = b.Joint("Hand" + n, r.Wrist[i], fore);
            var fingers = b.Joint("Fingers" + n, r.Wrist[i] + new Vector3(0, -0.03f, 0.08f), hand);
            r.HipJoint[i] = new Vector3(side * 0.1f, 0.48f, -0.38f);
            r.Knee[i] = new Vector3(side * 0.15f, 0.06f, -0.26f);
            r.Ankle[i] = new Vector3(side * 0.13f, 0.07f, -0.72f);
            var leg = b.Joint("Leg" + n, r.HipJoint[i], hips);
            var shin = b.Joint("Shin" + n, r.Knee[i], leg);
            var foot = b.Joint("Foot" + n, r.Ankle[i], shin);
            if (i == 0) { r.ArmL = arm; r.ForeArmL = fore; r.HandL = hand; r.FingersL = fingers; r.LegL = leg; r.ShinL = shin; r.FootL = foot; }
            else { r.ArmR = arm; r.ForeArmR = fore; r.HandR = hand; r.FingersR = fingers; r.LegR = leg; r.ShinR = shin; r.FootR = foot; }
        }
        var hairL = Chain(b, "HairL", head, headAt + new Vector3(0.07f, -0.12f, 0.06f), headAt + new Vector3(0.08f, -0.35f, 0.08f), headAt + new Vector3(0.08f, -0.6f, 0.08f));
        var hairR = Chain(b, "HairR", head, headAt + new Vector3(-0.07f, -0.12f, 0.06f), headAt + new Vector3(-0.08f, -0.35f, 0.08f), headAt + new Vector3(-0.08f, -0.6f, 0.08f));
        var hairB = Chain(b, "HairB", head, headAt + new Vector3(0, -0.06f, -0.12f), headAt + new Vector3(0, -0.3f, -0.14f), headAt + new Vector3(0, -0.58f, -0.14f));
        uint kebaya = C("#5e564a"), sarong = C("#4a3222"), skin = C("#8e7866"), hair = C("#d6d2c8"), nails = C("#3a3020");
        var face = new FaceSpec
        {
            Radii = new Vector3(0.07f, 0.105f, 0.09f), Droop = 0.014f, Gaunt = 0.85f, Socket = 0.016f, SocketDark = 0.85f, Nose = 1.2f, Brow = 1.1f,
            Chin = 1.1f, JawNarrow = 1.1f, Lip = 0.4f, Skin = C("#968070"), Lips = C("#4a3028"), Sockets = C("#160e0a"), Mouth = C("#120604"),
            EyeWhite = C("#c8c050"), Iris = C("#f0f090"), EyeShine = true, IrisSize = 0.75f, EyeOut = 0.011f, Lid = 0.05f, TeethColour = C("#8a7a50"),
        };
        // The face turned up to look ahead from a head held low.
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        foreach (int lod in Lods())
        {
            b.Mesh(lod == 0 ? "Figure" : "Figure.lod1");
            int seg = lod == 0 ? 12 : 6;
            var back = new[] { hipAt + new Vector3(0, 0, -0.1f), hipAt, spineAt, chestAt, neckAt - new Vector3(0, 0.02f, 0.02f) };
            b.Bind(Bodies.Along(back, new[] { hips, hips, spine, chest }, 0.05f));
            var path = Bodies.Subdivide(back, lod == 0 ? 2 : 0);
            float Rad(Vector3 p) => p.Z < -0.3f ? 0.15f : p.Z < 0.0f ? 0.13f : p.Z < 0.2f ? 0.145f : 0.08f;
            b.Tex("cloth.png", 3);
            b.Tube(path, path.Select(p => Rad(p)).ToArray(), seg, i => Builder.Shade(kebaya, 0.85f + 0.25f * Builder.Hash(i, 1, 3)), squash: 0.75f, upHint: Vector3.UnitY);
            if (lod == 0)
            {
                // The knobs of her spine, through the cloth.
                b.Tex("cloth.png", 3);
                for (int i = 0; i < 7; i++)
                {
                    var at = Vector3.Lerp(hipAt + new Vector3(0, 0.1f, 0.05f), chestAt + new Vector3(0, 0.1f, 0.04f), i / 6f);
                    b.Ball(at, new Vector3(0.018f, 0.014f, 0.016f), Faces.Hex(Builder.Shade(kebaya, 1.1f)), 6);
                }
            }
            // The sarong round her hips and thighs.
            b.Bind(hips);
            b.Tex("batik.png", 2);
            b.Ball(hipAt + new Vector3(0, -0.06f, -0.02f), new Vector3(0.19f, 0.15f, 0.17f), Faces.Hex(sarong), lod == 0 ? 12 : 6, jitter: 0.05f);
            for (int s = 0; s < 2; s++)
            {
                Bodies.Leg(b, r, s, 0.05f, sarong, "batik.png", skin, lod, 0.2f);
                Bodies.Arm(b, r, s, 0.022f, skin, kebaya, 0.45f, 0.3f, lod);
                var down = Vector3.Normalize(new Vector3(s == 0 ? 0.15f : -0.15f, -0.25f, 1f));
                Bodies.Hand(b, r.Hand(s), r.Fingers(s), r.Wrist[s] + new Vector3(0, -0.02f, 0), down, Vector3.UnitY, 1.05f, 0.11f, -0.1f, skin, nails, lod, thumbOut: true);
            }
            b.Bind(Bodies.Along(new[] { chestAt, neckAt, headAt }, new[] { chest, neck }));
            b.Tex("skin.png", 6);
            b.Tube(new[] { neckAt - new Vector3(0, 0.02f, 0.04f), neckAt + new Vector3(0, 0.02f, 0.03f), headAt + new Vector3(0, -0.07f, -0.02f) },
                   new[] { 0.04f, 0.03f, 0.032f }, lod == 0 ? 8 : 5, skin);
            Faces.Head(b, headAt, look, face, head, jaw, lod);
            Faces.Scalp(b, headAt, look, face, head, hair, 0.7f, 0.0f, -0.7f, 0.014f, lod);
            // Long white hair from her crown, falling past her face to the ground, parted over the eyes.
            int strands = lod == 0 ? 14 : 7;
            for (int i = 0; i < strands; i++)
            {
                float az = (i / (strands - 1f) - 0.5f) * 5.2f;
                if (MathF.Abs(az) < 0.25f) continue;
                var chain = MathF.Abs(az) > 2.0f ? hairB : az > 0 ? hairL : hairR;
                var root = headAt + Vector3.Transform(Faces.Surface(face, az, MathF.Abs(az) < 1.2f ? 0.75f : 0.45f, out _) * 1.12f, look);
                var outward = Vector3.Normalize(new Vector3(MathF.Sin(az), 0.3f, MathF.Cos(az) + 0.3f));
                Faces.Strand(b, root, outward, root.Y - 0.03f - 0.06f * Builder.Hash(i, 8, 1), 0.03f, hair, head, chain.Joints, chain.Y, lod, 0.02f, i);
            }
        }
        return b;
    }
}
