using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// Spatial hash of collider bounds in cubic cells. Colliders that would cover many cells
/// (floors, big walls) live in a short list of their own that every query looks at.
/// </summary>
internal sealed class SpatialGrid
{
    // Above this many cells a collider is cheaper to test against every query directly.
    private const long MaxCells = 64;

    private readonly float inverseCell;
    private readonly Dictionary<long, List<Collider>> cells = new();
    private readonly Stack<List<Collider>> spare = new();
    private readonly List<Collider> large = new();

    public SpatialGrid(float cellSize) => inverseCell = 1f / cellSize;

    public int LargeCount => large.Count;

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private bool Range(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = y0 = z0 = x1 = y1 = z1 = 0;
        var a = min * inverseCell;
        var b = max * inverseCell;
        // Far away or broken (NaN) bounds go to the large list rather than overflow a cell index.
        const float limit = 1e6f;
        if (!(MathF.Abs(a.X) < limit && MathF.Abs(a.Y) < limit && MathF.Abs(a.Z) < limit
              && MathF.Abs(b.X) < limit && MathF.Abs(b.Y) < limit && MathF.Abs(b.Z) < limit)) return false;
        x0 = (int)MathF.Floor(a.X); y0 = (int)MathF.Floor(a.Y); z0 = (int)MathF.Floor(a.Z);
        x1 = (int)MathF.Floor(b.X); y1 = (int)MathF.Floor(b.Y); z1 = (int)MathF.Floor(b.Z);
        return (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) <= MaxCells;
    }

    /// <summary>Puts the collider where its current bounds are; cheap when it stayed within its cells.</summary>
    public void Update(Collider c)
    {
        bool small = Range(c.Form.Min, c.Form.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (c.InGrid && small && !c.InLarge
            && x0 == c.X0 && y0 == c.Y0 && z0 == c.Z0 && x1 == c.X1 && y1 == c.Y1 && z1 == c.Z1) return;
        if (c.InGrid && !small && c.InLarge) return;
        Remove(c);
        c.InGrid = true;
        if (!small)
        {
            c.InLarge = true;
            c.LargeIndex = large.Count;
            large.Add(c);
            return;
        }
        c.InLarge = false;
        c.X0 = x0; c.Y0 = y0; c.Z0 = z0; c.X1 = x1; c.Y1 = y1; c.Z1 = z1;
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            long k = Key(x, y, z);
            if (!cells.TryGetValue(k, out var list))
            {
                list = spare.Count > 0 ? spare.Pop() : new List<Collider>(8);
                cells.Add(k, list);
            }
            list.Add(c);
        }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.InLarge)
        {
            int i = c.LargeIndex;
            var last = large[^1];
            large[i] = last;
            last.LargeIndex = i;
            large.RemoveAt(large.Count - 1);
            c.LargeIndex = -1;
            c.InLarge = false;
            return;
        }
        for (int x = c.X0; x <= c.X1; x++)
        for (int y = c.Y0; y <= c.Y1; y++)
        for (int z = c.Z0; z <= c.Z1; z++)
        {
            long k = Key(x, y, z);
            if (!cells.TryGetValue(k, out var list)) continue;
            int at = list.IndexOf(c);
            if (at < 0) continue;
            list[at] = list[^1];
            list.RemoveAt(list.Count - 1);
            if (list.Count == 0)
            {
                cells.Remove(k);
                spare.Push(list);
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> every collider sharing a cell with the bounds (each once,
    /// marked with <paramref name="stamp"/>) and every large one. False when the bounds
    /// themselves are too large for a cell walk: the caller then looks at everything.
    /// </summary>
    public bool Query(Vector3 min, Vector3 max, int stamp, List<Collider> found)
    {
        if (!Range(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)) return false;
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            if (!cells.TryGetValue(Key(x, y, z), out var list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.QueryStamp == stamp) continue;
                c.QueryStamp = stamp;
                found.Add(c);
            }
        }
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            found.Add(c);
        }
        return true;
    }
}
