using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>
/// The people and ghosts. Each stands on its origin facing +Z, about 1.6 m tall, in parts the
/// renderer poses: Body (the root), Head, ArmL/ArmR at the shoulders, LegL/LegR at the hips.
/// The figure's left is +X.
/// </summary>
public static class Figures
{
    private static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
    private static Quaternion Rz(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);

    public static IEnumerable<Builder> All()
    {
        yield return Hands();
    }

    /// <summary>Arms as sleeves with a hand at the end, hanging from the shoulders.</summary>
    private static void Arms(Builder b, float shoulderY, float shoulderX, float length, string sleeve, string skin, float sleeveR = 0.055f,
                             float handDrop = 0.08f, float forward = 0f)
    {
        foreach (var (name, sx) in new[] { ("ArmL", shoulderX), ("ArmR", -shoulderX) })
        {
            var top = new Vector3(sx, shoulderY, 0);
            b.Begin(name, top);
            b.Tex("cloth.png", 3);
            var end = top + new Vector3(sx * 0.08f, -length, forward);
            // A round sleeve, wider at the shoulder, narrowing to the wrist.
            var dir = end - top;
            float len = dir.Length();
            b.Lathe(top, new[] { (sleeveR * 1.15f, 0f), (sleeveR * 1.05f, len * 0.45f), (sleeveR * 0.85f, len) }, 8, sleeve,
                    rot: Builder.FromTo(Vector3.UnitY, dir / len), capTop: true);
            b.Tex("skin.png", 4);
            b.Ball(end + new Vector3(0, -handDrop * 0.5f, 0), new Vector3(0.045f, handDrop * 0.6f, 0.03f), skin, 8);
        }
    }

    private static void Legs(Builder b, float hipY, float hipX, string trousers, string feet, float legW = 0.13f)
    {
        foreach (var (name, sx) in new[] { ("LegL", hipX), ("LegR", -hipX) })
        {
            var top = new Vector3(sx, hipY, 0);
            b.Begin(name, top);
            b.Tex("cloth.png", 3);
            float len = hipY - 0.08f;
            b.Lathe(top, new[] { (legW * 0.6f, 0f), (legW * 0.52f, len * 0.5f), (legW * 0.42f, len) }, 8, trousers,
                    rot: Builder.FromTo(Vector3.UnitY, -Vector3.UnitY), capTop: true);
            b.Plain();
            b.Box(new Vector3(sx, 0.04f, 0.05f), new Vector3(legW * 0.9f, 0.08f, 0.26f), feet);
        }
    }

    private static Builder Kuntilanak()
    {
        var b = new Builder("kuntilanak");
        const string dress = "#e8e6dc", skin = "#d8d2c6", hair = "#060606";
        // A long dress that hides the feet and flares at the hem, its folds uneven.
        b.Tex("cloth.png", 2);
        b.Lathe(new Vector3(0, 0.02f, 0), new[] { (0.36f, 0f), (0.3f, 0.35f), (0.24f, 0.8f), (0.2f, 1.15f), (0.19f, 1.3f), (0.09f, 1.42f), (0.06f, 1.48f) },
                16, dress, scaleZ: 0.8f, jitter: 0.12f, capBottom: true, seed: 3);
        Arms(b, 1.36f, 0.2f, 0.66f, dress, skin, sleeveR: 0.06f, handDrop: 0.12f, forward: 0.08f);
        b.Begin("Head", new Vector3(0, 1.48f, 0));
        b.Tex("skin.png", 4);
        b.Ball(new Vector3(0, 1.6f, 0.01f), new Vector3(0.1f, 0.125f, 0.11f), skin, 12);
        // Long black hair from the crown to the waist, closed in front so the face is never seen.
        b.Tex("hair.png", 3);
        b.Lathe(new Vector3(0, 0.85f, 0), new[] { (0.2f, 0f), (0.19f, 0.3f), (0.16f, 0.6f), (0.14f, 0.78f), (0.135f, 0.86f), (0.1f, 0.93f), (0.0f, 0.96f) },
                14, hair, scaleZ: 1.05f, jitter: 0.15f, seed: 7);
        // Loose strands hanging past the rest.
        for (int i = 0; i < 7; i++)
        {
            float a = i / 7f * MathF.Tau;
            var top = new Vector3(MathF.Sin(a) * 0.14f, 1.5f, MathF.Cos(a) * 0.15f);
            b.Beam(top, top + new Vector3(MathF.Sin(a) * 0.05f, -0.55f - Builder.Hash(i, 1, 9) * 0.3f, MathF.Cos(a) * 0.04f), 0.05f, 0.02f, hair);
        }
        return b;
    }

