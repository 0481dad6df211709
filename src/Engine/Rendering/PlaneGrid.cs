using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// A wide plane (the ground, a road) cut into cells of at most <see cref="CellSize"/> metres a
/// side, so each cell is lit only by the lights that reach it and cells out of view are left
/// out: one draw of the whole ground would shade every pixel of it with every lamp of the
/// scene. Cells overlap by a hair, so no seam between them can let a pixel through, and each
/// carries the part of the texture it covers, so the picture is the same as one draw.
/// </summary>
public readonly struct PlaneGrid
{
    /// <summary>Largest side of a cell, metres: about the reach of a street lamp.</summary>
    public const float CellSize = 8f;
    /// <summary>Most cells along one side.</summary>
    public const int MaxCells = 64;
    // Each cell reaches this share of its side into its neighbours.
    private const float Overlap = 1e-3f;

    /// <summary>Cells along the plane's width (x) and length (z).</summary>
    public int Across { get; }
    public int Along { get; }

    public PlaneGrid(float width, float length)
    {
        Across = Cells(width);
        Along = Cells(length);
    }

    public int Count => Across * Along;

    /// <summary>Whether the plane is wide enough to be cut at all.</summary>
    public bool Splits => Count > 1;

    private static int Cells(float side) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Abs(side) / CellSize - 1e-4f), 1, MaxCells);

    /// <summary>
    /// Cell i (row by row along x) of the unit plane (x and z from -0.5 to 0.5): its centre and
    /// size in the unit plane's coordinates, and the texture rectangle it covers (offset, size).
    /// </summary>
    public void Cell(int i, out Vector3 centre, out Vector2 size, out Vector4 uv)
    {
        int ix = i % Across, iz = i / Across;
        float w = 1f / Across, d = 1f / Along;
        float x0 = -0.5f + ix * w - w * Overlap, x1 = -0.5f + (ix + 1) * w + w * Overlap;
        float z0 = -0.5f + iz * d - d * Overlap, z1 = -0.5f + (iz + 1) * d + d * Overlap;
        centre = new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f);
        size = new Vector2(x1 - x0, z1 - z0);
        // The unit plane's texture runs from 0 at -0.5 to 1 at +0.5 on both axes.
        uv = new Vector4(x0 + 0.5f, z0 + 0.5f, size.X, size.Y);
    }

    /// <summary>
    /// The ball round cell i of a plane drawn with this matrix (unit plane to world, row
    /// vectors) whose largest axis scale is <paramref name="scale"/>.
    /// </summary>
    public BoundingSphere Bounds(int i, Matrix4x4 planeToWorld, Vector2 planeSize, float scale)
    {
        Cell(i, out var centre, out var size, out _);
        var c = Vector3.Transform(centre, planeToWorld);
        float r = 0.5f * new Vector2(size.X * planeSize.X, size.Y * planeSize.Y).Length() * scale;
        return new BoundingSphere(c, r);
    }
}
