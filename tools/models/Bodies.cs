using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>The skeleton of one figure: its joints, where they are at rest, and which the mesh binds to.</summary>
public sealed class Rig
{
    public required Part Body, Hips, Spine, Chest, Neck, Head, Jaw;
    public Part? ArmL, ForeArmL, HandL, FingersL, ArmR, ForeArmR, HandR, FingersR;
    public Part? LegL, ShinL, FootL, LegR, ShinR, FootR;
    public Vector3 HipAt, SpineAt, ChestAt, NeckAt, HeadAt;
    /// <summary>Per side (0 left, 1 right): shoulder, elbow, wrist; hip, knee, ankle.</summary>
    public readonly Vector3[] Shoulder = new Vector3[2], Elbow = new Vector3[2], Wrist = new Vector3[2];
    public readonly Vector3[] HipJoint = new Vector3[2], Knee = new Vector3[2], Ankle = new Vector3[2];
    /// <summary>Which way the face looks at rest.</summary>
    public Quaternion HeadTurn = Quaternion.Identity;

    public Part Arm(int side) => side == 0 ? ArmL! : ArmR!;
    public Part ForeArm(int side) => side == 0 ? ForeArmL! : ForeArmR!;
    public Part Hand(int side) => side == 0 ? HandL! : HandR!;
    public Part Fingers(int side) => side == 0 ? FingersL! : FingersR!;
    public Part Leg(int side) => side == 0 ? LegL! : LegR!;
    public Part Shin(int side) => side == 0 ? ShinL! : ShinR!;
    public Part Foot(int side) => side == 0 ? FootL! : FootR!;
}

/// <summary>Proportions of a standing figure.</summary>
public sealed class Frame
{
    public float Height = 1.72f, ShoulderHalf = 0.19f, HipHalf = 0.09f;
    /// <summary>How far (metres) the back bends the chest, neck and head forward: an old woman's stoop.</summary>
    public float Stoop;
    /// <summary>How far the hands hang in front of the thighs (arms a little forward, as a ghost's reach).</summary>
    public float ArmsForward;
    public bool Legs = true;
}

/// <summary>Bodies: skeletons, torsos, arms with hands and fingers, legs, skirts.</summary>
public static class Bodies
{
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The chain from the hips to the jaw every figure has, whatever its posture.</summary>
    public static Rig Spine(Builder b, Part body, Vector3 hipAt, Vector3 spineAt, Vector3 chestAt, Vector3 neckAt, Vector3 headAt)
    {
        var hips = b.Joint("Hips", hipAt, body);
        var spine = b.Joint("Spine", spineAt, hips);
        var chest = b.Joint("Chest", chestAt, spine);
        var neck = b.Joint("Neck", neckAt, chest);
        var head = b.Joint("Head", headAt, neck);
        var jaw = b.Joint("Jaw", headAt + new Vector3(0, -0.018f, -0.02f), head);
        return new Rig { Body = body, Hips = hips, Spine = spine, Chest = chest, Neck = neck, Head = head, Jaw = jaw,
                         HipAt = hipAt, SpineAt = spineAt, ChestAt = chestAt, NeckAt = neckAt, HeadAt = headAt };
    }

