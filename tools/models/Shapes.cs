using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>Free-form surfaces: a grid of points (heads, dresses, hoods), tubes along a path (limbs, fingers, guts) and ribbons (hair, rags).</summary>
public sealed partial class Builder
{
    /// <summary>
    /// A surface through rows x cols points in model space, closed round the columns when wrap is set.
    /// Its front is the side where the columns run to the right as the rows climb (as a lathe's do);
    /// flip turns it. Normals come from the neighbouring points, so the surface is smooth.
    /// </summary>
    public void Grid(int rows, int cols, bool wrap, Func<int, int, Vector3> at, Func<int, int, uint> colour, bool flip = false,
                     Func<int, int, Bind>? bind = null)
    {
        var s = S();
        int cn = wrap ? cols + 1 : cols;
        var pts = new Vector3[rows, cn];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cn; c++) pts[r, c] = at(r, wrap ? c % cols : c);
        var centre = Vector3.Zero;
        foreach (var p in pts) centre += p;
        centre /= pts.Length;
        // Texture coordinates: metres along the first row and up the first column, so a picture keeps its scale.
        var u = new float[cn];
        for (int c = 1; c < cn; c++) u[c] = u[c - 1] + Vector3.Distance(pts[rows / 2, c], pts[rows / 2, c - 1]);
        var v = new float[rows];
        for (int r = 1; r < rows; r++) v[r] = v[r - 1] + Vector3.Distance(pts[r, cn / 2], pts[r - 1, cn / 2]);
        int start = s.P.Count;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cn; c++)
            {
                Vector3 Pt(int rr, int cc)
                {
                    rr = Math.Clamp(rr, 0, rows - 1);
                    if (wrap) cc = ((cc % cols) + cols) % cols;
                    else cc = Math.Clamp(cc, 0, cn - 1);
                    return pts[rr, cc];
                }
                var across = Pt(r, c + 1) - Pt(r, c - 1);
                var up = Pt(r + 1, c) - Pt(r - 1, c);
                var n = Vector3.Cross(across, up);
                // A pole (a row shrunk to a point) has no normal of its own: away from the middle of the surface.
                if (n.LengthSquared() < 1e-12f) n = pts[r, c] - centre;
                if (n.LengthSquared() < 1e-12f) n = Vector3.UnitY;
                n = Vector3.Normalize(flip ? -n : n);
                if (bind != null) next = bind(r, wrap ? c % cols : c);
                V(s, pts[r, c], n, new Vector2(u[c] * tile, v[r] * tile), colour(r, wrap ? c % cols : c));
            }
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cn - 1; c++)
            {
                int a = start + r * cn + c, b = a + 1, cc = a + cn, d = cc + 1;
                if (flip) { s.Tri(a, d, b); s.Tri(a, cc, d); }
                else { s.Tri(a, b, d); s.Tri(a, d, cc); }
            }
    }

    /// <summary>
    /// A tube of seg sides along a path, its radius per point (0 closes an end to a point); squash
    /// flattens it across (a hand, a finger's nail side). The colour may change along the path.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radius, int seg, Func<int, uint> colour, float squash = 1f, Vector3? upHint = null)
    {
        int n = path.Count;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var d = path[Math.Min(i + 1, n - 1)] - path[Math.Max(i - 1, 0)];
            tangents[i] = Vector3.Normalize(d);
        }
        // Frames carried along the path (no twist), starting from a side square to the first tangent.
        var hint = upHint ?? (MathF.Abs(tangents[0].Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var side = Vector3.Normalize(Vector3.Cross(tangents[0], hint));
        var sides = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                side -= tangents[i] * Vector3.Dot(side, tangents[i]);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : sides[i - 1];
            }
            sides[i] = side;
        }
        Grid(n, seg, wrap: true, (r, c) =>
        {
            float a = c * MathF.Tau / seg;
            var t = tangents[r];
            var x = sides[r];
            var y = Vector3.Cross(t, x);
            return path[r] + (x * MathF.Cos(a) + y * MathF.Sin(a) * squash) * radius[r];
        }, (r, _) => colour(r));
    }

    public void Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radius, int seg, uint colour, float squash = 1f, Vector3? upHint = null)
        => Tube(path, radius, seg, _ => colour, squash, upHint);

    /// <summary>
    /// A flat strip along a path, its width per point, lying across the given direction; seen from
    /// both sides (hair, rags): its triangles twice, once each way round, the back's on copies of the
    /// vertices whose normals face the other way. (Sharing the vertices left one side of every strand
    /// lit from behind: white hair read as dark stripes.)
    /// </summary>
    public void Ribbon(IReadOnlyList<Vector3> path, IReadOnlyList<float> width, Vector3 across, Func<int, uint> colour)
    {
        int n = path.Count;
        var ac = Vector3.Normalize(across);
        Vector3 P(int r, int c) => path[r] + ac * (c == 0 ? -0.5f : 0.5f) * width[r];
        var s = S();
        int first = s.Idx.Count, v0 = s.P.Count;
        Grid(n, 2, wrap: false, P, (r, _) => colour(r));
        int last = s.Idx.Count, v1 = s.P.Count;
        for (int v = v0; v < v1; v++)
        {
            s.Add(s.P[v], -s.N[v], s.Uv[v], s.Col[v]);
            if (s.Skin.Count > v) s.Skin.Add(s.Skin[v]);
        }
        int back = v1 - v0;
        for (int i = first; i < last; i += 3) s.Tri(s.Idx[i] + back, s.Idx[i + 2] + back, s.Idx[i + 1] + back);
    }

    /// <summary>A smooth step from 0 at a to 1 at b.</summary>
    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A colour between two (each 0xAABBGGRR as C gives them).</summary>
    public static uint Mix(uint a, uint b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        uint Ch(int shift) => (uint)MathF.Round(((a >> shift) & 0xff) * (1 - t) + ((b >> shift) & 0xff) * t);
        return 0xff000000u | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }
}
