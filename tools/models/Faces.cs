using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>How a head looks: the skull's size, what is sunken or sharp in the face, its colours and its eyes.</summary>
public sealed class FaceSpec
{
    /// <summary>Half the skull's width, height (chin to crown) and depth.</summary>
    public Vector3 Radii = new(0.076f, 0.112f, 0.096f);
    /// <summary>0 a full face, 1 starved: hollow cheeks and temples, sharp cheekbones.</summary>
    public float Gaunt;
    /// <summary>How deep the eye sockets sink (metres) and how dark they are painted (0..1).</summary>
    public float Socket = 0.008f, SocketDark = 0.35f;
    public float Nose = 1f, Chin = 1f, Brow = 1f, Lip = 1f, JawNarrow = 1f;
    /// <summary>How far the mouth's corners fall (metres).</summary>
    public float Droop = 0.009f;
    public uint Skin = Builder.C("#a8744e"), Lips = Builder.C("#7a4a3a"), Sockets = Builder.C("#3a2418"), Mouth = Builder.C("#1a0808");
    public uint EyeWhite = Builder.C("#d8d2c4"), Iris = Builder.C("#2a1a10");
    /// <summary>The iris gives off its own light: eyes that catch the torch.</summary>
    public bool EyeShine;
    /// <summary>How far an eyeball's front stands out of the floor of its socket (metres); 0 leaves the sockets empty.</summary>
    public float EyeOut = 0.009f;
    public float EyeSize = 0.0115f, IrisSize = 0.55f;
    /// <summary>How far the upper lids come down over the eyes (0 wide open, 0.5 half shut).</summary>
    public float Lid = 0.25f;
    /// <summary>A point of light in each pupil: the eyes catch the torch even in the dark of their sockets.</summary>
    public bool Glint;
    public bool Ears = true, Teeth = true;
    public uint TeethColour = Builder.C("#c8bca0");
}

/// <summary>
/// Heads: a skull surface that carries the face (sockets, brow, nose, cheeks, lips, chin), split at
/// the lips so the jaw can drop and show the dark of the mouth; eyes in the sockets, ears, teeth;
/// scalps and strands of hair that hang from it on chains of joints.
/// </summary>
public static class Faces
{
    private static float G(float x, float s) => MathF.Exp(-(x * x) / (2 * s * s));

    /// <summary>Where the lips meet, as an angle below the head's middle.</summary>
    public const float MouthEl = -0.37f;
    /// <summary>Where the eyes are, as an angle either side of straight ahead.</summary>
    public const float EyeAz = 0.44f;

    // Rows (angles up the head), with two at the lips where they meet: the lower one follows the
    // jaw, the upper the head, both the mouth's dark (closed, the line between the lips). Dense
    // over the face, sparse over the crown and under the chin.
    private static readonly float[] RowsHi =
        { -1.5708f, -0.95f, -0.7f, -0.55f, -0.45f, MouthEl, MouthEl, -0.29f, -0.2f, -0.12f,
          -0.04f, 0.04f, 0.12f, 0.2f, 0.3f, 0.5f, 0.95f, 1.5708f };
    private static readonly float[] RowsLo = { -1.5708f, -0.95f, -0.62f, MouthEl, MouthEl, -0.12f, 0.1f, 0.4f, 0.8f, 1.22f, 1.5708f };
    private const int MouthRowHi = 5, MouthRowLo = 3;