    /// <summary>The joints of a standing figure (the mesh is built on them afterwards).</summary>
    public static Rig Standing(Builder b, Frame fr)
    {
        float h = fr.Height, s = fr.Stoop;
        var body = b.Parts[0];
        var hipAt = new Vector3(0, 0.53f * h, 0);
        var spineAt = new Vector3(0, 0.62f * h, 0.3f * s);
        var chestAt = new Vector3(0, 0.72f * h - 0.15f * s, 0.65f * s);
        var neckAt = new Vector3(0, 0.835f * h - 0.3f * s, 0.95f * s);
        var headAt = new Vector3(0, 0.925f * h - 0.38f * s, 0.012f + 1.1f * s);
        var rig = Spine(b, body, hipAt, spineAt, chestAt, neckAt, headAt);
        if (s > 0) rig.HeadTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f);
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? 1f : -1f;
            string n = i == 0 ? "L" : "R";
            var sh = new Vector3(side * fr.ShoulderHalf, 0.815f * h - 0.25f * s, 0.8f * s);
            var el = sh + new Vector3(side * 0.025f, -0.17f * h, 0.02f + 0.4f * fr.ArmsForward + 0.3f * s);
            var wr = el + new Vector3(side * 0.008f, -0.15f * h, 0.035f + 0.6f * fr.ArmsForward + 0.3f * s);
            rig.Shoulder[i] = sh; rig.Elbow[i] = el; rig.Wrist[i] = wr;
            var arm = b.Joint("Arm" + n, sh, rig.Chest);
            var fore = b.Joint("ForeArm" + n, el, arm);
            var hand = b.Joint("Hand" + n, wr, fore);
            var fingers = b.Joint("Fingers" + n, wr + Vector3.Normalize(wr - el) * 0.09f * h / 1.72f, hand);
            if (i == 0) { rig.ArmL = arm; rig.ForeArmL = fore; rig.HandL = hand; rig.FingersL = fingers; }
            else { rig.ArmR = arm; rig.ForeArmR = fore; rig.HandR = hand; rig.FingersR = fingers; }
            if (!fr.Legs) continue;
            var hj = new Vector3(side * fr.HipHalf, hipAt.Y - 0.03f, 0);
            var kn = new Vector3(side * (fr.HipHalf + 0.005f), 0.285f * h, 0.015f);
            var an = new Vector3(side * (fr.HipHalf + 0.01f), 0.05f * h, -0.01f);
            rig.HipJoint[i] = hj; rig.Knee[i] = kn; rig.Ankle[i] = an;
            var leg = b.Joint("Leg" + n, hj, rig.Hips);
            var shin = b.Joint("Shin" + n, kn, leg);
            var foot = b.Joint("Foot" + n, an, shin);
            if (i == 0) { rig.LegL = leg; rig.ShinL = shin; rig.FootL = foot; }
            else { rig.LegR = leg; rig.ShinR = shin; rig.FootR = foot; }
        }
        return rig;
    }

    /// <summary>Binds along a path of joints: each point follows the segment it is nearest, blended over blend metres at each bend.</summary>
    public static Func<Vector3, Bind> Along(Vector3[] at, Part[] joints, float blend = 0.035f)
    {
        return p =>
        {
            int best = 0;
            float bestD = float.MaxValue, bestT = 0;
            for (int i = 0; i + 1 < at.Length; i++)
            {
                var ab = at[i + 1] - at[i];
                float t = Math.Clamp(Vector3.Dot(p - at[i], ab) / ab.LengthSquared(), 0f, 1f);
                float d = Vector3.DistanceSquared(p, at[i] + ab * t);
                if (d < bestD - 1e-9f) { bestD = d; best = i; bestT = t; }
            }
            float len = Vector3.Distance(at[best], at[best + 1]);
            float along = bestT * len;
            // Near the start of a segment it shares with the joint before; near its end with the next.
            if (best > 0 && along < blend) return new Bind(joints[best - 1], joints[best], 0.5f + 0.5f * along / blend);
            if (best + 2 < at.Length && along > len - blend) return new Bind(joints[best], joints[best + 1], 0.5f * (along - (len - blend)) / blend);
            return Bind.To(joints[best]);
        };
    }

    /// <summary>
    /// The trunk from the hips to the neck round the spine: each row an ellipse (half width, half depth)
    /// at a height fraction from hip (0) to neck (1); folds ripple it. Bound up the spine.
    /// </summary>
    public static void Torso(Builder b, Rig r, (float T, float W, float D)[] profile, uint colour, string tex, float folds, int lod,
                             float belowHip = 0.06f, int seed = 2)
    {
        int cols = lod == 0 ? 12 : 8;
        var spine = new[] { r.HipAt - new Vector3(0, belowHip, 0), r.SpineAt, r.ChestAt, r.NeckAt };
        Vector3 Centre(float t)
        {
            float u = t * 3f;
            int i = Math.Min((int)u, 2);
            return Vector3.Lerp(spine[i], spine[i + 1], u - i);
        }
        b.Tex(tex, 3);
        b.Bind(Along(new[] { spine[0], r.SpineAt, r.ChestAt, r.NeckAt, r.HeadAt }, new[] { r.Hips, r.Spine, r.Chest, r.Neck }, 0.06f));
        var rows = profile;
        b.Grid(rows.Length, cols, wrap: true, (i, k) =>
        {
            float a = k * MathF.Tau / cols;
            var row = rows[i];
            float ripple = 1f + folds * (MathF.Sin(a * 5f + seed) * 0.5f + MathF.Sin(a * 11f + i * 1.3f) * 0.3f) * (1f - row.T * 0.6f);
            return Centre(row.T) + new Vector3(MathF.Sin(a) * row.W * ripple, 0, MathF.Cos(a) * row.D * ripple);
        }, (i, k) => Builder.Shade(colour, 0.92f + 0.16f * Builder.Hash(k, i, seed)));
    }

    /// <summary>
    /// How thick an arm is along it (0 the shoulder, 0.5 the elbow, 1 the wrist), as a share of its
    /// thickness: the deltoid, the upper arm narrowing to the elbow, the forearm's swell, a thin wrist.
    /// A tube of one width reads as a pipe at one metre.
    /// </summary>
    private static readonly (float T, float K)[] ArmShape =
        { (0f, 1.22f), (0.12f, 1.16f), (0.3f, 0.98f), (0.46f, 0.8f), (0.56f, 0.86f), (0.7f, 0.86f), (0.86f, 0.68f), (1f, 0.54f) };

    private static float ArmK(float t)
    {
        for (int i = 0; i + 1 < ArmShape.Length; i++)
            if (t <= ArmShape[i + 1].T)
                return Lerp(ArmShape[i].K, ArmShape[i + 1].K, (t - ArmShape[i].T) / (ArmShape[i + 1].T - ArmShape[i].T));
        return ArmShape[^1].K;
    }

    /// <summary>
    /// An arm from the shoulder through the elbow to the wrist: the bare arm, shaped along its length,
    /// and over it a sleeve down to sleeveTo (0 none, 0.5 the elbow, 1 the wrist) that follows the arm
    /// and opens only toward its cuff (sleeveFlare, in arm thicknesses).
    /// </summary>
    public static void Arm(Builder b, Rig r, int side, float thick, uint skin, uint? sleeve, float sleeveTo, float sleeveFlare, int lod)
    {
        int seg = lod == 0 ? 7 : 5;
        var path = new[] { r.Shoulder[side], r.Elbow[side], r.Wrist[side] };
        b.Bind(Along(new[] { r.ChestAt, r.Shoulder[side], r.Elbow[side], r.Wrist[side] + (r.Wrist[side] - r.Elbow[side]) }, new[] { r.Chest, r.Arm(side), r.ForeArm(side) }));
        var pts = Subdivide(path, lod == 0 ? 2 : 1);
        var ts = pts.Select((_, i) => i / (float)(pts.Length - 1)).ToArray();
        var rad = ts.Select(t => thick * ArmK(t)).ToArray();
        bool sleeved = sleeve != null && sleeveTo > 0;
        if (!sleeved || sleeveTo < 1f)
        {
            b.Tex("skin.png", 6);
            // The forearm a little flat, as it is.
            b.Tube(pts, rad, seg, skin, squash: 0.9f);
        }
        // The round of the shoulder, flattened on top so it sits under the slope to the neck instead of
        // standing on the trunk as a knob; it closes the arm's open end.
        float top = sleeved ? rad[0] * 1.08f + 0.005f : rad[0];
        b.Tex(sleeved ? "cloth.png" : "skin.png", 4);
        b.Ball(r.Shoulder[side] - new Vector3(0, top * 0.15f, 0), new Vector3(top * 1.02f, top * 0.8f, top * 1.0f),
               Faces.Hex(sleeved ? sleeve!.Value : skin), lod == 0 ? 7 : 5);
        if (sleeve is { } sc && sleeved)
        {
            int n = Math.Max(2, (int)MathF.Ceiling(pts.Length * sleeveTo));
            var sp = pts.Take(n).ToList();
            var st = ts.Take(n).ToList();
            if (sleeveTo < 1f) { sp[^1] = Vector3.Lerp(pts[0], pts[^1], sleeveTo); st[^1] = sleeveTo; }
            var sr = st.Select((t, i) => thick * ArmK(t) * 1.08f + 0.005f + thick * sleeveFlare * Builder.Smooth(0.55f, 1f, i / (sp.Count - 1f))).ToArray();
            b.Tex("cloth.png", 3);
            b.Tube(sp, sr, seg + 1, sc);
        }
    }

    /// <summary>Points of a path with n more between each pair.</summary>
    public static Vector3[] Subdivide(Vector3[] path, int n)
    {
        var list = new List<Vector3>();
        for (int i = 0; i + 1 < path.Length; i++)
            for (int k = 0; k <= n; k++)
                if (k < n + 1 && !(k == 0 && i > 0)) list.Add(Vector3.Lerp(path[i], path[i + 1], k / (float)(n + 1)));
        list.Add(path[^1]);
        return list.ToArray();
    }

    /// <summary>
    /// A hand at the wrist: the palm and five fingers (curl bends them, as into a claw), nails at the
    /// tips. down points along the fingers, palm out of the palm's face.
    /// </summary>
    public static void Hand(Builder b, Part hand, Part fingers, Vector3 wrist, Vector3 down, Vector3 palm, float size, float fingerLen, float curl,
                            uint skin, uint nails, int lod, bool thumbOut = false)
    {
        down = Vector3.Normalize(down);
        palm = Vector3.Normalize(palm - down * Vector3.Dot(palm, down));
        var across = Vector3.Normalize(Vector3.Cross(palm, down));
        float pl = 0.085f * size, pw = 0.04f * size, pd = 0.014f * size;
        var knuckles = wrist + down * pl;
        b.Tex("skin.png", 8);
        b.Bind(hand);
        b.Tube(new[] { wrist - down * 0.01f, wrist + down * pl * 0.5f, knuckles }, new[] { pw * 0.62f, pw, pw * 0.85f }, lod == 0 ? 6 : 5, skin,
               squash: pd / pw, upHint: palm);
        if (lod > 0)
        {
            // Far off a hand is a mitten.
            b.Bind(fingers);
            var tip = knuckles + (down * (1f - curl * 0.4f) + palm * curl * 0.5f) * fingerLen * 0.8f;
            b.Tube(new[] { knuckles, tip }, new[] { pw * 0.8f, pw * 0.35f }, 4, skin, squash: 0.4f, upHint: palm);
            return;
        }
        float[] lens = { 0.9f, 1f, 0.95f, 0.75f };
        for (int f = 0; f < 4; f++)
        {
            float o = (f - 1.5f) / 1.5f;
            var root = knuckles + across * o * pw * 0.78f;
            float len = fingerLen * lens[f];
            var pts = new Vector3[3];
            var dir = Vector3.Normalize(down + across * o * 0.12f);
            pts[0] = root - down * 0.008f;
            // Each knuckle bends toward the palm by the curl.
            var d1 = Vector3.Normalize(dir + palm * curl * 0.5f);
            pts[1] = root + d1 * len * 0.54f;
            var d2 = Vector3.Normalize(dir + palm * curl * 1.4f);
            pts[2] = pts[1] + d2 * len * 0.46f;
            float fr = 0.0085f * size * (f == 3 ? 0.85f : 1f);
            b.Bind(p => new Bind(hand, fingers, Builder.Smooth(0f, 0.015f, Vector3.Dot(p - knuckles, down))));
            b.Tube(pts, new[] { fr * 1.05f, fr * 0.9f, fr * 0.45f }, 4, i => i == 2 ? nails : skin, squash: 0.85f, upHint: palm);
        }
        // The thumb from the side of the palm.
        var troot = wrist + down * pl * 0.3f + across * pw * 0.85f + palm * pd;
        var tdir = Vector3.Normalize(down * 0.7f + across * (thumbOut ? 0.7f : 0.25f) + palm * 0.4f);
        b.Bind(hand);
        b.Tube(new[] { troot - tdir * 0.01f, troot + tdir * fingerLen * 0.45f, troot + tdir * fingerLen * 0.8f }, new[] { 0.011f * size, 0.0095f * size, 0.005f * size },
               5, i => i == 2 ? nails : skin, squash: 0.85f, upHint: palm);
    }

    /// <summary>A leg from the hip through the knee to the ankle, and a foot (a shoe, or bare).</summary>
    public static void Leg(Builder b, Rig r, int side, float thick, uint trousers, string tex, uint foot, int lod, float footLen = 0.25f)
    {
        int seg = lod == 0 ? 6 : 5;
        var path = new[] { r.HipJoint[side] + new Vector3(0, 0.04f, 0), r.Knee[side], r.Ankle[side] };
        b.Bind(Along(new[] { r.HipAt, r.HipJoint[side], r.Knee[side], r.Ankle[side] - new Vector3(0, 0.2f, 0) }, new[] { r.Hips, r.Leg(side), r.Shin(side) }));
        var pts = Subdivide(path, 1);
        var rad = pts.Select((_, i) => thick * Lerp(1f, 0.55f, i / (float)(pts.Length - 1))).ToArray();
        b.Tex(tex, 3);
        b.Tube(pts, rad, seg, trousers);
        b.Bind(r.Foot(side));
        b.Tex(null);
        var a = r.Ankle[side];
        b.Tube(new[] { a + new Vector3(0, -0.02f, -0.06f), a + new Vector3(0, -0.035f, 0.05f), a + new Vector3(0, -0.05f, footLen - 0.06f) },
               new[] { 0.045f, 0.05f, 0.035f }, seg, foot, squash: 0.7f, upHint: Vector3.UnitY);
    }

    /// <summary>
    /// A skirt, sarong or dress from the waist (top) to the hem (bottom) round the hips' line: each
    /// row's half width and half depth by its height; folds that deepen toward the hem; a ragged hem
    /// drops unevenly. bind says which joints a point follows.
    /// </summary>
    public static void Skirt(Builder b, float top, float bottom, float zc, Func<float, (float W, float D)> size, uint colour, string tex,
                             float folds, float ragged, int lod, Func<Vector3, Bind> bind, int seed = 5, Func<uint, float, float, uint>? tint = null)
    {
        int rows = lod == 0 ? 7 : 4, cols = lod == 0 ? 16 : 10;
        b.Tex(tex, 2);
        b.Bind(bind);
        b.Grid(rows, cols, wrap: true, (i, k) =>
        {
            float t = i / (float)(rows - 1); // 0 at the hem
            float a = k * MathF.Tau / cols;
            float y = bottom + (top - bottom) * t;
            if (i == 0) y += ragged * (Builder.Hash(k, 1, seed) - 0.3f);
            var (w, d) = size(t);
            float deep = folds * (1f - t) * (1f - t);
            float ripple = 1f + deep * (MathF.Sin(a * 7f + seed) * 0.6f + MathF.Sin(a * 13f + seed * 2f) * 0.4f);
            return new Vector3(MathF.Sin(a) * w * ripple, y, zc + MathF.Cos(a) * d * ripple);
        }, (i, k) =>
        {
            float t = i / (float)(rows - 1);
            uint c = Builder.Shade(colour, 0.9f + 0.15f * Builder.Hash(k, i, seed));
            return tint != null ? tint(c, t, k / (float)cols) : c;
        });
    }
}
