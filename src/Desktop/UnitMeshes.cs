using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>The unit box, sphere, cylinder and plane that the simple shapes are drawn from.</summary>
internal sealed unsafe class UnitMeshes : IDisposable
{
    public Mesh Cube, Sphere, Cylinder, Plane;

    /// <summary>Builds them; needs an open window.</summary>
    public void Load()
    {
        Cube = Raylib.GenMeshCube(1, 1, 1);
        Sphere = Welded(Raylib.GenMeshSphere(0.5f, 18, 24));
        Cylinder = Welded(Raylib.GenMeshCylinder(0.5f, 1f, 24));
        Plane = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>The same mesh with its shared corners joined and indexed: the rasteriser shades each vertex once.</summary>
    private static Mesh Welded(Mesh built)
    {
        int n = built.VertexCount;
        if (built.Vertices == null || built.Normals == null || built.TexCoords == null || built.Indices != null) return built;
        if (MeshWeld.Weld(new ReadOnlySpan<float>(built.Vertices, n * 3), new ReadOnlySpan<float>(built.Normals, n * 3),
                new ReadOnlySpan<float>(built.TexCoords, n * 2), n) is not { } w) return built;
        var mesh = new Mesh { VertexCount = w.VertexCount, TriangleCount = w.Indices.Length / 3 };
        mesh.Vertices = ModelFiles.Copy(w.Positions);
        mesh.Normals = ModelFiles.Copy(w.Normals);
        mesh.TexCoords = ModelFiles.Copy(w.TexCoords);
        mesh.Indices = ModelFiles.Copy(w.Indices);
        Raylib.UploadMesh(ref mesh, false);
        Raylib.UnloadMesh(built);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Plane);
    }
}