    /// <summary>The skull's direction for an angle round (0 ahead, +left) and up.</summary>
    private static Vector3 Dir(float az, float el) => new(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));

    /// <summary>The head's surface point (head-local, face toward +Z) and how far the face sinks there (for the sockets' paint).</summary>
    public static Vector3 Surface(FaceSpec f, float az, float el, out float socketSink)
    {
        var r = f.Radii;
        var d = Dir(az, el);
        // The crown is a little lower than the jaw is long.
        var p = new Vector3(d.X * r.X, d.Y * r.Y * (d.Y > 0 ? 0.92f : 1f), d.Z * r.Z);
        // The jaw narrows below the cheekbones; the face is flatter than a ball.
        p.X *= 1f - 0.16f * f.JawNarrow * Builder.Smooth(-0.25f, -1.1f, el) - 0.06f * f.Gaunt * G(el + 0.3f, 0.25f);
        p.Z *= 1f - 0.07f * G(az, 0.55f) * G(el - 0.05f, 0.5f);
        // The chin comes forward and down a little; the back of the skull is fuller.
        p.Z += 0.008f * Builder.Smooth(-0.35f, -0.85f, el) * G(az, 0.6f);
        p.Y -= 0.008f * Builder.Smooth(-0.5f, -0.9f, el) * G(az, 0.6f);
        // The corners of the mouth turn down (a line straight across a round face reads as a smile).
        p.Y -= f.Droop * G(el - MouthEl, 0.1f) * Builder.Smooth(0.05f, 0.4f, MathF.Abs(az));
        float bump = 0f;
        float sink = 0f;
        foreach (float side in new[] { -1f, 1f })
        {
            sink += f.Socket * G(az - side * EyeAz, 0.15f) * G(el - 0.04f, 0.085f);
            bump += 0.007f * (0.5f + f.Gaunt) * G(az - side * 0.62f, 0.15f) * G(el + 0.1f, 0.07f); // cheekbones
            bump -= 0.015f * f.Gaunt * G(az - side * 0.58f, 0.17f) * G(el + 0.34f, 0.11f);      // hollow cheeks
            bump -= 0.008f * f.Gaunt * G(az - side * 1.12f, 0.22f) * G(el - 0.2f, 0.16f);       // temples
        }
        bump -= sink;
        bump += 0.005f * f.Brow * G(el - 0.19f, 0.05f) * G(az, 0.5f);
        // The nose: a ridge from the brow to a tip above the lips, wider at the nostrils.
        float noseW = 0.055f + 0.06f * G(el + 0.16f, 0.05f);
        bump += f.Nose * (0.006f * G(el - 0.04f, 0.09f) + 0.021f * G(el + 0.12f, 0.05f)) * G(az, noseW);
        bump += 0.005f * f.Lip * G(az, 0.21f) * (G(el - (MouthEl + 0.035f), 0.022f) + 0.8f * G(el - (MouthEl - 0.045f), 0.028f));
        bump += 0.008f * f.Chin * G(az, 0.32f) * G(el + 0.72f, 0.12f);
        bump += 0.006f * G(az - MathF.PI, 0.8f) * G(el - 0.3f, 0.4f);
        socketSink = f.Socket > 0 ? sink / f.Socket : 0f;
        var n = Vector3.Normalize(new Vector3(d.X / r.X, d.Y / r.Y, d.Z / r.Z));
        return p + n * bump;
    }

    /// <summary>
    /// The angle round the head of column c: the face (within 1 radian of straight ahead) gets
    /// the given share of the columns, evenly, and the back the rest.
    /// </summary>
    private static float Az(int c, int cols, float faceShare)
    {
        int face = (int)MathF.Round(cols * faceShare / 2f) * 2;
        int back = cols - face;
        // Column 0 is straight behind; the face's columns are the middle ones.
        int start = back / 2;
        const float edge = 1.0f;
        if (c >= start && c <= start + face)
            return -edge + 2f * edge * (c - start) / face;
        // From the left edge of the face round the back to its right edge.
        int k = c < start ? c + back - start : c - (start + face);
        float t = k / (float)back;
        float a = edge + (MathF.Tau - 2f * edge) * t;
        return a > MathF.PI ? a - MathF.Tau : a;
    }

    /// <summary>
    /// A head centred on c, turned by q (its face along q's +Z), bound to head above the lips and
    /// to jaw below them. lod 0 is the near one; lod 1 is coarse (no teeth, plainer eyes).
    /// </summary>
    public static void Head(Builder b, Vector3 c, Quaternion q, FaceSpec f, Part head, Part jaw, int lod)
    {
        var rows = lod == 0 ? RowsHi : RowsLo;
        int mouth = lod == 0 ? MouthRowHi : MouthRowLo;
        int cols = lod == 0 ? 22 : 10;
        float warp = lod == 0 ? 0.64f : 0.5f;
        var noise = new Random(17);
        var jitter = new float[rows.Length * cols];
        for (int i = 0; i < jitter.Length; i++) jitter[i] = (float)noise.NextDouble();
        b.Tex("skin.png", 6);
        b.Grid(rows.Length, cols, wrap: true,
            (r, k) => c + Vector3.Transform(Surface(f, Az(k, cols, warp), rows[r], out _), q),
            (r, k) =>
            {
                float az = Az(k, cols, warp), el = rows[r];
                Surface(f, az, el, out float sink);
                uint col = Builder.Shade(f.Skin, 0.95f + 0.1f * jitter[r * cols + k]);
                col = Builder.Mix(col, f.Sockets, f.SocketDark * Math.Clamp(sink * 1.3f, 0f, 1f));
                float lip = G(az, 0.2f) * (G(el - (MouthEl + 0.03f), 0.02f) + G(el - (MouthEl - 0.04f), 0.025f));
                col = Builder.Mix(col, f.Lips, Math.Clamp(lip, 0f, 1f) * 0.8f);
                // Where the lips meet: the mouth's dark, between the corners only.
                if (r == mouth || r == mouth + 1) col = Builder.Mix(col, f.Mouth, G(az, 0.16f) * 0.95f);
                // Nostrils and the shadow under the brow.
                foreach (float side in new[] { -1f, 1f })
                    col = Builder.Mix(col, f.Sockets, 0.6f * G(az - side * 0.085f, 0.035f) * G(el + 0.17f, 0.025f));
                return col;
            },
            bind: (r, k) =>
            {
                float az = Az(k, cols, warp), el = rows[r];
                // Below the lips the jaw carries the face, less and less toward the ears and the nape.
                bool lower = r <= mouth;
                float w = lower ? 1f - Builder.Smooth(0.55f, 1.35f, MathF.Abs(az)) : 0f;
                if (lower && r < mouth) w = MathF.Max(w, Builder.Smooth(-0.7f, -1.2f, el) * 0.3f);
                return new Bind(head, jaw, w);
            });
        if (f.Teeth && lod == 0)
        {
            // Behind the lips: seen only when the jaw drops.
            b.Tex(null);
            b.Bind(head);
            var up = Surface(f, 0, MouthEl + 0.02f, out _);
            b.Box(c + Vector3.Transform(up - new Vector3(0, 0.005f, 0.016f), q), new Vector3(0.026f, 0.01f, 0.01f), f.TeethColour, q);
            b.Bind(jaw);
            var lo = Surface(f, 0, MouthEl - 0.03f, out _);
            b.Box(c + Vector3.Transform(lo + new Vector3(0, 0.004f, -0.018f), q), new Vector3(0.022f, 0.008f, 0.01f), Builder.Shade(f.TeethColour, 0.85f), q);
        }
        b.Bind(head);
        if (f.Ears && lod == 0)
        {
            b.Tex("skin.png", 6);
            foreach (float side in new[] { -1f, 1f })
            {
                var e = Surface(f, side * 1.5f, 0.0f, out _) + new Vector3(side * 0.004f, 0, -0.008f);
                b.Ball(c + Vector3.Transform(e, q), new Vector3(0.01f, 0.028f, 0.018f), Hex(Builder.Shade(f.Skin, 0.9f)), 6, rot: q);
            }
        }
        if (f.EyeOut > 0) Eyes(b, c, q, f, lod);
    }

    private static void Eyes(Builder b, Vector3 c, Quaternion q, FaceSpec f, int lod)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        foreach (float side in new[] { -1f, 1f })
        {
            var s = Surface(f, side * EyeAz, 0.04f, out _);
            var e = c + Vector3.Transform(s + new Vector3(0, 0, f.EyeOut - f.EyeSize), q);
            b.Tex(null);
            b.Ball(e, new Vector3(f.EyeSize), Hex(f.EyeWhite), lod == 0 ? 6 : 5);
            if (f.EyeShine) b.Glow();
            var iris = e + fwd * f.EyeSize * 0.86f;
            b.Ball(iris, new Vector3(f.EyeSize * f.IrisSize, f.EyeSize * f.IrisSize, f.EyeSize * 0.2f), Hex(f.Iris), lod == 0 ? 5 : 4, rot: q);
            if (f.Glint)
            {
                b.Glow();
                b.Ball(iris + fwd * f.EyeSize * 0.2f + Vector3.Transform(new Vector3(side * 0.0015f, 0.002f, 0), q), new Vector3(f.EyeSize * 0.12f), "#d8d0c0", 4);
            }
            b.Plain();
            if (f.Lid > 0 && lod == 0)
            {
                // The upper lid: a shell over the top of the eyeball, its rim tipped down over the iris.
                b.Tex("skin.png", 8);
                var lidRot = q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(0.5f - f.Lid) * MathF.PI * 0.9f);
                int seg = lod == 0 ? 6 : 5;
                var prof = new (float, float)[4];
                for (int i = 0; i < 4; i++)
                {
                    float t = MathF.PI * 0.5f * i / 3f;
                    prof[i] = (MathF.Sin(t) * f.EyeSize * 1.12f, MathF.Cos(t) * f.EyeSize * 1.12f);
                }
                Array.Reverse(prof);
                b.Lathe(e, prof, seg, Builder.Mix(f.Skin, f.Sockets, 0.25f), rot: lidRot);
            }
        }
    }

    /// <summary>Eyebrows: a short dark ridge over each eye, thicker toward the nose.</summary>
    public static void Brows(Builder b, Vector3 c, Quaternion q, FaceSpec f, Part head, uint colour)
    {
        b.Bind(head);
        b.Tex("hair.png", 20);
        foreach (float side in new[] { -1f, 1f })
        {
            var pts = new Vector3[4];
            for (int i = 0; i < 4; i++)
            {
                float az = side * (0.18f + 0.17f * i), el = 0.2f + 0.02f * MathF.Sin(i * 1.1f);
                var p = Surface(f, az, el, out _);
                pts[i] = c + Vector3.Transform(p + Vector3.Normalize(p) * 0.002f, q);
            }
            b.Tube(pts, new[] { 0.0042f, 0.004f, 0.0034f, 0.002f }, 4, colour, squash: 0.45f);
        }
    }

    public static string Hex(uint abgr) => $"#{abgr & 0xff:x2}{(abgr >> 8) & 0xff:x2}{(abgr >> 16) & 0xff:x2}";

    /// <summary>
    /// Hair over the skull: a shell a little off the scalp from the hairline (its height round the
    /// head: front, side, back) up over the crown; thick puffs it out.
    /// </summary>
    public static void Scalp(Builder b, Vector3 c, Quaternion q, FaceSpec f, Part head, uint colour, float front, float side, float back,
                             float thick, int lod, int seed = 3)
    {
        int rows = lod == 0 ? 4 : 3, cols = lod == 0 ? 16 : 8;
        var rnd = new Random(seed);
        var jit = new float[rows * cols];
        for (int i = 0; i < jit.Length; i++) jit[i] = (float)rnd.NextDouble();
        float Line(float az)
        {
            float a = MathF.Abs(az);
            return a < 1.2f ? front + (side - front) * Builder.Smooth(0.3f, 1.2f, a) : side + (back - side) * Builder.Smooth(1.2f, 2.6f, a);
        }
        b.Tex("hair.png", 5);
        b.Bind(head);
        b.Grid(rows, cols, wrap: true, (r, k) =>
        {
            float az = -MathF.PI + MathF.Tau * k / cols;
            float low = Line(az);
            float s = r / (float)(rows - 1);
            float el = low + (1.5708f - low) * s;
            var p = Surface(f, az, el, out _);
            // Thin at the hairline, full over the crown; a little uneven.
            float t = thick * Builder.Smooth(0f, 0.35f, s) * (0.8f + 0.4f * jit[r * cols + k]) + 0.002f;
            return c + Vector3.Transform(p + Vector3.Normalize(p) * t, q);
        }, (r, k) => Builder.Shade(colour, 0.85f + 0.3f * jit[r * cols + k]));
    }

    /// <summary>
    /// A hood of cloth over the head (a shroud's), open in front round the face: inside the opening
    /// the cloth tucks in behind the face's edge, so the face looks out of a folded frame.
    /// Above the crown it closes into a neck at top metres over the head's centre.
    /// </summary>
    public static void Hood(Builder b, Vector3 c, Quaternion q, FaceSpec f, uint colour, float loose, Vector2 opening, float top, int lod, int seed = 4)
    {
        int rows = lod == 0 ? 12 : 6, cols = lod == 0 ? 22 : 10;
        var rnd = new Random(seed);
        var jit = new float[rows * cols];
        for (int i = 0; i < jit.Length; i++) jit[i] = (float)rnd.NextDouble();
        b.Tex("cloth.png", 4);
        b.Grid(rows, cols, wrap: true, (r, k) =>
        {
            float az = -MathF.PI + MathF.Tau * k / cols;
            float el = -1.3f + 2.87f * r / (rows - 1);
            var skin = Surface(f, az, Math.Min(el, 1.5f), out _);
            var dir = Vector3.Normalize(skin);
            float d = MathF.Sqrt(MathF.Pow(az / opening.X, 2) + MathF.Pow((el + 0.12f) / opening.Y, 2));
            float open = Builder.Smooth(1.1f, 0.82f, d);
            // Loose cloth over the skull, wrinkled; drawn in behind the face inside the opening.
            float lift = loose * (0.7f + 0.6f * jit[r * cols + k]) * (1f - open);
            var p = skin + dir * lift - dir * 0.012f * open;
            // Over the crown the cloth gathers toward the tie.
            float gather = Builder.Smooth(1.0f, 1.57f, el);
            p = Vector3.Lerp(p, new Vector3(p.X * 0.35f, top, p.Z * 0.35f), gather * gather);
            return c + Vector3.Transform(p, q);
        }, (r, k) => Builder.Shade(colour, 0.85f + 0.25f * jit[r * cols + k]));
    }

    /// <summary>
    /// A lock of hair from a root on the scalp: out, then hanging under its own weight down to
    /// length, swinging on the chain of joints (the first follows the head).
    /// </summary>
    public static void Strand(Builder b, Vector3 root, Vector3 outward, float length, float width, uint colour, Part head, Part[] chain,
                             float[] chainY, int lod, float curl = 0f, int seed = 1, Vector3? hang = null)
    {
        int n = lod == 0 ? 5 : 3;
        var pts = new Vector3[n];
        var widths = new float[n];
        var down = hang ?? -Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            // It leaves the scalp outward, then falls; the end wanders a little.
            var p = root + outward * (0.03f * MathF.Sin(MathF.Min(t * 4f, 1f) * MathF.PI * 0.5f)) + down * (length * t);
            p += new Vector3(MathF.Sin(t * 5f + seed) * curl, 0, MathF.Cos(t * 4f + seed * 1.7f) * curl) * t;
            pts[i] = p;
            widths[i] = width * (1f - 0.65f * t);
        }
        var across = Vector3.Cross(outward, down);
        if (across.LengthSquared() < 1e-6f) across = Vector3.UnitX;
        b.Tex("hair.png", 4);
        b.Bind(p => ChainBind(p, head, chain, chainY));
        b.Ribbon(pts, widths, across, i => Builder.Shade(colour, 1f - 0.25f * i / n));
    }

    /// <summary>A point on hair that hangs: the chain joint above it and the next, by height.</summary>
    public static Bind ChainBind(Vector3 p, Part head, Part[] chain, float[] chainY)
    {
        if (p.Y >= chainY[0]) return new Bind(head, chain[0], Builder.Smooth(chainY[0] + 0.06f, chainY[0], p.Y));
        for (int i = 0; i + 1 < chain.Length; i++)
            if (p.Y >= chainY[i + 1])
                return new Bind(chain[i], chain[i + 1], Builder.Smooth(chainY[i], chainY[i + 1], p.Y));
        return Bind.To(chain[^1]);
    }
}
