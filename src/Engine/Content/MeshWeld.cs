namespace Seram.Engine;

/// <summary>
/// Joins the corners of a triangle list that are the same vertex (position, normal and texture
/// coordinate all equal) into one indexed vertex. A software rasteriser shades each vertex it is
/// given: the built-in sphere, listed corner by corner, hands it every vertex about six times.
/// </summary>
public static class MeshWeld
{
    /// <summary>The welded mesh: 3 floats a position and a normal, 2 a texture coordinate, 3 indices a triangle.</summary>
    public readonly record struct Welded(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices)
    {
        public int VertexCount => Positions.Length / 3;
    }

    /// <summary>
    /// Welds <paramref name="count"/> corners (a multiple of three); null when the welded mesh
    /// would not fit 16-bit indices, so the caller keeps the list as it is.
    /// </summary>
    public static Welded? Weld(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords, int count)
    {
        if (count % 3 != 0 || positions.Length < count * 3 || normals.Length < count * 3 || texCoords.Length < count * 2) return null;
        var seen = new Dictionary<Corner, ushort>(count);
        var p = new List<float>(count);
        var n = new List<float>(count);
        var t = new List<float>(count);
        var indices = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            var c = new Corner(positions[3 * i], positions[3 * i + 1], positions[3 * i + 2],
                               normals[3 * i], normals[3 * i + 1], normals[3 * i + 2], texCoords[2 * i], texCoords[2 * i + 1]);
            if (!seen.TryGetValue(c, out var index))
            {
                if (seen.Count > ushort.MaxValue) return null;
                index = (ushort)seen.Count;
                seen.Add(c, index);
                p.Add(c.Px); p.Add(c.Py); p.Add(c.Pz);
                n.Add(c.Nx); n.Add(c.Ny); n.Add(c.Nz);
                t.Add(c.U); t.Add(c.V);
            }
            indices[i] = index;
        }
        return new Welded(p.ToArray(), n.ToArray(), t.ToArray(), indices);
    }

    private readonly record struct Corner(float Px, float Py, float Pz, float Nx, float Ny, float Nz, float U, float V);
}
