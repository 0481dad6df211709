using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>
/// The living: grandma, Dargo and the old man by the road. Faces with eyes, brows, a nose and a
/// mouth; hair; clothes with folds. Skinned on a standing skeleton like the ghosts, so they breathe,
/// walk and turn their heads.
/// </summary>
public static class People
{
    private static uint C(string hex) => Builder.C(hex);

    public static IEnumerable<Builder> All()
    {
        yield return Dargo();
        yield return Nenek();
        yield return OldMan();
    }

    /// <summary>What a person wears and looks like.</summary>
    private sealed class Look
    {
        public required Frame Frame;
        public required FaceSpec Face;
        public uint Shirt, Trousers, Shoes = C("#1e1a18"), Hair, Brows;
        public string ShirtTex = "cloth.png", TrousersTex = "cloth.png";
        public float SleeveTo = 1f, ArmThick = 0.032f, LegThick = 0.07f, Folds = 0.03f;
        /// <summary>A sarong over the legs, its colour, and a cap on the head.</summary>
        public uint? Sarong, Cap;
        /// <summary>Where the hair ends round the head: front, side, back (angles), and how thick it is.</summary>
        public float HairFront = 0.55f, HairSide = -0.05f, HairBack = -0.55f, HairThick = 0.016f;
        public bool Bun, Stick;
    }

    private static Builder Person(string name, Look k)
    {
        var b = new Builder(name);
        b.Extras["gait"] = "stride";
        var r = Bodies.Standing(b, k.Frame);
        var h = r.HeadAt;
        var f = k.Face;
        float hs = k.Frame.Height / 1.72f;
        foreach (int lod in Ghosts.Lods())
        {
            b.Mesh(lod == 0 ? "Figure" : "Figure.lod1");
            float w = k.Frame.ShoulderHalf / 0.19f;
            Bodies.Torso(b, r, new[] { (0f, 0.155f * w, 0.105f), (0.25f, 0.15f * w, 0.1f), (0.55f, 0.16f * w, 0.11f), (0.8f, 0.185f * w, 0.1f),
                                       (0.9f, 0.185f * w, 0.094f), (0.97f, 0.16f * w, 0.082f), (1.04f, 0.1f, 0.062f), (1.1f, 0.052f, 0.046f) }, k.Shirt, k.ShirtTex, k.Folds, lod);
            for (int s = 0; s < 2; s++)
            {
                Bodies.Arm(b, r, s, k.ArmThick * hs, f.Skin, k.SleeveTo > 0 ? k.Shirt : null, k.SleeveTo, 0.15f, lod);
                var down = Vector3.Normalize(r.Wrist[s] - r.Elbow[s]);
                Bodies.Hand(b, r.Hand(s), r.Fingers(s), r.Wrist[s], down, new Vector3(s == 0 ? -1 : 1, 0, 0.2f), hs, 0.075f * hs, 0.3f, f.Skin,
                            Builder.Shade(f.Skin, 1.1f), lod);
                Bodies.Leg(b, r, s, k.LegThick * hs, k.Sarong != null ? f.Skin : k.Trousers, k.TrousersTex, k.Shoes, lod);
            }
            if (k.Sarong is { } sarong)
            {
                float top = r.HipAt.Y + 0.04f;
                Bodies.Skirt(b, top, 0.12f * hs, 0.0f, t => (0.2f - 0.035f * t, 0.15f - 0.02f * t), sarong, "batik.png", 0.06f, 0.01f, lod,
                    p =>
                    {
                        // The cloth follows the thigh on its side, more and more toward the hem.
                        int side = p.X > 0 ? 0 : 1;
                        float wl = Builder.Smooth(top, top - 0.5f, p.Y) * Builder.Smooth(0f, 0.12f, MathF.Abs(p.X)) * 0.7f;
                        return new Bind(r.Hips, p.Y < r.Knee[0].Y + 0.1f ? r.Shin(side) : r.Leg(side), wl);
                    }, seed: 9);
            }
            else
            {
                // The seat of the trousers, joining the legs to the trunk.
                b.Bind(Bodies.Along(new[] { r.HipAt - new Vector3(0, 0.2f, 0), r.HipAt, r.SpineAt }, new[] { r.Hips, r.Spine }));
                b.Tex(k.TrousersTex, 3);
                b.Ball(r.HipAt + new Vector3(0, -0.03f, 0), new Vector3(0.16f * w, 0.1f, 0.11f), Faces.Hex(k.Trousers), lod == 0 ? 9 : 6);
            }
            if (k.Stick)
            {
                // A walking stick in the right hand, its foot ahead on the ground.
                b.Bind(r.HandR!);
                b.Tex("bark.png", 4);
                var grip = r.Wrist[1] + Vector3.Normalize(r.Wrist[1] - r.Elbow[1]) * 0.06f;
                b.Tube(new[] { grip + new Vector3(0, 0.06f, 0), grip, new Vector3(grip.X - 0.03f, 0.0f, grip.Z + 0.12f) }, new[] { 0.013f, 0.014f, 0.012f },
                       lod == 0 ? 6 : 4, C("#5a4028"));
            }
            b.Bind(Bodies.Along(new[] { r.ChestAt, r.NeckAt, h }, new[] { r.Chest, r.Neck }));
            b.Tex("skin.png", 6);
            b.Tube(new[] { r.NeckAt - new Vector3(0, 0.05f, 0), r.NeckAt + new Vector3(0, 0.03f, 0.005f), h - new Vector3(0, 0.06f, 0.01f) },
                   new[] { 0.05f * hs, 0.043f * hs, 0.042f * hs }, lod == 0 ? 8 : 5, f.Skin);
            Faces.Head(b, h, r.HeadTurn, f, r.Head, r.Jaw, lod);
            if (lod == 0) Faces.Brows(b, h, r.HeadTurn, f, r.Head, k.Brows);
            Faces.Scalp(b, h, r.HeadTurn, f, r.Head, k.Hair, k.HairFront, k.HairSide, k.HairBack, k.HairThick, lod);
            b.Bind(r.Head);
            if (k.Bun)
            {
                b.Tex("hair.png", 5);
                var at = h + Vector3.Transform(new Vector3(0, 0.075f, -0.09f), r.HeadTurn);
                b.Ball(at, new Vector3(0.05f, 0.045f, 0.045f), Faces.Hex(k.Hair), lod == 0 ? 10 : 6, jitter: 0.08f);
            }
            if (k.Cap is { } cap)
            {
                // A peci: a short black drum sitting level on the crown.
                b.Tex("cloth.png", 6);
                b.Lathe(h + new Vector3(0, 0.045f, -0.01f), new[] { (0.085f, 0f), (0.087f, 0.04f), (0.083f, 0.075f) }, lod == 0 ? 14 : 8, Faces.Hex(cap),
                        scaleZ: 1.15f, capTop: true);
            }
        }
        return b;
    }

