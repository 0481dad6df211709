using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Core;

public sealed class PlaneGridTests
{
    [Theory]
    [InlineData(1f, 1f, 1, 1)]
    [InlineData(8f, 8f, 1, 1)]
    [InlineData(8.5f, 3f, 2, 1)]
    [InlineData(80f, 260f, 10, 33)]
    [InlineData(-20f, 20f, 3, 3)]
    [InlineData(10000f, 2f, PlaneGrid.MaxCells, 1)]
    public void Cells_are_at_most_a_lamps_reach_a_side(float width, float length, int across, int along)
    {
        var grid = new PlaneGrid(width, length);
        Assert.Equal((across, along), (grid.Across, grid.Along));
        Assert.Equal(across * along > 1, grid.Splits);
    }

    /// <summary>
    /// Every point of the plane lies in a cell whose ball holds it in the world, and the cell
    /// maps it to the texture where the whole plane would: the cells draw the same picture.
    /// </summary>
    [Fact]
    public void The_cells_cover_the_plane_and_its_texture_without_a_gap()
    {
        var size = new Vector2(30f, 17f);
        var grid = new PlaneGrid(size.X, size.Y);
        var world = Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateScale(1.5f)
                    * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.1f, 0f) * Matrix4x4.CreateTranslation(3f, -1f, 7f);
        var rng = new Random(7);
        for (int n = 0; n < 2000; n++)
        {
            // Edges and seams included: a share of the points fall exactly on cell borders.
            float u = n % 5 == 0 ? (rng.Next(grid.Across + 1) / (float)grid.Across) - 0.5f : (float)rng.NextDouble() - 0.5f;
            float v = (float)rng.NextDouble() - 0.5f;
            var point = new Vector3(u, 0f, v);
            bool found = false;
            for (int i = 0; i < grid.Count && !found; i++)
            {
                grid.Cell(i, out var centre, out var cell, out var uv);
                var local = point - centre;
                if (MathF.Abs(local.X) > cell.X * 0.5f || MathF.Abs(local.Z) > cell.Y * 0.5f) continue;
                found = true;
                // The cell's own texture coordinate (0..1 over the cell) through its rectangle.
                var t = new Vector2(local.X / cell.X + 0.5f, local.Z / cell.Y + 0.5f);
                var mapped = new Vector2(uv.X + t.X * uv.Z, uv.Y + t.Y * uv.W);
                Assert.Equal(u + 0.5f, mapped.X, 4);
                Assert.Equal(v + 0.5f, mapped.Y, 4);
                var ball = grid.Bounds(i, world, size, 1.5f);
                Assert.True(Vector3.Distance(Vector3.Transform(point, world), ball.Center) <= ball.Radius * 1.0001f);
            }
            Assert.True(found, $"no cell holds ({u}, {v})");
        }
    }
}
