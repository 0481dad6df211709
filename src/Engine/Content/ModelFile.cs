using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Seram.Engine;

/// <summary>One drawable piece of a part: triangles with one texture (or a glow).</summary>
public sealed class ModelSurface
{
    public required float[] Positions { get; init; }
    public required float[] Normals { get; init; }
    public required float[] TexCoords { get; init; }
    /// <summary>RGBA bytes per vertex.</summary>
    public required byte[] Colors { get; init; }
    public required ushort[] Indices { get; init; }
    /// <summary>Picture file under content/pictures, or null.</summary>
    public string? Texture { get; init; }
    /// <summary>The surface gives off its own colour as light (lit windows, eyes, lamps).</summary>
    public bool Glow { get; init; }
    /// <summary>The surface is water (its material is named "water"): it ripples and catches the sky.</summary>
    public bool Water { get; init; }
    /// <summary>Of a skinned surface, per vertex: four joints (indices into the part's <see cref="ModelPart.Joints"/>) and their weights.</summary>
    public byte[]? JointIds { get; init; }
    public float[]? JointWeights { get; init; }
}

/// <summary>
/// A posable piece of a model: its vertices are relative to its pivot, and the pivot to its
/// parent's. The renderer turns parts by name ("Head", "ArmL", "LegR", ...) to animate figures.
/// </summary>
public sealed class ModelPart
{
    public required string Name { get; init; }
    /// <summary>Index of the parent part, or -1 for a root.</summary>
    public int Parent { get; init; } = -1;
    public Vector3 Pivot { get; init; }
    public required ModelSurface[] Surfaces { get; init; }
    /// <summary>
    /// Of a skinned mesh: the parts its vertices follow (a vertex's joint i is part Joints[i]). Its
    /// vertices are in the model's space at rest, the joints unturned at their pivots.
    /// </summary>
    public int[]? Joints { get; init; }

    /// <summary>A coarser copy of the part named without the suffix, drawn instead of it from afar.</summary>
    public const string CoarseSuffix = ".lod1";
}

/// <summary>
/// A model read from binary glTF (.glb): nodes become parts (their translation is the pivot),
/// each mesh primitive a surface with positions, normals, texture coordinates, vertex colours
/// and 16-bit indices. Textures are named by their image URI's file name. Node rotations and
/// scales are not read: the generator in tools/models writes none.
/// </summary>
public sealed class ModelFile
{
    public const string Extension = ".glb";
    private const uint Magic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;
    /// <summary>Bounds on what one file may hold, so a damaged file cannot exhaust memory.</summary>
    private const int MaxBytes = 16 << 20, MaxParts = 256;

    public required string Name { get; init; }
    /// <summary>Parts in file order; a parent always comes before its children.</summary>
    public required ModelPart[] Parts { get; init; }
    /// <summary>What the model says of itself (the glTF scene's extras): how it moves, "stride" when it does not say.</summary>
    public string Gait { get; init; } = "stride";
    /// <summary>It is a ghost: its rush at the player is a scare (the picture's colour fringes answer it).</summary>
    public bool Ghost { get; init; }
    /// <summary>
    /// How near (metres) it lays a long shadow under a low sun (its "shadow" extra: a number, or
    /// false for none). A lattice (a fence of pickets) lays none and thin stalks only near: further
    /// off their shadows' stripes are thinner than a pixel and break into dots.
    /// </summary>
    public float ShadowReach { get; init; } = float.PositiveInfinity;

    private float? radius;
    private bool? glows;

    /// <summary>
    /// The distance from the model's origin that holds all of it however its parts are turned
    /// about their pivots (a pose turns parts, it never stretches them).
    /// </summary>
    public float Radius => radius ??= Reach();

    /// <summary>Some surface gives off its own light.</summary>
    public bool Glows => glows ??= Parts.Any(p => p.Surfaces.Any(s => s.Glow));