    private static Builder Pocong()
    {
        var b = new Builder("pocong");
        const string shroud = "#dcd8cc", tie = "#bcb6a8", face = "#6e6a5e";
        // The whole body wrapped, feet tied together: it hops.
        b.Tex("cloth.png", 2);
        b.Lathe(new Vector3(0, 0f, 0), new[] { (0.06f, 0f), (0.16f, 0.05f), (0.18f, 0.3f), (0.17f, 0.35f), (0.2f, 0.7f), (0.24f, 1.15f), (0.22f, 1.32f), (0.12f, 1.4f) },
                14, shroud, scaleZ: 0.75f, jitter: 0.07f, capBottom: true, seed: 4);
        // Ties at the ankles and the neck.
        b.Lathe(new Vector3(0, 0.3f, 0), new[] { (0.185f, 0f), (0.185f, 0.05f) }, 14, tie, scaleZ: 0.77f);
        b.Lathe(new Vector3(0, 1.36f, 0), new[] { (0.14f, 0f), (0.14f, 0.05f) }, 14, tie, scaleZ: 0.9f);
        b.Begin("Head", new Vector3(0, 1.38f, 0));
        b.Tex("cloth.png", 2);
        b.Ball(new Vector3(0, 1.55f, 0), new Vector3(0.15f, 0.18f, 0.15f), shroud, 12, jitter: 0.05f);
        // The dark opening with a grey face in it.
        b.Plain();
        b.Ball(new Vector3(0, 1.54f, 0.1f), new Vector3(0.085f, 0.1f, 0.06f), face, 10);
        b.Ball(new Vector3(-0.035f, 1.57f, 0.155f), new Vector3(0.018f, 0.012f, 0.01f), "#101010", 6);
        b.Ball(new Vector3(0.035f, 1.57f, 0.155f), new Vector3(0.018f, 0.012f, 0.01f), "#101010", 6);
        // The knot on top and its two ears of cloth.
        b.Tex("cloth.png", 2);
        b.Lathe(new Vector3(0, 1.7f, 0), new[] { (0.05f, 0f), (0.035f, 0.06f), (0.07f, 0.14f), (0.0f, 0.18f) }, 8, shroud, jitter: 0.2f);
        b.Beam(new Vector3(0, 1.78f, 0), new Vector3(0.12f, 1.86f, 0), 0.06f, 0.02f, shroud);
        b.Beam(new Vector3(0, 1.78f, 0), new Vector3(-0.11f, 1.87f, 0.01f), 0.06f, 0.02f, shroud);
        return b;
    }

