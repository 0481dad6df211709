using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Seram.Tools.Models;

/// <summary>
/// Writes a model as binary glTF: one node per part (translation = pivot, children = sub-parts),
/// one mesh per part with a primitive per surface. Textured surfaces refer to their picture by a
/// relative URI into content/pictures; glowing surfaces carry an emissive factor.
/// </summary>
public static class Glb
{
    public static byte[] Write(Builder model)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();
        var meshes = new JsonArray();
        var nodes = new JsonArray();
        var materials = new JsonArray();
        var images = new JsonArray();
        var textures = new JsonArray();
        var skins = new JsonArray();
        var materialOf = new Dictionary<string, int>();

        int View(byte[] data, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
            if (target != 0) v["target"] = target; // none for data that is no vertex or index buffer (inverse binds)
            bin.Write(data);
            views.Add(v);
            return views.Count - 1;
        }

        int Accessor(int view, int componentType, int count, string type, bool normalized = false, JsonArray? min = null, JsonArray? max = null)
        {
            var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (normalized) a["normalized"] = true;
            if (min != null) a["min"] = min;
            if (max != null) a["max"] = max;
            accessors.Add(a);
            return accessors.Count - 1;
        }

        int Material(Surface s)
        {
            string key = s.Glow ? "glow" : s.Water ? "water" : s.Texture ?? "plain";
            if (materialOf.TryGetValue(key, out var m)) return m;
            var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(1, 1, 1, 1), ["metallicFactor"] = 0, ["roughnessFactor"] = 1 };
            var mat = new JsonObject { ["name"] = key, ["pbrMetallicRoughness"] = pbr };
            if (s.Glow) mat["emissiveFactor"] = new JsonArray(1, 1, 1);
            if (s.Texture != null)
            {
                images.Add(new JsonObject { ["uri"] = "../pictures/" + s.Texture });
                textures.Add(new JsonObject { ["source"] = images.Count - 1 });
                pbr["baseColorTexture"] = new JsonObject { ["index"] = textures.Count - 1 };
            }
            materials.Add(mat);
            materialOf[key] = materials.Count - 1;
            return materials.Count - 1;
        }

        // A skinned mesh follows the skeleton: every part that is not itself a skinned mesh, in part order.
        var joints = model.Parts.Where(p => !p.IsSkinned).ToList();
        if (joints.Count > 255) throw new InvalidOperationException($"{model.Name}: too many joints");
        int skin = -1;
        if (model.Parts.Any(p => p.IsSkinned))
        {
            // The joints are at rest unturned, so each inverse bind is the move back from the joint's place.
            var inv = new List<float>();
            foreach (var j in joints)
            {
                var at = j.WorldPivot;
                inv.AddRange(new[] { 1f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -at.X, -at.Y, -at.Z, 1 });
            }
            int ibm = Accessor(View(Floats(inv), 0), 5126, joints.Count, "MAT4");
            skin = 0;
            skins.Add(new JsonObject
            {
                ["joints"] = new JsonArray(joints.Select(j => (JsonNode)model.Parts.IndexOf(j)).ToArray()),
                ["inverseBindMatrices"] = ibm,
            });
        }

        foreach (var part in model.Parts)
        {
            var prims = new JsonArray();
            foreach (var s in part.Surfaces)
            {
                if (s.Idx.Count == 0) continue;
                if (s.P.Count > 65535) throw new InvalidOperationException($"{model.Name}/{part.Name}: too many vertices");
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                foreach (var p in s.P) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                int pos = Accessor(View(Floats(s.P.SelectMany(p => new[] { p.X, p.Y, p.Z })), 34962), 5126, s.P.Count, "VEC3",
                    min: new JsonArray(min.X, min.Y, min.Z), max: new JsonArray(max.X, max.Y, max.Z));
                int nor = Accessor(View(Floats(s.N.SelectMany(p => new[] { p.X, p.Y, p.Z })), 34962), 5126, s.N.Count, "VEC3");
                int uv = Accessor(View(Floats(s.Uv.SelectMany(p => new[] { p.X, p.Y })), 34962), 5126, s.Uv.Count, "VEC2");
                var colBytes = new byte[s.Col.Count * 4];
                for (int i = 0; i < s.Col.Count; i++) BitConverter.TryWriteBytes(colBytes.AsSpan(i * 4), s.Col[i]);
                int col = Accessor(View(colBytes, 34962), 5121, s.Col.Count, "VEC4", normalized: true);
                var idx = new byte[s.Idx.Count * 2];
                for (int i = 0; i < s.Idx.Count; i++) BitConverter.TryWriteBytes(idx.AsSpan(i * 2), (ushort)s.Idx[i]);
                int ind = Accessor(View(idx, 34963), 5123, s.Idx.Count, "SCALAR");
                var attributes = new JsonObject { ["POSITION"] = pos, ["NORMAL"] = nor, ["TEXCOORD_0"] = uv, ["COLOR_0"] = col };
                if (part.IsSkinned)
                {
                    var jb = new byte[s.Skin.Count * 4];
                    var wf = new List<float>(s.Skin.Count * 4);
                    for (int i = 0; i < s.Skin.Count; i++)
                    {
                        var b = s.Skin[i];
                        jb[i * 4] = (byte)joints.IndexOf(b.A);
                        jb[i * 4 + 1] = (byte)joints.IndexOf(b.B);
                        wf.AddRange(new[] { 1f - b.W, b.W, 0f, 0f });
                    }
                    attributes["JOINTS_0"] = Accessor(View(jb, 34962), 5121, s.Skin.Count, "VEC4");
                    attributes["WEIGHTS_0"] = Accessor(View(Floats(wf), 34962), 5126, s.Skin.Count, "VEC4");
                }
                prims.Add(new JsonObject
                {
                    ["attributes"] = attributes,
                    ["indices"] = ind,
                    ["material"] = Material(s),
                });
            }
            var node = new JsonObject { ["name"] = part.Name, ["translation"] = new JsonArray(part.Pivot.X, part.Pivot.Y, part.Pivot.Z) };
            if (prims.Count > 0)
            {
                meshes.Add(new JsonObject { ["name"] = part.Name, ["primitives"] = prims });
                node["mesh"] = meshes.Count - 1;
                if (part.IsSkinned) node["skin"] = skin;
            }
            nodes.Add(node);
        }
        // Children by index, in part order.
        for (int i = 0; i < model.Parts.Count; i++)
        {
            var kids = new JsonArray();
            for (int j = 0; j < model.Parts.Count; j++) if (model.Parts[j].Parent == model.Parts[i]) kids.Add(j);
            if (kids.Count > 0) nodes[i]!["children"] = kids;
        }
        while (bin.Length % 4 != 0) bin.WriteByte(0);

        var scene = new JsonObject { ["name"] = model.Name, ["nodes"] = new JsonArray(0) };
        if (model.Extras.Count > 0)
        {
            var extras = new JsonObject();
            foreach (var (k, v) in model.Extras) extras[k] = v switch { bool b => JsonValue.Create(b), string t => JsonValue.Create(t), float f => JsonValue.Create(f), _ => JsonValue.Create(v.ToString()) };
            scene["extras"] = extras;
        }
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "seram tools/models" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(scene),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["materials"] = materials,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        if (images.Count > 0) { root["images"] = images; root["textures"] = textures; }
        if (skins.Count > 0) root["skins"] = skins;

        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        int jsonLen = (json.Length + 3) & ~3;
        var outStream = new MemoryStream();
        var w = new BinaryWriter(outStream);
        w.Write(0x46546C67u); // "glTF"
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonLen + 8 + bin.Length));
        w.Write((uint)jsonLen); w.Write(0x4E4F534Au); // "JSON"
        w.Write(json); for (int i = json.Length; i < jsonLen; i++) w.Write((byte)' ');
        w.Write((uint)bin.Length); w.Write(0x004E4942u); // "BIN"
        w.Write(bin.ToArray());
        w.Flush();
        return outStream.ToArray();
    }

    private static byte[] Floats(IEnumerable<float> values)
    {
        var list = values.ToArray();
        var bytes = new byte[list.Length * 4];
        Buffer.BlockCopy(list, 0, bytes, 0, bytes.Length);
        return bytes;
    }
}