    /// <summary>Dargo: the player's friend, twenty-something, a red flannel shirt, jeans, short messy black hair.</summary>
    private static Builder Dargo() => Person("dargo", new Look
    {
        Frame = new Frame { Height = 1.72f, ShoulderHalf = 0.2f },
        Face = new FaceSpec
        {
            Radii = new Vector3(0.077f, 0.114f, 0.099f), Droop = 0.004f, Socket = 0.008f, SocketDark = 0.3f, Nose = 1.25f, Brow = 1.2f, Chin = 1.2f,
            JawNarrow = 0.7f, Skin = C("#a8744e"), Lips = C("#7a4838"), Sockets = C("#4a2a1c"), Lid = 0.3f, Ears = true,
        },
        Shirt = C("#8a2a22"), ShirtTex = "plaid.png", Trousers = C("#2a3446"), Hair = C("#141010"), Brows = C("#1a1210"),
        HairThick = 0.022f, Folds = 0.035f,
    });

    /// <summary>Grandma: small and stooped, a grey kebaya and a brown batik sarong, white hair in a bun, a stick.</summary>
    private static Builder Nenek() => Person("nenek", new Look
    {
        Frame = new Frame { Height = 1.4f, ShoulderHalf = 0.16f, HipHalf = 0.085f, Stoop = 0.1f },
        Face = new FaceSpec
        {
            Radii = new Vector3(0.072f, 0.105f, 0.092f), Droop = 0.01f, Gaunt = 0.45f, Socket = 0.011f, SocketDark = 0.45f, Nose = 1.15f, Brow = 0.9f,
            Chin = 0.9f, JawNarrow = 0.9f, Lip = 0.5f, Skin = C("#9a7a60"), Lips = C("#6a4838"), Sockets = C("#3a261a"), Lid = 0.42f, Ears = true,
            TeethColour = C("#a89870"),
        },
        Shirt = C("#7a7264"), Sarong = C("#5a3a22"), Shoes = C("#3a2a1c"), Hair = C("#e2ded6"), Brows = C("#a8a49c"), ArmThick = 0.027f,
        HairFront = 0.5f, HairSide = -0.05f, HairBack = -0.4f, HairThick = 0.018f, Bun = true, Stick = true, Folds = 0.05f,
    });

    /// <summary>The old man by the road: thin, a faded singlet and a sarong, a black peci, grey stubble.</summary>
    private static Builder OldMan() => Person("oldman", new Look
    {
        Frame = new Frame { Height = 1.62f, ShoulderHalf = 0.17f, HipHalf = 0.085f, Stoop = 0.03f },
        Face = new FaceSpec
        {
            Radii = new Vector3(0.074f, 0.112f, 0.096f), Droop = 0.012f, Gaunt = 0.7f, Socket = 0.013f, SocketDark = 0.5f, Nose = 1.2f, Brow = 1.1f,
            Chin = 1f, JawNarrow = 0.9f, Lip = 0.5f, Skin = C("#8a6a50"), Lips = C("#5a3a2c"), Sockets = C("#2e1c12"), Lid = 0.4f, Ears = true,
            TeethColour = C("#9a8a60"),
        },
        Shirt = C("#b4b0a4"), SleeveTo = 0f, Sarong = C("#3a4a40"), Shoes = C("#2a2018"), Hair = C("#8a8680"), Brows = C("#8a8680"), Cap = C("#141414"),
        ArmThick = 0.027f, HairFront = 0.5f, HairSide = -0.1f, HairBack = -0.55f, HairThick = 0.008f, Folds = 0.02f,
    });
}
