using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>
/// The coarse copy a prop is drawn with far off: each part again, named after it plus ".lod1",
/// its corners gathered into cells of a set size (and by the way they face, so flat faces stay
/// flat) and the triangles that shrink to nothing dropped. Beyond the game's detail distance
/// and in the fog the difference does not show; the rasteriser shades far fewer corners.
/// </summary>
public static class Coarse
{
    public const string Suffix = ".lod1";

    /// <summary>Adds the coarse parts to a model, when they save enough to be worth a draw each.</summary>
    public static Builder With(Builder model, float cell)
    {
        int fine = model.Parts.Sum(p => p.Surfaces.Sum(s => s.P.Count));
        var copies = new List<Part>();
        foreach (var part in model.Parts.ToList())
        {
            // The copy hangs from the same parent, at the same pivot, so it poses as the part does.
            var copy = new Part(part.Name + Suffix, part.Pivot, part.Parent);
            foreach (var s in part.Surfaces)
                if (Cluster(s, cell) is { } c) copy.Surfaces.Add(c);
            if (copy.Surfaces.Count > 0) copies.Add(copy);
        }
        int coarse = copies.Sum(p => p.Surfaces.Sum(s => s.P.Count));
        // Less than a third saved is not worth the coarse parts' room in the file.
        if (coarse > fine * 2 / 3) return model;
        model.Parts.AddRange(copies);
        return model;
    }

    private static Surface? Cluster(Surface s, float cell)
    {
        var outSurface = new Surface { Texture = s.Texture, Glow = s.Glow };
        var cells = new Dictionary<(int, int, int, int), int>();
        var sums = new List<(Vector3 P, Vector3 N, int Count)>();
        var remap = new int[s.P.Count];
        for (int i = 0; i < s.P.Count; i++)
        {
            var p = s.P[i];
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell), Facing(s.N[i]));
            if (!cells.TryGetValue(key, out var at))
            {
                at = outSurface.Add(p, s.N[i], s.Uv[i], s.Col[i]);
                cells[key] = at;
                sums.Add((Vector3.Zero, Vector3.Zero, 0));
            }
            var sum = sums[at];
            sums[at] = (sum.P + p, sum.N + s.N[i], sum.Count + 1);
            remap[i] = at;
        }
        // Each gathered corner sits at the middle of those it stands for.
        for (int i = 0; i < sums.Count; i++)
        {
            outSurface.P[i] = sums[i].P / sums[i].Count;
            outSurface.N[i] = sums[i].N.LengthSquared() > 1e-12f ? Vector3.Normalize(sums[i].N) : outSurface.N[i];
        }
        for (int t = 0; t + 2 < s.Idx.Count; t += 3)
        {
            int a = remap[s.Idx[t]], b = remap[s.Idx[t + 1]], c = remap[s.Idx[t + 2]];
            if (a != b && b != c && a != c) outSurface.Tri(a, b, c);
        }
        return outSurface.Idx.Count == 0 ? null : outSurface;
    }

    // The main axis a normal is nearest, with its sign: corners facing apart stay apart.
    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        int axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
        float v = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
        return axis * 2 + (v < 0 ? 1 : 0);
    }
}