    private static Builder Kuyang()
    {
        // Origin at the head's centre: it floats.
        var b = new Builder("kuyang");
        const string skin = "#b8a08a", hair = "#070606";
        b.Begin("Head", Vector3.Zero);
        b.Tex("skin.png", 4);
        b.Ball(new Vector3(0, 0, 0), new Vector3(0.11f, 0.13f, 0.12f), skin, 12);
        b.Plain();
        // Sunken eyes that glow, a thin mouth.
        b.Ball(new Vector3(-0.04f, 0.02f, 0.105f), new Vector3(0.025f, 0.018f, 0.012f), "#1a0c08", 8);
        b.Ball(new Vector3(0.04f, 0.02f, 0.105f), new Vector3(0.025f, 0.018f, 0.012f), "#1a0c08", 8);
        b.Glow();
        b.Ball(new Vector3(-0.04f, 0.02f, 0.112f), new Vector3(0.011f, 0.009f, 0.006f), "#ffd060", 6);
        b.Ball(new Vector3(0.04f, 0.02f, 0.112f), new Vector3(0.011f, 0.009f, 0.006f), "#ffd060", 6);
        b.Plain();
        b.Box(new Vector3(0, -0.06f, 0.11f), new Vector3(0.05f, 0.008f, 0.01f), "#3a1410");
        // Hair streaming back and down as it flies.
        b.Tex("hair.png", 3);
        b.Lathe(new Vector3(0, -0.1f, -0.03f), new[] { (0.16f, -0.25f), (0.14f, 0f), (0.13f, 0.12f), (0.12f, 0.2f), (0.06f, 0.24f), (0f, 0.25f) },
                12, hair, scaleZ: 1.1f, jitter: 0.2f, rot: Rx(-12), seed: 5);
        // The faint trail below: loose glowing strands, no gore.
        b.Begin("Trail", new Vector3(0, -0.12f, 0), b.Parts[1]);
        b.Glow();
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.Tau;
            var p = new Vector3(MathF.Sin(a) * 0.04f, -0.12f, MathF.Cos(a) * 0.03f);
            float len = 0.45f + Builder.Hash(i, 2, 3) * 0.45f;
            var mid = p + new Vector3(MathF.Sin(a) * 0.06f, -len * 0.5f, -0.05f);
            var end = p + new Vector3(MathF.Sin(a) * 0.03f, -len, -0.12f);
            b.Beam(p, mid, 0.02f, 0.02f, i % 2 == 0 ? "#4a1c12" : "#5a2a18");
            b.Beam(mid, end, 0.012f, 0.012f, i % 2 == 0 ? "#3a1810" : "#502818");
        }
        return b;
    }

    private static Builder Nenek()
    {
        // Old and bent: the back curves forward, a stick in the right hand.
        var b = new Builder("nenek");
        const string kebaya = "#8a8070", sarong = "#5a3a22", skin = "#9a7a60", hair = "#c8c4bc";
        b.Tex("batik.png", 2);
        b.Lathe(new Vector3(0, 0.04f, 0), new[] { (0.2f, 0f), (0.19f, 0.5f), (0.18f, 0.75f) }, 12, sarong, scaleZ: 0.85f, jitter: 0.05f, capBottom: true);
        b.Tex("cloth.png", 3);
        b.Lathe(new Vector3(0, 0.76f, 0), new[] { (0.18f, 0f), (0.19f, 0.2f), (0.17f, 0.42f), (0.1f, 0.52f) }, 12, kebaya, scaleZ: 0.8f,
                jitter: 0.05f, rot: Rx(28), seed: 2);
        b.Plain();
        b.Box(new Vector3(0.07f, 0.03f, 0.06f), new Vector3(0.09f, 0.06f, 0.22f), "#2a2018");
        b.Box(new Vector3(-0.07f, 0.03f, 0.06f), new Vector3(0.09f, 0.06f, 0.22f), "#2a2018");
        Arms(b, 1.16f, 0.17f, 0.55f, kebaya, skin, sleeveR: 0.045f, forward: 0.3f);
        // The walking stick in the right hand.
        b.Use(b.Parts.First(p => p.Name == "ArmR"));
        b.Tex("bark.png", 4);
        b.Beam(new Vector3(-0.21f, 0.72f, 0.32f), new Vector3(-0.24f, 0f, 0.42f), 0.03f, 0.03f, "#5a4028");
        b.Begin("Head", new Vector3(0, 1.2f, 0.22f));
        b.Tex("skin.png", 4);
        b.Ball(new Vector3(0, 1.26f, 0.33f), new Vector3(0.095f, 0.11f, 0.1f), skin, 12, jitter: 0.03f);
        b.Plain();
        b.Ball(new Vector3(-0.035f, 1.28f, 0.42f), new Vector3(0.015f, 0.008f, 0.006f), "#1a1410", 6);
        b.Ball(new Vector3(0.035f, 1.28f, 0.42f), new Vector3(0.015f, 0.008f, 0.006f), "#1a1410", 6);
        b.Tex("hair.png", 3);
        b.Ball(new Vector3(0, 1.31f, 0.31f), new Vector3(0.1f, 0.08f, 0.1f), hair, 10, jitter: 0.1f);
        b.Ball(new Vector3(0, 1.32f, 0.2f), new Vector3(0.06f, 0.05f, 0.05f), hair, 8, jitter: 0.1f);
        return b;
    }

    private static Builder NenekCrawl()
    {
        // On all fours, face forward, long white hair hanging over it.
        var b = new Builder("nenek_crawl");
        const string kebaya = "#6a6054", sarong = "#4a3020", skin = "#8a7260", hair = "#d0ccc2";
        b.Tex("cloth.png", 3);
        b.Lathe(new Vector3(0, 0.5f, -0.45f), new[] { (0.16f, 0f), (0.2f, 0.3f), (0.2f, 0.6f), (0.15f, 0.85f), (0.08f, 0.95f) }, 12, kebaya,
                scaleZ: 0.8f, jitter: 0.06f, rot: Rx(80), capBottom: true);
        b.Tex("batik.png", 2);
        b.Ball(new Vector3(0, 0.48f, -0.5f), new Vector3(0.2f, 0.16f, 0.2f), sarong, 10);
        foreach (var (name, sx, z, y) in new[] { ("ArmL", 0.18f, 0.35f, 0.5f), ("ArmR", -0.18f, 0.35f, 0.5f) })
        {
            b.Begin(name, new Vector3(sx, y, z));
            b.Tex("skin.png", 4);
            b.Beam(new Vector3(sx, y, z), new Vector3(sx * 1.3f, 0.03f, z + 0.15f), 0.07f, 0.07f, skin);
            b.Box(new Vector3(sx * 1.3f, 0.02f, z + 0.2f), new Vector3(0.08f, 0.03f, 0.14f), skin);
        }
        foreach (var (name, sx) in new[] { ("LegL", 0.15f), ("LegR", -0.15f) })
        {
            b.Begin(name, new Vector3(sx, 0.45f, -0.55f));
            b.Tex("batik.png", 2);
            b.Beam(new Vector3(sx, 0.45f, -0.55f), new Vector3(sx * 1.2f, 0.06f, -0.5f), 0.11f, 0.11f, sarong);
            b.Beam(new Vector3(sx * 1.2f, 0.06f, -0.5f), new Vector3(sx * 1.2f, 0.05f, -0.95f), 0.09f, 0.09f, sarong);
        }
        b.Begin("Head", new Vector3(0, 0.58f, 0.45f));
        b.Tex("skin.png", 4);
        b.Ball(new Vector3(0, 0.6f, 0.6f), new Vector3(0.1f, 0.115f, 0.11f), skin, 12, jitter: 0.04f);
        b.Glow();
        b.Ball(new Vector3(-0.04f, 0.6f, 0.705f), new Vector3(0.014f, 0.01f, 0.006f), "#ff3a20", 6);
        b.Ball(new Vector3(0.04f, 0.6f, 0.705f), new Vector3(0.014f, 0.01f, 0.006f), "#ff3a20", 6);
        b.Tex("hair.png", 3);
        // Hair falling from the crown to the ground, parted only over the eyes.
        for (int i = 0; i < 12; i++)
        {
            float a = (i / 12f - 0.5f) * 2.6f;
            var top = new Vector3(MathF.Sin(a) * 0.1f, 0.7f, 0.6f + MathF.Cos(a) * 0.07f);
            float dx = MathF.Abs(MathF.Sin(a)) < 0.2f ? 0.05f : 0f;
            b.Beam(top, new Vector3(top.X * 1.4f + (top.X > 0 ? dx : -dx), 0.02f + Builder.Hash(i, 3, 1) * 0.1f, top.Z + 0.12f), 0.06f, 0.025f, hair);
        }
        b.Ball(new Vector3(0, 0.68f, 0.56f), new Vector3(0.11f, 0.07f, 0.11f), hair, 10, jitter: 0.1f);
        return b;
    }

    private static Builder Man(string name, string shirt, string trousers, string skin, string hair, float height, string? cap,
                               string? sarong = null, float thin = 1f)
    {
        var b = new Builder(name);
        float k = height / 1.72f;
        float hip = 0.88f * k, shoulder = 1.42f * k;
        b.Tex("cloth.png", 3);
        b.Lathe(new Vector3(0, hip - 0.06f, 0), new[] { (0.17f * thin, 0f), (0.16f * thin, 0.18f), (0.18f * thin, 0.42f), (0.2f * thin, shoulder - hip - 0.02f), (0.07f, shoulder - hip + 0.06f) },
                12, shirt, scaleZ: 0.65f, jitter: 0.03f, capBottom: true);
        if (sarong != null)
        {
            b.Tex("batik.png", 2);
            b.Lathe(new Vector3(0, 0.25f, 0), new[] { (0.19f, 0f), (0.18f, hip - 0.15f), (0.175f, hip - 0.05f) }, 12, sarong, scaleZ: 0.75f, jitter: 0.04f, capBottom: true);
        }
        Arms(b, shoulder - 0.04f, 0.22f * thin, 0.62f * k, shirt, skin, sleeveR: 0.05f);
        Legs(b, hip, 0.09f, trousers, "#1e1a18");
        b.Begin("Head", new Vector3(0, shoulder + 0.05f, 0));
        b.Tex("skin.png", 4);
        b.Lathe(new Vector3(0, shoulder, 0), new[] { (0.05f, 0f), (0.05f, 0.08f) }, 8, skin);
        var hc = new Vector3(0, shoulder + 0.19f, 0.01f);
        b.Ball(hc, new Vector3(0.095f, 0.12f, 0.105f), skin, 12);
        b.Plain();
        b.Ball(hc + new Vector3(-0.035f, 0.02f, 0.095f), new Vector3(0.014f, 0.008f, 0.006f), "#1a1410", 6);
        b.Ball(hc + new Vector3(0.035f, 0.02f, 0.095f), new Vector3(0.014f, 0.008f, 0.006f), "#1a1410", 6);
        b.Tex("hair.png", 3);
        b.Ball(hc + new Vector3(0, 0.04f, -0.015f), new Vector3(0.1f, 0.095f, 0.105f), hair, 10, jitter: 0.06f);
        if (cap != null)
        {
            b.Plain();
            b.Lathe(hc + new Vector3(0, 0.06f, -0.01f), new[] { (0.1f, 0f), (0.095f, 0.08f) }, 12, cap, scaleZ: 1.08f, capTop: true);
        }
        return b;
    }

    private static Builder OldMan()
    {
        // Thin, in a singlet and sarong with a black cap; he sits or stands by the road.
        return Man("oldman", shirt: "#b4b0a4", trousers: "#4a4038", skin: "#8a6a50", hair: "#9a968e", height: 1.62f, cap: "#141414",
                   sarong: "#3a4a40", thin: 0.85f);
    }

    private static Builder Hands()
    {
        // Seen from the eye: the origin is the camera, +Z the gaze. The right hand grips the torch low
        // on the right; the lens's bright rim shows from behind. (The left hand is out of view.)
        var b = new Builder("hands");
        const string skin = "#a8744e", sleeve = "#2a3040";
        b.Begin("ArmR", new Vector3(-0.26f, -0.36f, 0.02f));
        b.Tex("cloth.png", 3);
        b.Beam(new Vector3(-0.28f, -0.4f, 0.0f), new Vector3(-0.17f, -0.27f, 0.27f), 0.085f, 0.085f, sleeve);
        b.Tex("skin.png", 4);
        b.Ball(new Vector3(-0.16f, -0.255f, 0.31f), new Vector3(0.038f, 0.034f, 0.05f), skin, 8);
        // Fingers round the barrel.
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(-0.135f, -0.232f - i * 0.002f, 0.3f + i * 0.018f), new Vector3(0.02f, 0.016f, 0.016f), skin);
        b.Box(new Vector3(-0.16f, -0.215f, 0.33f), new Vector3(0.014f, 0.012f, 0.05f), skin);
        // The torch: a grey barrel, a wider head and the lit lens with its bright rim.
        b.Tex("metal.png", 8);
        b.Cylinder(new Vector3(-0.15f, -0.235f, 0.26f), 0.02f, 0.2f, 10, "#6a6a72", rot: Rx(90));
        b.Cylinder(new Vector3(-0.15f, -0.235f, 0.46f), 0.024f, 0.045f, 10, "#7a7a82", rot: Rx(90), rTop: 0.03f);
        b.Glow();
        b.Lathe(new Vector3(-0.15f, -0.235f, 0.503f), new[] { (0.026f, 0f), (0.031f, 0.004f) }, 12, "#fff2d0", rot: Rx(90));
        b.Cylinder(new Vector3(-0.15f, -0.235f, 0.505f), 0.026f, 0.003f, 10, "#fff6e0", rot: Rx(90));
        return b;
    }
}
