using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// Spatial hash of collider bounds in cubic cells, holding the colliders' slot numbers.
/// A cell's slots sit in chunks of one cache line in a single array (a rare crowded cell
/// chains more chunks), so walking a cell costs one memory fetch. Colliders that would cover
/// many cells (floors, big walls) live in a short list of their own that every query looks at.
/// </summary>
internal sealed class SpatialGrid
{
    // Above this many cells a collider is cheaper to test against every query directly.
    internal const long MaxCells = 64;
    private const int ChunkSize = 16;

    private readonly float inverseCell;
    // Cell key to its first chunk.
    private readonly Dictionary<long, int> cells = new();
    private int[] chunkSlots = new int[64 * ChunkSize];
    private int[] chunkCount = new int[64];
    private int[] chunkNext = new int[64];
    private int chunksUsed;
    private readonly Stack<int> freeChunks = new();
    private readonly List<int> large = new();

    private Collider?[] slots;

    public SpatialGrid(float cellSize, Collider?[] slots)
    {
        inverseCell = 1f / cellSize;
        this.slots = slots;
    }

    /// <summary>
    /// Makes room ahead, while a scene loads, for the cells movers will reach later and the chunks
    /// they will fill, so a car driving into new ground allocates nothing.
    /// </summary>
    public void Reserve()
    {
        cells.EnsureCapacity(Math.Max(1024, cells.Count * 2));
        int chunks = Math.Max(1024, chunksUsed * 2);
        if (chunkCount.Length < chunks)
        {
            Array.Resize(ref chunkSlots, chunks * ChunkSize);
            Array.Resize(ref chunkCount, chunks);
            Array.Resize(ref chunkNext, chunks);
        }
        freeChunks.EnsureCapacity(chunks);
        large.EnsureCapacity(Math.Max(64, large.Count * 2));
    }

    /// <summary>The owner grew its slot table.</summary>
    public void Resized(Collider?[] newSlots) => slots = newSlots;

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

    private int NewChunk()
    {
        int c;
        if (freeChunks.Count > 0) c = freeChunks.Pop();
        else
        {
            if (chunksUsed == chunkCount.Length)
            {
                Array.Resize(ref chunkSlots, chunkSlots.Length * 2);
                Array.Resize(ref chunkCount, chunkCount.Length * 2);
                Array.Resize(ref chunkNext, chunkNext.Length * 2);
            }
            c = chunksUsed++;
        }
        chunkCount[c] = 0;
        chunkNext[c] = -1;
        return c;
    }

    private void AddToCell(int head, int slot)
    {
        int c = head;
        while (chunkCount[c] == ChunkSize)
        {
            if (chunkNext[c] < 0)
            {
                int n = NewChunk();
                chunkNext[c] = n;
            }
            c = chunkNext[c];
        }
        chunkSlots[c * ChunkSize + chunkCount[c]++] = slot;
    }

    /// <summary>Takes the slot out of the cell; true when the cell is empty afterwards.</summary>
    private bool RemoveFromCell(int head, int slot)
    {
        int at = -1;
        int last = head, beforeLast = -1;
        for (int c = head; c >= 0; c = chunkNext[c])
        {
            if (at < 0)
            {
                int b = c * ChunkSize;
                for (int i = 0; i < chunkCount[c]; i++)
                    if (chunkSlots[b + i] == slot) { at = b + i; break; }
            }
            if (chunkNext[c] >= 0) beforeLast = c;
            last = c;
        }
        if (at < 0) return chunkCount[head] == 0;
        // Fill the hole with the chain's last slot, so every chunk but the last stays full.
        int end = last * ChunkSize + chunkCount[last] - 1;
        chunkSlots[at] = chunkSlots[end];
        chunkCount[last]--;
        if (chunkCount[last] == 0 && last != head)
        {
            chunkNext[beforeLast] = -1;
            freeChunks.Push(last);
        }
        return chunkCount[head] == 0;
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
            large.Add(c.Slot);
            return;
        }
        c.InLarge = false;
        c.X0 = x0; c.Y0 = y0; c.Z0 = z0; c.X1 = x1; c.Y1 = y1; c.Z1 = z1;
        int n = (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (c.Cells.Length < n) c.Cells = new int[Math.Max(n, 2 * c.Cells.Length)];
        int at = 0;
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            long k = Key(x, y, z);
            if (!cells.TryGetValue(k, out int head))
            {
                head = NewChunk();
                cells.Add(k, head);
            }
            AddToCell(head, c.Slot);
            c.Cells[at++] = head;
        }
        c.CellCount = at;
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.InLarge)
        {
            int li = c.LargeIndex;
            int last = large[^1];
            large[li] = last;
            slots[last]!.LargeIndex = li;
            large.RemoveAt(large.Count - 1);
            c.LargeIndex = -1;
            c.InLarge = false;
            return;
        }
        int i = 0;
        for (int x = c.X0; x <= c.X1; x++)
        for (int y = c.Y0; y <= c.Y1; y++)
        for (int z = c.Z0; z <= c.Z1; z++)
        {
            int head = c.Cells[i++];
            if (RemoveFromCell(head, c.Slot))
            {
                cells.Remove(Key(x, y, z));
                freeChunks.Push(head);
            }
        }
        c.CellCount = 0;
    }

    private void AddCell(int head, int stamp, int[] stamps, List<int> found)
    {
        for (int c = head; c >= 0; c = chunkNext[c])
        {
            int b = c * ChunkSize;
            int n = chunkCount[c];
            for (int i = 0; i < n; i++)
            {
                int s = chunkSlots[b + i];
                if (stamps[s] == stamp) continue;
                stamps[s] = stamp;
                found.Add(s);
            }
        }
    }

    /// <summary>
    /// Like <see cref="Query(Vector3, Vector3, int, int[], List{int})"/> for the collider's own
    /// bounds, through the cells it already sits in (no hash look-ups).
    /// </summary>
    public bool QueryAround(Collider c, int stamp, int[] stamps, List<int> found)
    {
        if (!c.InGrid || c.InLarge) return false;
        for (int k = 0; k < c.CellCount; k++) AddCell(c.Cells[k], stamp, stamps, found);
        AddLarge(stamp, stamps, found);
        return true;
    }

    private void AddLarge(int stamp, int[] stamps, List<int> found)
    {
        for (int i = 0; i < large.Count; i++)
        {
            int s = large[i];
            if (stamps[s] == stamp) continue;
            stamps[s] = stamp;
            found.Add(s);
        }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> the slot of every collider sharing a cell with the
    /// bounds (each once, marked with <paramref name="stamp"/> in <paramref name="stamps"/>)
    /// and of every large one. False when the bounds themselves are too large for a cell
    /// walk: the caller then looks at everything.
    /// </summary>
    public bool Query(Vector3 min, Vector3 max, int stamp, int[] stamps, List<int> found)
    {
        if (!Range(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)) return false;
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
            if (cells.TryGetValue(Key(x, y, z), out int head)) AddCell(head, stamp, stamps, found);
        AddLarge(stamp, stamps, found);
        return true;
    }
}
