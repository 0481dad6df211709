using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>Triangles of one surface (one texture, or glow) with per-vertex colour.</summary>
public sealed class Surface
{
    public readonly List<Vector3> P = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> Uv = new();
    public readonly List<uint> Col = new();
    public readonly List<int> Idx = new();
    /// <summary>Per vertex of a skinned surface: the two joints it follows and the second one's weight.</summary>
    public readonly List<Bind> Skin = new();
    public string? Texture;
    public bool Glow, Water;

    public int Add(Vector3 p, Vector3 n, Vector2 uv, uint col)
    {
        P.Add(p); N.Add(n); Uv.Add(uv); Col.Add(col);
        return P.Count - 1;
    }

    public void Tri(int a, int b, int c) { Idx.Add(a); Idx.Add(b); Idx.Add(c); }
}

/// <summary>
/// A named, separately posable piece of a model. Its vertices are relative to its pivot; the
/// pivot is relative to the parent's pivot (or the model's origin).
/// </summary>
public sealed class Part
{
    public readonly string Name;
    public readonly Vector3 Pivot;
    public readonly Part? Parent;
    public readonly List<Surface> Surfaces = new();

    /// <summary>A joint of the skeleton (no triangles of its own), or a skinned mesh that follows the joints.</summary>
    public bool IsJoint, IsSkinned;

    public Part(string name, Vector3 pivot, Part? parent)
    {
        Name = name; Pivot = pivot; Parent = parent;
    }

    /// <summary>The pivot in model space.</summary>
    public Vector3 WorldPivot => Pivot + (Parent?.WorldPivot ?? Vector3.Zero);
}

/// <summary>A skinned vertex's joints: it follows A, and B by weight W.</summary>
public readonly record struct Bind(Part A, Part B, float W)
{
    public static Bind To(Part j) => new(j, j, 0f);
}

/// <summary>Builds primitives into parts. Positions given to the builder are in model space.</summary>
public sealed partial class Builder
{
    public readonly string Name;
    public readonly List<Part> Parts = new();
    /// <summary>What the model says of itself to the game (written as the glTF scene's extras): "gait", "ghost".</summary>
    public readonly Dictionary<string, object> Extras = new();
    private Part current;
    private string? texture;
    private bool glow, water;
    private float tile = 1f;
    // For a skinned mesh: the joints each vertex added from here on follows, by its model-space position.
    private Func<Vector3, Bind>? binding;
    // A bind for the next vertex alone (a grid that knows its own joints), ahead of the binding above.
    internal Bind? next;

    public Builder(string name)
    {
        Name = name;
        current = new Part("Body", Vector3.Zero, null);
        Parts.Add(current);
    }

    /// <summary>Starts a part whose pivot is the given model-space point.</summary>
    public Part Begin(string name, Vector3 worldPivot, Part? parent = null)
    {
        parent ??= Parts[0];
        var p = new Part(name, worldPivot - parent.WorldPivot, parent);
        Parts.Add(p);
        current = p;
        return p;
    }

    public void Use(Part p) => current = p;

    /// <summary>A joint of the skeleton at a model-space point: posed by the game, holding no triangles.</summary>
    public Part Joint(string name, Vector3 worldPivot, Part? parent = null)
    {
        parent ??= Parts[0];
        var p = new Part(name, worldPivot - parent.WorldPivot, parent) { IsJoint = true };
        Parts.Add(p);
        return p;
    }

    public Part JointNamed(string name) => Parts.First(p => p.Name == name);

    /// <summary>Starts a skinned mesh at the origin: what follows is bound to joints (Bind), in model space.</summary>
    public Part Mesh(string name)
    {
        var p = new Part(name, Vector3.Zero, Parts[0]) { IsSkinned = true };
        Parts.Add(p);
        current = p;
        binding = null;
        return p;
    }

    /// <summary>Every vertex from here on follows one joint.</summary>
    public Builder Bind(Part joint) { var b = global::Seram.Tools.Models.Bind.To(joint); binding = _ => b; return this; }

    /// <summary>Every vertex from here on follows the joints the function gives for its model-space position.</summary>
    public Builder Bind(Func<Vector3, Bind> f) { binding = f; return this; }

    /// <summary>Adds a vertex given in model space to a surface of the current part.</summary>
    private int V(Surface s, Vector3 world, Vector3 n, Vector2 uv, uint col)
    {
        int i = s.Add(Local(world), n, uv, col);
        if (current.IsSkinned)
        {
            if (next is { } one) { s.Skin.Add(one); next = null; }
            else if (binding == null) throw new InvalidOperationException($"{Name}/{current.Name}: a skinned vertex with no joint bound");
            else s.Skin.Add(binding(world));
        }
        return i;
    }

