using System.Numerics;

namespace Seram.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Numbers the registered colliders' slots anew by place (their cells along a Z-order curve) and
    /// queues them all to enter an emptied grid in that order, so that neighbours in space are
    /// neighbours in the slot tables and in the grid's chunks: a pair check then reads a few cache
    /// lines instead of one for every neighbour, however the scene listed its objects. Done while a
    /// scene loads; the pairs that overlap already (kept objects') stay, their partners' slots
    /// renumbered alike. Nothing a behaviour sees depends on slot numbers: notices go by registration order.
    /// </summary>
    private void SortSlots()
    {
        int n = 0;
        if (sortKeys.Length < colliderCount) sortKeys = new long[colliderCount];
        if (sortOrder.Length < colliderCount) sortOrder = new Collider[colliderCount];
        if (sortCounts.Length < colliderCount) sortCounts = new int[colliderCount];
        if (newSlot.Length < slotCount) newSlot = new int[slotCount];
        for (int i = 0; i < slotCount; i++)
        {
            if (slots[i] is not { } c) continue;
            // Ties (one cell) keep the order they had; the number fits below the place.
            sortKeys[n] = (PlaceKey(WorldShape.Of(c)) << 23) | (long)(n & 0x7FFFFF);
            sortOrder[n++] = c;
            if (c.InGrid) grid.Remove(c);
            c.Queued = false;
        }
        Array.Sort(sortKeys, sortOrder, 0, n);
        for (int k = 0; k < n; k++)
        {
            newSlot[sortOrder[k].Slot] = k;
            sortCounts[k] = pairing[sortOrder[k].Slot].PartnerCount;
        }
        grid.Clear();
        Array.Clear(slots, 0, slotCount);
        Array.Clear(boxes, 0, slotCount);
        Array.Clear(pairing, 0, slotCount);
        freeSlots.Clear();
        touched.Clear();
        for (int k = 0; k < n; k++)
        {
            var c = sortOrder[k];
            sortOrder[k] = null!;
            c.Slot = k;
            slots[k] = c;
            int partners = sortCounts[k];
            pairing[k].PartnerCount = partners;
            for (int j = 0; j < partners; j++) c.Partners[j] = newSlot[c.Partners[j]];
            c.Dirty = true;
            Touched(c);
        }
        slotCount = n;
    }

    private Collider[] sortOrder = [];
    private long[] sortKeys = [];
    private int[] sortCounts = [];
    private int[] newSlot = [];

    /// <summary>
    /// Where a shape sits, as a sort key of 40 bits: its centre's cell across the ground (x and z
    /// interleaved bit by bit, 16 bits each), then its height's cell. Far or broken shapes go last.
    /// </summary>
    private static long PlaceKey(in WorldShape f)
    {
        var centre = (f.Min + f.Max) * (0.5f / CellSize);
        const float limit = 1e6f;
        if (!(MathF.Abs(centre.X) < limit && MathF.Abs(centre.Y) < limit && MathF.Abs(centre.Z) < limit)) return (1L << 40) - 1;
        int x = (int)MathF.Floor(centre.X) & 0xFFFF, y = (int)MathF.Floor(centre.Y) & 0xFF, z = (int)MathF.Floor(centre.Z) & 0xFFFF;
        return ((Spread(x) | (Spread(z) << 1)) << 8) | (long)y;
    }

    /// <summary>The 16 low bits of <paramref name="v"/> spread to the even bits of the result.</summary>
    private static long Spread(int v)
    {
        long x = v & 0xFFFF;
        x = (x | (x << 8)) & 0x00FF00FF;
        x = (x | (x << 4)) & 0x0F0F0F0F;
        x = (x | (x << 2)) & 0x33333333;
        x = (x | (x << 1)) & 0x55555555;
        return x;
    }
}
