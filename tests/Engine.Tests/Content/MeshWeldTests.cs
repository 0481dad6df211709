/*
 * Checks that MeshWeld.Weld merges corners only when position, normal and texture point all agree,
 * and that its indices still describe the same triangles. The tests share one quad of six corners
 * and vary its normals, texture points or count.
 */
using Seram.Engine;

namespace Seram.Engine.Tests.Content;

public sealed class MeshWeldTests
{
    // A quad as two triangles, corner by corner: the diagonal's two corners are listed twice.
    private static readonly float[] QuadPositions = { 0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 0, 1, 0, 1, 0, 0, 1 };
    private static readonly float[] QuadTexCoords = { 0, 0, 1, 0, 1, 1, 0, 0, 1, 1, 0, 1 };
    private static float[] Up(int corners) => Enumerable.Range(0, corners).SelectMany(_ => new float[] { 0, 1, 0 }).ToArray();

    [Fact]
    public void Shared_corners_become_one_vertex_and_every_triangle_keeps_its_corners()
    {
        var welded = MeshWeld.Weld(QuadPositions, Up(6), QuadTexCoords, 6)!.Value;
        Assert.Equal(4, welded.VertexCount);
        Assert.Equal(6, welded.Indices.Length);
        // Corner i must find its old values through index i: three floats of position, two of
        // texture.
        for (int i = 0; i < 6; i++)
        {
            int v = welded.Indices[i];
            Assert.Equal(QuadPositions.AsSpan(3 * i, 3).ToArray(), welded.Positions.AsSpan(3 * v, 3).ToArray());
            Assert.Equal(QuadTexCoords.AsSpan(2 * i, 2).ToArray(), welded.TexCoords.AsSpan(2 * v, 2).ToArray());
        }
    }

    [Fact]
    public void Corners_at_one_place_with_another_normal_or_texture_point_stay_apart()
    {
        // A seam: the texture wraps, so the same position carries two coordinates; a crease: two normals.
        var normals = Up(6);
        // Corner 3 repeats corner 0 but now has normal (0, 0, 1); corner 4 repeats corner 2 but
        // gets u = 0.5. Neither pair merges, so six vertices remain.
        normals[3 * 3 + 1] = 0; normals[3 * 3 + 2] = 1;
        var tex = (float[])QuadTexCoords.Clone();
        tex[2 * 4] = 0.5f;
        var welded = MeshWeld.Weld(QuadPositions, normals, tex, 6)!.Value;
        Assert.Equal(6, welded.VertexCount);
    }

    /// <summary>
    /// 5 is no multiple of 3; 9 is, but the arrays hold only 6 corners.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void A_list_that_is_not_whole_triangles_or_is_short_is_left_alone(int count) =>
        Assert.Null(MeshWeld.Weld(QuadPositions, Up(6), QuadTexCoords, count));
}