    /// <summary>Surface settings for what follows: a texture (tiles per metre) or a glow.</summary>
    public Builder Tex(string? file, float tilesPerMetre = 1f) { texture = file; tile = tilesPerMetre; glow = false; water = false; return this; }
    public Builder Glow() { texture = null; glow = true; water = false; return this; }
    public Builder Plain() { texture = null; glow = false; water = false; return this; }
    /// <summary>What follows is water: the game ripples it and lets it catch the sky.</summary>
    public Builder Water() { texture = null; glow = false; water = true; return this; }

    internal Surface S()
    {
        foreach (var s in current.Surfaces) if (s.Texture == texture && s.Glow == glow && s.Water == water) return s;
        var n = new Surface { Texture = texture, Glow = glow, Water = water };
        current.Surfaces.Add(n);
        return n;
    }

    public static uint C(string hex)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return 0xff000000u | ((v & 0xff) << 16) | (v & 0xff00) | ((v >> 16) & 0xff); // ABGR bytes: R first in memory
    }

    public static uint Shade(uint c, float k)
    {
        uint r = c & 0xff, g = (c >> 8) & 0xff, b = (c >> 16) & 0xff;
        r = (uint)Math.Clamp(r * k, 0, 255); g = (uint)Math.Clamp(g * k, 0, 255); b = (uint)Math.Clamp(b * k, 0, 255);
        return 0xff000000u | (b << 16) | (g << 8) | r;
    }

    internal Vector3 Local(Vector3 world) => world - current.WorldPivot;

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint col, Vector2 uvSize)
    {
        var s = S();
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        var uvs = uvSize * tile;
        int i0 = V(s, a, n, new Vector2(0, uvs.Y), col);
        int i1 = V(s, b, n, new Vector2(uvs.X, uvs.Y), col);
        int i2 = V(s, c, n, new Vector2(uvs.X, 0), col);
        int i3 = V(s, d, n, new Vector2(0, 0), col);
        s.Tri(i0, i1, i2); s.Tri(i0, i2, i3);
    }

    /// <summary>A box of full size, centred on c, turned by rot.</summary>
    public void Box(Vector3 c, Vector3 size, string colour, Quaternion? rot = null) => Box(c, size, C(colour), rot);

    public void Box(Vector3 c, Vector3 size, uint col, Quaternion? rot = null)
    {
        var q = rot ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 V(float x, float y, float z) => c + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        // +Z, -Z, +X, -X, +Y, -Y faces; tops slightly lighter, bottoms darker, as if lit from above.
        Quad(V(-1, -1, 1), V(1, -1, 1), V(1, 1, 1), V(-1, 1, 1), col, new(size.X, size.Y));
        Quad(V(1, -1, -1), V(-1, -1, -1), V(-1, 1, -1), V(1, 1, -1), col, new(size.X, size.Y));
        Quad(V(1, -1, 1), V(1, -1, -1), V(1, 1, -1), V(1, 1, 1), col, new(size.Z, size.Y));
        Quad(V(-1, -1, -1), V(-1, -1, 1), V(-1, 1, 1), V(-1, 1, -1), col, new(size.Z, size.Y));
        Quad(V(-1, 1, 1), V(1, 1, 1), V(1, 1, -1), V(-1, 1, -1), Shade(col, 1.05f), new(size.X, size.Z));
        Quad(V(-1, -1, -1), V(1, -1, -1), V(1, -1, 1), V(-1, -1, 1), Shade(col, 0.8f), new(size.X, size.Z));
    }

    /// <summary>A beam of the given cross-section from a to b (sticks, branches, strands, posts).</summary>
    public void Beam(Vector3 a, Vector3 b, float w, float d, string colour) => Beam(a, b, w, d, C(colour));

    public void Beam(Vector3 a, Vector3 b, float w, float d, uint col)
    {
        var axis = b - a;
        float len = axis.Length();
        var dir = axis / len;
        var q = FromTo(Vector3.UnitY, dir);
        Box((a + b) * 0.5f, new Vector3(w, len, d), col, q);
    }

    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var c = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var q = new Quaternion(c, 1 + dot);
        return Quaternion.Normalize(q);
    }

    /// <summary>
    /// A surface of revolution around the Y axis through base: profile points are (radius, height).
    /// scaleZ squashes it front to back; jitter wrinkles the radius (cloth folds, bark).
    /// </summary>
    public void Lathe(Vector3 baseAt, (float R, float Y)[] profile, int seg, string colour, float scaleZ = 1f, float jitter = 0f,
                      Quaternion? rot = null, bool capTop = false, bool capBottom = false, int seed = 1)
        => Lathe(baseAt, profile, seg, C(colour), scaleZ, jitter, rot, capTop, capBottom, seed);

    public void Lathe(Vector3 baseAt, (float R, float Y)[] profile, int seg, uint col, float scaleZ = 1f, float jitter = 0f,
                      Quaternion? rot = null, bool capTop = false, bool capBottom = false, int seed = 1)
    {
        var s = S();
        var q = rot ?? Quaternion.Identity;
        int rows = profile.Length;
        float circ = 0;
        foreach (var p in profile) circ = MathF.Max(circ, p.R * MathF.Tau);
        var pts = new Vector3[rows, seg + 1];
        for (int r = 0; r < rows; r++)
            for (int k = 0; k <= seg; k++)
            {
                float a = k * MathF.Tau / seg;
                float j = 1f + jitter * (Hash(k % seg, r, seed) * 2f - 1f);
                float rad = profile[r].R * j;
                pts[r, k] = new Vector3(MathF.Sin(a) * rad, profile[r].Y, MathF.Cos(a) * rad * scaleZ);
            }
        float vAcc = 0;
        var vs = new float[rows];
        for (int r = 1; r < rows; r++)
        {
            vAcc += MathF.Sqrt(MathF.Pow(profile[r].R - profile[r - 1].R, 2) + MathF.Pow(profile[r].Y - profile[r - 1].Y, 2));
            vs[r] = vAcc;
        }
        int start = s.P.Count;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k <= seg; k++)
            {
                // Normal from the neighbouring points of the grid.
                var up = pts[Math.Min(r + 1, rows - 1), k] - pts[Math.Max(r - 1, 0), k];
                var side = pts[r, (k + 1) % (seg + 1)] - pts[r, Math.Max(k - 1, 0)];
                if (k == 0 || k == seg) side = pts[r, 1] - pts[r, seg - 1];
                var n = Vector3.Cross(up, side);
                if (n.LengthSquared() < 1e-10f) n = new Vector3(0, profile[r].Y >= profile[0].Y ? 1 : -1, 0);
                n = Vector3.Normalize(n);
                // Outward: the normal points away from the axis.
                var radial = new Vector3(pts[r, k].X, 0, pts[r, k].Z);
                if (radial.LengthSquared() > 1e-8f && Vector3.Dot(n, radial) < 0) n = -n;
                var wp = baseAt + Vector3.Transform(pts[r, k], q);
                V(s, wp, Vector3.Transform(n, q), new Vector2(k / (float)seg * circ * tile, vs[r] * tile), col);
            }
        for (int r = 0; r < rows - 1; r++)
            for (int k = 0; k < seg; k++)
            {
                int a = start + r * (seg + 1) + k, b = a + 1, c = a + seg + 1, d = c + 1;
                // Counter-clockwise from outside when the profile climbs.
                s.Tri(a, b, d); s.Tri(a, d, c);
            }
        if (capTop) Cap(s, baseAt, q, profile[rows - 1], seg, col, scaleZ, up: true);
        if (capBottom) Cap(s, baseAt, q, profile[0], seg, col, scaleZ, up: false);
    }

    private void Cap(Surface s, Vector3 baseAt, Quaternion q, (float R, float Y) ring, int seg, uint col, float scaleZ, bool up)
    {
        var n = Vector3.Transform(up ? Vector3.UnitY : -Vector3.UnitY, q);
        int centre = V(s, baseAt + Vector3.Transform(new Vector3(0, ring.Y, 0), q), n, new Vector2(0.5f, 0.5f), col);
        int first = s.P.Count;
        for (int k = 0; k < seg; k++)
        {
            float a = k * MathF.Tau / seg;
            var p = new Vector3(MathF.Sin(a) * ring.R, ring.Y, MathF.Cos(a) * ring.R * scaleZ);
            V(s, baseAt + Vector3.Transform(p, q), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f), col);
        }
        for (int k = 0; k < seg; k++)
        {
            int a = first + k, b = first + (k + 1) % seg;
            if (up) s.Tri(centre, a, b); else s.Tri(centre, b, a);
        }
    }

    public void Cylinder(Vector3 baseAt, float r, float h, int seg, string colour, Quaternion? rot = null, float rTop = -1)
        => Lathe(baseAt, new[] { (r, 0f), (rTop < 0 ? r : rTop, h) }, seg, colour, rot: rot, capTop: true, capBottom: true);

    /// <summary>An ellipsoid centred on c with the given radii.</summary>
    public void Ball(Vector3 c, Vector3 radii, string colour, int seg = 12, float jitter = 0f, Quaternion? rot = null, int seed = 1)
    {
        int rows = Math.Max(4, seg / 2 + 1);
        var prof = new (float, float)[rows];
        for (int i = 0; i < rows; i++)
        {
            float t = MathF.PI * i / (rows - 1);
            prof[i] = (MathF.Sin(t) * radii.X, -MathF.Cos(t) * radii.Y);
        }
        Lathe(c, prof, seg, colour, radii.Z / radii.X, jitter, rot, seed: seed);
    }

    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }
}
