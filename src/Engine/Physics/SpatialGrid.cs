using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Seram.Engine;

/// <summary>A collider's current bounds and the last query that looked at it, by slot: half a cache line.</summary>
internal struct SlotBox
{
    public Vector3 Min;
    public int Stamp;
    public Vector3 Max;
    // How many of its cells the grid's table by slot holds (all of them, or 0: ask the collider).
    public int Cells;

    /// <summary>True when these bounds and the given ones overlap (touching counts).</summary>
    public readonly bool Meets(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Z <= max.Z && Max.Z >= min.Z && Min.Y <= max.Y && Max.Y >= min.Y;

    /// <summary>
    /// <see cref="Meets"/> without a branch, for bounds given as (x, y, z, any): all six
    /// comparisons at once. A NaN anywhere meets nothing, as with the scalar test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Meets(ref SlotBox b, Vector128<float> min, Vector128<float> max)
    {
        ref float at = ref Unsafe.As<SlotBox, float>(ref b);
        var low = Vector128.LoadUnsafe(ref at);
        var high = Vector128.LoadUnsafe(ref at, 4);
        var both = Vector128.LessThanOrEqual(low, max) & Vector128.GreaterThanOrEqual(high, min);
        return (both.ExtractMostSignificantBits() & 7) == 7;
    }
}

/// <summary>
/// Spatial hash of collider bounds in cubic cells, holding the colliders' slot numbers.
/// A cell's slots sit in a chunk of one cache line that also holds their count and the next
/// chunk (a rare crowded cell chains more), so walking a cell costs one memory fetch, and each
/// neighbour found one more, its <see cref="SlotBox"/>, fetched without a branch so that the
/// fetches of a cell's neighbours overlap: in a large scene memory, not arithmetic, sets the
/// price. Colliders that would cover many cells (floors, big walls) live in a short list of
/// their own that every query looks at.
/// </summary>
internal sealed class SpatialGrid
{
    // Above this many cells a collider is cheaper to test against every query directly.
    internal const long MaxCells = 64;
    // A chunk is 16 ints: the count, the next chunk (-1 at the end), then the slots.
    private const int ChunkInts = 16;
    private const int ChunkSize = ChunkInts - 2;

    private readonly float inverseCell;
    // Cell key to its first chunk.
    private readonly Dictionary<long, int> cells = new();
    private int[] chunks = new int[64 * ChunkInts];
    private int chunksUsed;
    private readonly Stack<int> freeChunks = new();
    private readonly List<int> large = new();

    private Collider?[] slots;
    private SlotBox[] boxes;
    // A copy of each slot's first chunks when it covers at most HeadsPerSlot cells, so a query round
    // a mover reads flat tables only, never the collider.
    internal const int HeadsPerSlot = 8;
    private int[] heads;

    public SpatialGrid(float cellSize, Collider?[] slots, SlotBox[] boxes)
    {
        inverseCell = 1f / cellSize;
        this.slots = slots;
        this.boxes = boxes;
        heads = new int[slots.Length * HeadsPerSlot];
    }

    /// <summary>
    /// Makes room ahead, while a scene loads, for the cells movers will reach later and the chunks
    /// they will fill, so a car driving into new ground allocates nothing.
    /// </summary>
    public void Reserve()
    {
        cells.EnsureCapacity(Math.Max(1024, cells.Count * 2));
        int want = Math.Max(1024, chunksUsed * 2);
        if (chunks.Length < want * ChunkInts) Array.Resize(ref chunks, want * ChunkInts);
        freeChunks.EnsureCapacity(want);
        large.EnsureCapacity(Math.Max(64, large.Count * 2));
    }

    /// <summary>Forgets every cell and chunk, so the next colliders fill chunks from the first on (the owner took them out first).</summary>
    public void Clear()
    {
        cells.Clear();
        chunksUsed = 0;
        freeChunks.Clear();
        large.Clear();
    }

    /// <summary>The owner grew its slot tables.</summary>
    public void Resized(Collider?[] newSlots, SlotBox[] newBoxes)
    {
        slots = newSlots;
        boxes = newBoxes;
        Array.Resize(ref heads, newSlots.Length * HeadsPerSlot);
    }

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

    /// <summary>A fresh empty chunk; its number times <see cref="ChunkInts"/> is where it starts.</summary>
    private int NewChunk()
    {
        int c;
        if (freeChunks.Count > 0) c = freeChunks.Pop();
        else
        {
            if ((chunksUsed + 1) * ChunkInts > chunks.Length) Array.Resize(ref chunks, chunks.Length * 2);
            c = chunksUsed++;
        }
        chunks[c * ChunkInts] = 0;
        chunks[c * ChunkInts + 1] = -1;
        return c;
    }