    private float Reach()
    {
        var pivotReach = new float[Parts.Length];
        var at = new Vector3[Parts.Length];
        float most = 0f;
        for (int p = 0; p < Parts.Length; p++)
        {
            var part = Parts[p];
            float pivot = (part.Parent >= 0 ? pivotReach[part.Parent] : 0f) + part.Pivot.Length();
            pivotReach[p] = pivot;
            at[p] = (part.Parent >= 0 ? at[part.Parent] : Vector3.Zero) + part.Pivot;
            float extent = 0f;
            foreach (var s in part.Surfaces)
                for (int i = 0; i + 2 < s.Positions.Length; i += 3)
                {
                    var v = new Vector3(s.Positions[i], s.Positions[i + 1], s.Positions[i + 2]);
                    if (part.Joints is { } js && s.JointIds is { } ids)
                    {
                        // A skinned vertex swings about the joints it follows: as far as the joint reaches, and its distance from it.
                        int k = i / 3 * 4;
                        for (int w = 0; w < 2; w++)
                        {
                            int j = js[ids[k + w]];
                            most = MathF.Max(most, pivotReach[j] + Vector3.Distance(v, at[j]));
                        }
                        continue;
                    }
                    extent = MathF.Max(extent, v.Length());
                }
            most = MathF.Max(most, pivot + extent);
        }
        return most;
    }

