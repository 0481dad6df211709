using System.Numerics;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>A model on the GPU: a mesh per surface of each part, with its texture and glow.</summary>
public sealed class LoadedModel
{
    public required ModelFile File { get; init; }
    public required Gait Gait { get; init; }
    /// <summary>It has a figure's parts, so its pose follows the clock even when it stands idle.</summary>
    public required bool IsFigure { get; init; }
    /// <summary>Per part, which joint of a figure it is (its name read once here, not each frame).</summary>
    public required Joint[] Joints { get; init; }
    /// <summary>Per part, where it sits at rest in the model (a skinned mesh's vertices are moved from there).</summary>
    public required Vector3[] RestPivots { get; init; }
    /// <summary>How high its head is at rest (for what it looks at).</summary>
    public float HeadHeight { get; init; } = 1.5f;
    /// <summary>Per part, its surfaces' meshes (same order as the file's surfaces).</summary>
    public required Mesh[][] Meshes { get; init; }
    public required Texture2D?[][] Textures { get; init; }
    /// <summary>Whether any part has a coarse copy (a part named after it plus <see cref="CoarseSuffix"/>).</summary>
    public bool HasCoarse { get; init; }
    /// <summary>Per part: whether it is a coarse copy, drawn only far off.</summary>
    public required bool[] Coarse { get; init; }
    /// <summary>Per part: the index of its coarse copy, or -1; a part with one is drawn only near.</summary>
    public required int[] CoarseOf { get; init; }
    public const string CoarseSuffix = ".lod1";
    /// <summary>Scratch for the parts' world matrices while one instance is drawn.</summary>
    public required Matrix4x4[] PartMatrices { get; init; }
}

/// <summary>
/// Models from content/models, read and uploaded on first use and kept for the whole run, so
/// every scene shares one copy. A file that cannot be read is logged once and drawn as nothing.
/// </summary>
public sealed unsafe class ModelFiles : IDisposable
{
    private readonly string dir;
    private readonly PictureFiles pictures;
    private readonly Log log;
    private readonly Dictionary<string, LoadedModel?> cache = new(StringComparer.Ordinal);

    public ModelFiles(string contentDir, PictureFiles pictures, Log log)
    {
        dir = Path.Combine(contentDir, "models");
        this.pictures = pictures;
        this.log = log;
    }

    public int Count => cache.Count;

    public LoadedModel? Get(string name)
    {
        if (cache.TryGetValue(name, out var m)) return m;
        LoadedModel? loaded = null;
        try
        {
            var file = ModelFile.Load(Path.Combine(dir, name + ModelFile.Extension));
            loaded = Upload(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Info($"Model {name} cannot be loaded: {e.Message}");
        }
        cache[name] = loaded;
        return loaded;
    }

    private LoadedModel Upload(ModelFile file)
    {
        var meshes = new Mesh[file.Parts.Length][];
        var textures = new Texture2D?[file.Parts.Length][];
        for (int p = 0; p < file.Parts.Length; p++)
        {
            var part = file.Parts[p];
            meshes[p] = new Mesh[part.Surfaces.Length];
            textures[p] = new Texture2D?[part.Surfaces.Length];
            for (int s = 0; s < part.Surfaces.Length; s++)
            {
                var surface = part.Surfaces[s];
                meshes[p][s] = Mesh(surface, part.Joints != null);
                textures[p][s] = surface.Texture != null ? pictures.Surface(surface.Texture) : null;
            }
        }
        var coarse = new bool[file.Parts.Length];
        var coarseOf = new int[file.Parts.Length];
        Array.Fill(coarseOf, -1);
        for (int p = 0; p < file.Parts.Length; p++)
        {
            var name = file.Parts[p].Name;
            if (!name.EndsWith(LoadedModel.CoarseSuffix, StringComparison.Ordinal)) continue;
            int fine = Array.FindIndex(file.Parts, x => x.Name == name[..^LoadedModel.CoarseSuffix.Length]);
            // A coarse part with nothing to stand in for is drawn as an ordinary part.
            if (fine < 0) continue;
            coarse[p] = true;
            coarseOf[fine] = p;
        }
        return new LoadedModel
        {
            HasCoarse = coarse.Any(c => c),
            Coarse = coarse,
            CoarseOf = coarseOf,
            File = file,
            Gait = FigurePose.GaitOf(file),
            IsFigure = FigurePose.IsFigure(file),
            Joints = file.Parts.Select(p => Joint.Of(p.Name)).ToArray(),
            RestPivots = RestPivots(file),
            HeadHeight = HeadHeight(file),
            Meshes = meshes,
            Textures = textures,
            PartMatrices = new Matrix4x4[file.Parts.Length],
        };
    }

    private static float HeadHeight(ModelFile file)
    {
        var at = RestPivots(file);
        int head = Array.FindIndex(file.Parts, p => p.Name == "Head");
        return head >= 0 ? at[head].Y : 1.5f;
    }

    private static Vector3[] RestPivots(ModelFile file)
    {
        var at = new Vector3[file.Parts.Length];
        for (int p = 0; p < at.Length; p++)
            at[p] = (file.Parts[p].Parent >= 0 ? at[file.Parts[p].Parent] : Vector3.Zero) + file.Parts[p].Pivot;
        return at;
    }

    private static Mesh Mesh(ModelSurface s, bool skinned)
    {
        var mesh = new Mesh { VertexCount = s.Positions.Length / 3, TriangleCount = s.Indices.Length / 3 };
        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = Copy(s.Positions);
        mesh.Normals = Copy(s.Normals);
        mesh.TexCoords = Copy(s.TexCoords);
        if (skinned && s.JointIds != null && s.JointWeights != null)
        {
            // The shader reads a vertex's joints from what the lit shader leaves spare: the first in the
            // colour's alpha (colours are opaque), the second and its weight in the second coordinates.
            var (colors, second) = SkinChannels(s);
            mesh.Colors = Copy(colors);
            mesh.TexCoords2 = Copy(second);
        }
        else mesh.Colors = Copy(s.Colors);
        mesh.Indices = Copy(s.Indices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A skinned surface's two heaviest joints per vertex: the first into the colour's alpha, the
    /// second and its share of the weight into a pair of floats.
    /// </summary>
    internal static (byte[] Colors, float[] Second) SkinChannels(ModelSurface s)
    {
        int n = s.Positions.Length / 3;
        var colors = (byte[])s.Colors.Clone();
        var second = new float[n * 2];
        for (int v = 0; v < n; v++)
        {
            var w = s.JointWeights.AsSpan(v * 4, 4);
            int a = 0;
            for (int k = 1; k < 4; k++) if (w[k] > w[a]) a = k;
            int b = a == 0 ? 1 : 0;
            for (int k = 0; k < 4; k++) if (k != a && w[k] > w[b]) b = k;
            float wa = w[a], wb = w[b];
            colors[v * 4 + 3] = s.JointIds![v * 4 + a];
            second[v * 2] = s.JointIds[v * 4 + b];
            second[v * 2 + 1] = wa + wb > 0f ? wb / (wa + wb) : 0f;
        }
        return (colors, second);
    }

    /// <summary>The data in memory of the window library's own allocator, which frees it with the mesh.</summary>
    internal static T* Copy<T>(T[] data) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(data.Length * sizeof(T)));
        data.AsSpan().CopyTo(new Span<T>(p, data.Length));
        return p;
    }

    public void Dispose()
    {
        foreach (var m in cache.Values)
            if (m != null)
                foreach (var part in m.Meshes)
                    foreach (var mesh in part) Raylib.UnloadMesh(mesh);
        cache.Clear();
    }
}