    private void AddToCell(int head, int slot)
    {
        int c = head;
        while (chunks[c * ChunkInts] == ChunkSize)
        {
            if (chunks[c * ChunkInts + 1] < 0)
            {
                int n = NewChunk();
                chunks[c * ChunkInts + 1] = n;
            }
            c = chunks[c * ChunkInts + 1];
        }
        int b = c * ChunkInts;
        chunks[b + 2 + chunks[b]++] = slot;
    }

    /// <summary>Takes the slot out of the cell; true when the cell is empty afterwards.</summary>
    private bool RemoveFromCell(int head, int slot)
    {
        int at = -1;
        int last = head, beforeLast = -1;
        for (int c = head; c >= 0; c = chunks[c * ChunkInts + 1])
        {
            if (at < 0)
            {
                int b = c * ChunkInts;
                for (int i = 0; i < chunks[b]; i++)
                    if (chunks[b + 2 + i] == slot) { at = b + 2 + i; break; }
            }
            if (chunks[c * ChunkInts + 1] >= 0) beforeLast = c;
            last = c;
        }
        if (at < 0) return chunks[head * ChunkInts] == 0;
        // Fill the hole with the chain's last slot, so every chunk but the last stays full.
        int lb = last * ChunkInts;
        chunks[at] = chunks[lb + 2 + chunks[lb] - 1];
        chunks[lb]--;
        if (chunks[lb] == 0 && last != head)
        {
            chunks[beforeLast * ChunkInts + 1] = -1;
            freeChunks.Push(last);
        }
        return chunks[head * ChunkInts] == 0;
    }

    /// <summary>Puts the collider where its current bounds are; cheap when it stayed within its cells.</summary>
    public void Update(Collider c)
    {
        ref var box = ref boxes[c.Slot];
        bool small = Range(box.Min, box.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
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
        if (at <= HeadsPerSlot)
        {
            Array.Copy(c.Cells, 0, heads, c.Slot * HeadsPerSlot, at);
            box.Cells = at;
        }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        boxes[c.Slot].Cells = 0;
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

    /// <summary>
    /// Adds the listed slots whose bounds meet the given ones and that this query has not seen,
    /// marking each as seen. Straight-line code, no branch per slot, so the fetches of the slots'
    /// records overlap instead of waiting on each other.
    /// </summary>
    private void Consider(ReadOnlySpan<int> list, Vector128<float> min, Vector128<float> max, int stamp, List<int> found)
    {
        int n = found.Count;
        CollectionsMarshal.SetCount(found, n + list.Length);
        var into = CollectionsMarshal.AsSpan(found);
        var all = boxes;
        for (int i = 0; i < list.Length; i++)
        {
            int s = list[i];
            ref var b = ref all[s];
            bool take = (b.Stamp != stamp) & SlotBox.Meets(ref b, min, max);
            // Bounds that miss here miss in every cell: marked either way, looked at once.
            b.Stamp = stamp;
            into[n] = s;
            n += take ? 1 : 0;
        }
        CollectionsMarshal.SetCount(found, n);
    }

    private void AddCell(int head, Vector128<float> min, Vector128<float> max, int stamp, List<int> found)
    {
        for (int c = head; c >= 0; c = chunks[c * ChunkInts + 1])
        {
            int b = c * ChunkInts;
            Consider(chunks.AsSpan(b + 2, chunks[b]), min, max, stamp, found);
        }
    }

    /// <summary>
    /// Like <see cref="Query(Vector3, Vector3, int, List{int})"/> for the bounds of the collider in
    /// <paramref name="slot"/>, through the cells it already sits in (no hash look-ups).
    /// </summary>
    public bool QueryAround(int slot, int stamp, List<int> found)
    {
        ref var box = ref boxes[slot];
        var min = box.Min.AsVector128();
        var max = box.Max.AsVector128();
        int n = box.Cells;
        if (n > 0)
        {
            var mine = heads.AsSpan(slot * HeadsPerSlot, n);
            for (int k = 0; k < mine.Length; k++) AddCell(mine[k], min, max, stamp, found);
        }
        else
        {
            var c = slots[slot]!;
            if (!c.InGrid || c.InLarge) return false;
            for (int k = 0; k < c.CellCount; k++) AddCell(c.Cells[k], min, max, stamp, found);
        }
        if (large.Count > 0) Consider(CollectionsMarshal.AsSpan(large), min, max, stamp, found);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="found"/> the slot of every collider whose bounds meet the given
    /// ones (each once, marked with <paramref name="stamp"/> in its <see cref="SlotBox"/>),
    /// looking in the cells the bounds cover and at every large one. False when the bounds
    /// themselves are too large for a cell walk: the caller then looks at everything.
    /// </summary>
    public bool Query(Vector3 min, Vector3 max, int stamp, List<int> found)
    {
        if (!Range(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)) return false;
        var low = min.AsVector128();
        var high = max.AsVector128();
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
            if (cells.TryGetValue(Key(x, y, z), out int head)) AddCell(head, low, high, stamp, found);
        if (large.Count > 0) Consider(CollectionsMarshal.AsSpan(large), low, high, stamp, found);
        return true;
    }
}