    public static ModelFile Load(string path)
    {
        // A pipe, a device or an oversized file named like a model is refused before it is read.
        byte[] data;
        try { data = RegularFile.ReadAll(path, MaxBytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
        return Read(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Parses a .glb; throws InvalidDataException with the reason when it is not one this game can draw.</summary>
    public static ModelFile Read(byte[] data, string name)
    {
        try
        {
            return Parse(data, name);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException
                                      or IndexOutOfRangeException or FormatException)
        {
            throw new InvalidDataException($"model {name}: {e.Message}", e);
        }
    }

    private static ModelFile Parse(byte[] data, string name)
    {
        if (data.Length < 20 || BitConverter.ToUInt32(data, 0) != Magic) throw new InvalidDataException($"model {name}: not binary glTF");
        int jsonLen = checked((int)BitConverter.ToUInt32(data, 12));
        if (BitConverter.ToUInt32(data, 16) != JsonChunk || 20 + jsonLen > data.Length) throw new InvalidDataException($"model {name}: no JSON chunk");
        var json = Encoding.UTF8.GetString(data, 20, jsonLen);
        int binAt = 20 + jsonLen;
        var bin = ReadOnlyMemory<byte>.Empty;
        if (binAt + 8 <= data.Length && BitConverter.ToUInt32(data, binAt + 4) == BinChunk)
        {
            int binLen = checked((int)BitConverter.ToUInt32(data, binAt));
            if (binAt + 8 + binLen > data.Length) throw new InvalidDataException($"model {name}: binary chunk cut short");
            bin = new ReadOnlyMemory<byte>(data, binAt + 8, binLen);
        }

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var nodes = root.GetProperty("nodes");
        if (nodes.GetArrayLength() > MaxParts) throw new InvalidDataException($"model {name}: more than {MaxParts} nodes");
        var views = root.TryGetProperty("bufferViews", out var bv) ? bv : default;
        var accessors = root.TryGetProperty("accessors", out var ac) ? ac : default;

        // Parents by child index.
        int count = nodes.GetArrayLength();
        var parent = new int[count];
        Array.Fill(parent, -1);
        for (int i = 0; i < count; i++)
            if (nodes[i].TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray())
                {
                    int c = k.GetInt32();
                    if (c <= i || c >= count || parent[c] != -1) throw new InvalidDataException($"model {name}: node {c} is not a later, single child");
                    parent[c] = i;
                }

        // A skin's joints, by node.
        var skinJoints = new List<int[]>();
        if (root.TryGetProperty("skins", out var skins))
            foreach (var sk in skins.EnumerateArray())
            {
                var js = sk.GetProperty("joints").EnumerateArray().Select(j => j.GetInt32()).ToArray();
                if (js.Length is 0 or > 255 || js.Any(j => j < 0 || j >= count)) throw new InvalidDataException($"model {name}: a skin's joints are not its nodes");
                skinJoints.Add(js);
            }

        var parts = new ModelPart[count];
        for (int i = 0; i < count; i++)
        {
            var n = nodes[i];
            int[]? joints = null;
            if (n.TryGetProperty("skin", out var si))
            {
                int k = si.GetInt32();
                if (k < 0 || k >= skinJoints.Count) throw new InvalidDataException($"model {name}: node {i} names no skin");
                joints = skinJoints[k];
            }
            var pivot = Vector3.Zero;
            if (n.TryGetProperty("translation", out var t)) pivot = new Vector3(t[0].GetSingle(), t[1].GetSingle(), t[2].GetSingle());
            var surfaces = new List<ModelSurface>();
            if (n.TryGetProperty("mesh", out var meshIndex))
            {
                var mesh = root.GetProperty("meshes")[meshIndex.GetInt32()];
                foreach (var prim in mesh.GetProperty("primitives").EnumerateArray())
                    surfaces.Add(Surface(root, prim, views, accessors, bin, name, joints?.Length ?? 0));
            }
            parts[i] = new ModelPart
            {
                Name = n.TryGetProperty("name", out var nm) ? nm.GetString() ?? $"node{i}" : $"node{i}",
                Parent = parent[i],
                Pivot = pivot,
                Surfaces = surfaces.ToArray(),
                Joints = joints,
            };
        }
        string gait = "stride";
        bool ghost = false;
        float shadow = float.PositiveInfinity;
        var scene = root.TryGetProperty("scenes", out var sc) && sc.GetArrayLength() > 0 ? sc[root.TryGetProperty("scene", out var s0) ? s0.GetInt32() : 0] : default;
        if (scene.ValueKind == JsonValueKind.Object && scene.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object)
        {
            if (extras.TryGetProperty("gait", out var g) && g.ValueKind == JsonValueKind.String) gait = g.GetString()!;
            if (extras.TryGetProperty("ghost", out var gh) && gh.ValueKind is JsonValueKind.True) ghost = true;
            if (extras.TryGetProperty("shadow", out var sh))
                shadow = sh.ValueKind == JsonValueKind.False ? 0f : sh.ValueKind == JsonValueKind.Number ? Math.Max(0f, sh.GetSingle()) : shadow;
        }
        return new ModelFile { Name = name, Parts = parts, Gait = gait, Ghost = ghost, ShadowReach = shadow };
    }

    private static ModelSurface Surface(JsonElement root, JsonElement prim, JsonElement views, JsonElement accessors, ReadOnlyMemory<byte> bin, string name,
                                        int jointCount)
    {
        if (prim.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) throw new InvalidDataException($"model {name}: only triangles are drawn");
        var attrs = prim.GetProperty("attributes");
        var pos = Floats(Accessor(attrs, "POSITION", 3, accessors, views, bin, name, required: true)!.Value);
        int verts = pos.Length / 3;
        if (verts > ushort.MaxValue) throw new InvalidDataException($"model {name}: a surface has more than {ushort.MaxValue} vertices");
        var nor = Accessor(attrs, "NORMAL", 3, accessors, views, bin, name) is { } na ? Floats(na) : new float[verts * 3];
        var uv = Accessor(attrs, "TEXCOORD_0", 2, accessors, views, bin, name) is { } ua ? Floats(ua) : new float[verts * 2];
        byte[] col;
        if (Accessor(attrs, "COLOR_0", 4, accessors, views, bin, name) is { } ca)
        {
            if (ca.ComponentType != 5121) throw new InvalidDataException($"model {name}: vertex colours must be bytes");
            col = ca.Bytes.ToArray();
        }
        else
        {
            col = new byte[verts * 4];
            Array.Fill(col, (byte)255);
        }
        if (nor.Length != verts * 3 || uv.Length != verts * 2 || col.Length != verts * 4)
            throw new InvalidDataException($"model {name}: attributes of different lengths");
        ushort[] idx;
        if (prim.TryGetProperty("indices", out var ii))
        {
            var a = Read(accessors[ii.GetInt32()], 1, views, bin, name);
            if (a.ComponentType != 5123) throw new InvalidDataException($"model {name}: indices must be 16-bit");
            idx = new ushort[a.Bytes.Length / 2];
            for (int k = 0; k < idx.Length; k++)
            {
                idx[k] = BitConverter.ToUInt16(a.Bytes.Span.Slice(k * 2, 2));
                if (idx[k] >= verts) throw new InvalidDataException($"model {name}: an index past the vertices");
            }
        }
        else
        {
            idx = new ushort[verts];
            for (int k = 0; k < verts; k++) idx[k] = (ushort)k;
        }
        if (idx.Length % 3 != 0) throw new InvalidDataException($"model {name}: a triangle list must hold whole triangles");

        string? texture = null;
        bool glow = false, water = false;
        if (prim.TryGetProperty("material", out var mi))
        {
            var mat = root.GetProperty("materials")[mi.GetInt32()];
            if (mat.TryGetProperty("emissiveFactor", out var ef) && ef.EnumerateArray().Any(x => x.GetSingle() > 0)) glow = true;
            if (mat.TryGetProperty("name", out var mn) && mn.ValueKind == JsonValueKind.String && mn.GetString() == "water") water = true;
            if (mat.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorTexture", out var bt))
            {
                var tex = root.GetProperty("textures")[bt.GetProperty("index").GetInt32()];
                var img = root.GetProperty("images")[tex.GetProperty("source").GetInt32()];
                if (img.TryGetProperty("uri", out var uri)) texture = Path.GetFileName(uri.GetString());
            }
        }
        byte[]? jointIds = null;
        float[]? weights = null;
        if (jointCount > 0)
        {
            var ja = Accessor(attrs, "JOINTS_0", 4, accessors, views, bin, name, required: true)!.Value;
            if (ja.ComponentType != 5121) throw new InvalidDataException($"model {name}: joint indices must be bytes");
            jointIds = ja.Bytes.ToArray();
            weights = Floats(Accessor(attrs, "WEIGHTS_0", 4, accessors, views, bin, name, required: true)!.Value);
            if (jointIds.Length != verts * 4 || weights.Length != verts * 4) throw new InvalidDataException($"model {name}: attributes of different lengths");
            foreach (var j in jointIds) if (j >= jointCount) throw new InvalidDataException($"model {name}: a vertex follows a joint its skin lacks");
        }
        return new ModelSurface
        {
            Positions = pos, Normals = nor, TexCoords = uv, Colors = col, Indices = idx, Texture = texture, Glow = glow, Water = water, JointIds = jointIds, JointWeights = weights,
        };
    }

    private readonly record struct Data(int ComponentType, ReadOnlyMemory<byte> Bytes);

    private static Data? Accessor(JsonElement attrs, string key, int width, JsonElement accessors, JsonElement views, ReadOnlyMemory<byte> bin,
                                  string name, bool required = false)
    {
        if (!attrs.TryGetProperty(key, out var i))
        {
            if (required) throw new InvalidDataException($"model {name}: a surface without {key}");
            return null;
        }
        return Read(accessors[i.GetInt32()], width, views, bin, name);
    }

    private static Data Read(JsonElement acc, int width, JsonElement views, ReadOnlyMemory<byte> bin, string name)
    {
        int type = acc.GetProperty("componentType").GetInt32();
        int count = acc.GetProperty("count").GetInt32();
        int size = type switch { 5126 => 4, 5123 => 2, 5121 => 1, _ => throw new InvalidDataException($"model {name}: component type {type} is not read") };
        var view = views[acc.GetProperty("bufferView").GetInt32()];
        if (view.TryGetProperty("byteStride", out var stride) && stride.GetInt32() != size * width)
            throw new InvalidDataException($"model {name}: interleaved data is not read");
        int offset = (view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0) + (acc.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
        long length = (long)count * width * size;
        if (offset < 0 || count < 0 || offset + length > bin.Length) throw new InvalidDataException($"model {name}: data past the end of the buffer");
        return new Data(type, bin.Slice(offset, (int)length));
    }

    private static float[] Floats(Data d)
    {
        if (d.ComponentType != 5126) throw new InvalidDataException("positions, normals and texture coordinates must be floats");
        var f = new float[d.Bytes.Length / 4];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(d.Bytes.Span).CopyTo(f);
        return f;
    }
}
