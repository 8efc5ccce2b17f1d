/*
 * Collects images, materials and mesh parts, then turns them into one self-contained glTF JSON
 * document. Image and Material return indexes that later calls take: add an image before the
 * material that uses it, and a material before its parts. Write packs the vertex and index data of
 * the parts into a single binary buffer, describes it through views and accessors, and links
 * meshes and nodes to them by position in their arrays.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Output;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>
/// Writes a glTF 2.0 model (.gltf with its buffer and images embedded as data URIs) from named
/// parts. The root node carries the model's name; parts are its children.
/// </summary>
public sealed class GltfWriter(string rootName)
{
    private readonly List<(string Name, MeshBuilder Mesh, int Material, Vector3 Translation, Quaternion Rotation)> _parts = [];
    private readonly List<JsonObject> _materials = [];
    private readonly List<byte[]> _images = [];

    /// <summary>
    /// An image of -1 means no texture. Write makes one texture per image in the same order, so the
    /// image index also serves as the texture index.
    /// </summary>
    public int Material(string name, float r, float g, float b, float metallic = 0f, float roughness = 0.8f, int image = -1)
    {
        var pbr = new JsonObject
        {
            ["baseColorFactor"] = new JsonArray(r, g, b, 1f),
            ["metallicFactor"] = metallic,
            ["roughnessFactor"] = roughness,
        };
        if (image >= 0) pbr["baseColorTexture"] = new JsonObject { ["index"] = image };
        _materials.Add(new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr, ["doubleSided"] = true });
        return _materials.Count - 1;
    }

    public int Image(byte[] png)
    {
        _images.Add(png);
        return _images.Count - 1;
    }

    /// <summary>
    /// The material must be an index returned by Material; it is not checked here. A missing
    /// rotation becomes Identity, because a default Quaternion is all zeros and not a valid
    /// rotation.
    /// </summary>
    public GltfWriter Part(string name, MeshBuilder mesh, int material, Vector3 translation = default, Quaternion? rotation = null)
    {
        _parts.Add((name, mesh, material, translation, rotation ?? Quaternion.Identity));
        return this;
    }

    public byte[] Write()
    {
        var buffer = new MemoryStream();
        var bufferViews = new JsonArray();
        var accessors = new JsonArray();
        // Appends bytes as a new view and returns its index. Zeros are added first until the
        // length is a multiple of 4, the alignment that 4-byte components need: a length of 10
        // would grow to 12.
        int View(byte[] bytes, int? target)
        {
            while (buffer.Length % 4 != 0) buffer.WriteByte(0);
            // The offset is read after the padding and before the bytes are written, so it points
            // at their start.
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = buffer.Length, ["byteLength"] = bytes.Length };
            if (target is { } t) view["target"] = t;
            buffer.Write(bytes);
            bufferViews.Add(view);
            return bufferViews.Count - 1;
        }
        // Describes how to read a view: count is in elements, such as vertices, and not in bytes
        // or single numbers.
        int Accessor(int view, int count, int componentType, string type, JsonArray? min = null, JsonArray? max = null)
        {
            var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min != null) accessor["min"] = min;
            if (max != null) accessor["max"] = max;
            accessors.Add(accessor);
            return accessors.Count - 1;
        }
        // Each float becomes 4 bytes, so a VEC3 element takes 12 and a VEC2 element 8.
        static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();

        var meshes = new JsonArray();
        var nodes = new JsonArray();
        var children = new JsonArray();
        foreach (var (name, mesh, material, translation, rotation) in _parts)
        {
            var positions = mesh.Positions;
            // glTF requires the bounds of the positions. Min and Max throw on an empty sequence,
            // so a part needs at least one vertex.
            var min = new JsonArray(positions.Min(p => p.X), positions.Min(p => p.Y), positions.Min(p => p.Z));
            var max = new JsonArray(positions.Max(p => p.X), positions.Max(p => p.Y), positions.Max(p => p.Z));
            // In glTF, 34962 marks vertex data and 5126 means 32-bit floats.
            var position = Accessor(View(Floats(positions.SelectMany(p => new[] { p.X, p.Y, p.Z })), 34962), positions.Count, 5126, "VEC3", min, max);
            // Normals and texture coordinates use the count of the positions, so the mesh must
            // hold one of each per vertex.
            var normal = Accessor(View(Floats(mesh.Normals.SelectMany(n => new[] { n.X, n.Y, n.Z })), 34962), positions.Count, 5126, "VEC3");
            var uv = Accessor(View(Floats(mesh.TexCoords.SelectMany(t => new[] { t.X, t.Y })), 34962), positions.Count, 5126, "VEC2");
            // 34963 marks index data, and 5125 means unsigned 32-bit integers.
            var indices = Accessor(View(mesh.Indices.SelectMany(BitConverter.GetBytes).ToArray(), 34963), mesh.Indices.Count, 5125, "SCALAR");
            meshes.Add(new JsonObject
            {
                ["name"] = name,
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv },
                    ["indices"] = indices,
                    ["material"] = material,
                }),
            });
            // The mesh has just been added, so it is the last one.
            var node = new JsonObject { ["name"] = name, ["mesh"] = meshes.Count - 1 };
            // Zero translation and identity rotation are glTF's defaults and can be left out.
            if (translation != Vector3.Zero) node["translation"] = new JsonArray(translation.X, translation.Y, translation.Z);
            if (rotation != Quaternion.Identity) node["rotation"] = new JsonArray(rotation.X, rotation.Y, rotation.Z, rotation.W);
            nodes.Add(node);
            // Count, and not Count - 1, because the root goes in at position 0 after the loop and
            // moves each part up by one: the first part ends at index 1.
            children.Add(nodes.Count);
        }
        // Inserted last, when the list of children is complete; the scene refers to it as node 0.
        nodes.Insert(0, new JsonObject { ["name"] = rootName, ["children"] = children });

        var images = new JsonArray();
        var textures = new JsonArray();
        foreach (var png in _images)
        {
            images.Add(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(png), ["mimeType"] = "image/png" });
            textures.Add(new JsonObject { ["source"] = images.Count - 1, ["sampler"] = 0 });
        }

        // Materials are cloned because a JsonNode can have only one parent. The stored ones stay
        // free, so Write can run again.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "CityWalk content-pack builder" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = rootName, ["nodes"] = new JsonArray(0) }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["materials"] = new JsonArray(_materials.Select(m => (JsonNode)m.DeepClone()).ToArray()),
            ["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = buffer.Length,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(buffer.ToArray()),
            }),
            ["bufferViews"] = bufferViews,
            ["accessors"] = accessors,
        };
        // glTF does not allow empty arrays here, so a model without images leaves out all three.
        // Each texture refers to the single sampler 0.
        if (images.Count > 0)
        {
            root["images"] = images;
            root["textures"] = textures;
            root["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987 });
        }
        return PackJson.Serialize(root);
    }
}
