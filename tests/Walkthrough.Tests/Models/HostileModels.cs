using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Walkthrough.Tests.Models;

/// <summary>
/// glTF documents of a unit box (one mesh, mesh 0) with a node tree the caller gives, for models made to hurt the
/// loader: chains of nested nodes, nodes scaled past any size, many nodes drawing the box in one place, images and
/// buffers named by file.
/// </summary>
internal static class HostileModels
{
    private static readonly float[] boxCorners = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0, 0, 0, 1, 1, 0, 1, 1, 1, 1, 0, 1, 1];
    private static readonly int[] boxIndices = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];

    /// <summary>The box's bytes: 8 positions, then 36 indices (uint32).</summary>
    public static byte[] BoxBuffer()
    {
        var bytes = new List<byte>();
        foreach (float f in boxCorners) bytes.AddRange(BitConverter.GetBytes(f));
        foreach (int i in boxIndices) bytes.AddRange(BitConverter.GetBytes((uint)i));
        return bytes.ToArray();
    }

    /// <summary>
    /// A glTF document drawing the box at the nodes that name mesh 0; <paramref name="sceneNodes"/> are the scene's
    /// roots; the buffer is embedded unless <paramref name="bufferUri"/> names it. <paramref name="material"/> is
    /// material 0 of the mesh when given (with textures and images in <paramref name="extra"/>).
    /// </summary>
    public static string Gltf(JsonArray nodes, IEnumerable<int> sceneNodes, string? bufferUri = null, JsonObject? material = null, JsonObject? extra = null)
    {
        byte[] buffer = BoxBuffer();
        var primitive = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 1 };
        if (material != null) primitive["material"] = 0;
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(sceneNodes.Select(i => (JsonNode)i).ToArray()) }),
            ["nodes"] = nodes.DeepClone(),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(primitive) }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = buffer.Length, ["uri"] = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(buffer) }),
            ["bufferViews"] = new JsonArray(
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = 96 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 96, ["byteLength"] = 144 }),
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 8, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 1, 1) },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5125, ["count"] = 36, ["type"] = "SCALAR" }),
        };
        if (material != null) root["materials"] = new JsonArray(material);
        if (extra != null)
            foreach ((string key, JsonNode? value) in extra.ToList())
            {
                extra.Remove(key);
                root[key] = value;
            }
        return root.ToJsonString();
    }

    /// <summary>A chain of <paramref name="depth"/> nodes, each the only child of the one before; the last draws the box.</summary>
    public static string Chain(int depth)
    {
        // Written as text: a JSON tree of tens of thousands of nodes is slow to build node by node.
        var nodes = new StringBuilder("[");
        for (int i = 0; i < depth - 1; i++) nodes.Append(CultureInfo.InvariantCulture, $"{{\"children\":[{i + 1}]}},");
        nodes.Append("{\"mesh\":0}]");
        return Gltf(JsonNode.Parse(nodes.ToString())!.AsArray(), [0]);
    }

    /// <summary><paramref name="count"/> nested nodes each scaled by <paramref name="scale"/>; the innermost draws the box.</summary>
    public static string ScaledChain(float scale, int count)
    {
        var nodes = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            var node = new JsonObject { ["scale"] = new JsonArray(scale, scale, scale) };
            if (i < count - 1) node["children"] = new JsonArray(i + 1);
            else node["mesh"] = 0;
            nodes.Add(node);
        }
        return Gltf(nodes, [0]);
    }

    /// <summary><paramref name="count"/> root nodes drawing the box scaled to a 10 × 3 × 10 m block, all in one place.</summary>
    public static string Stacked(int count)
    {
        var nodes = new JsonArray();
        for (int i = 0; i < count; i++) nodes.Add(new JsonObject { ["mesh"] = 0, ["scale"] = new JsonArray(10, 3, 10) });
        return Gltf(nodes, Enumerable.Range(0, count));
    }

    /// <summary>A material painted with image 0, and the textures and images sections naming <paramref name="imageUris"/> (one texture each; the material uses the first).</summary>
    public static (JsonObject Material, JsonObject Extra) Textured(params string[] imageUris)
    {
        var material = new JsonObject { ["name"] = "Painted", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.8, 0.2, 0.2, 1), ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } };
        var extra = new JsonObject
        {
            ["textures"] = new JsonArray(imageUris.Select((_, i) => (JsonNode)new JsonObject { ["source"] = i }).ToArray()),
            ["images"] = new JsonArray(imageUris.Select(u => (JsonNode)new JsonObject { ["uri"] = u }).ToArray()),
        };
        return (material, extra);
    }

    /// <summary>A PNG file's first bytes: signature and header of an image of <paramref name="width"/> × <paramref name="height"/> (no pixel data; enough for a size check).</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var bytes = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        bytes.AddRange(BigEndian(width));
        bytes.AddRange(BigEndian(height));
        bytes.AddRange([8, 6, 0, 0, 0, 0, 0, 0, 0]);
        return bytes.ToArray();
    }

    /// <summary>An uncompressed 32-bit BMP of <paramref name="width"/> × <paramref name="height"/> pixels, rows top first when <paramref name="topDown"/> (a negative height in its header).</summary>
    public static byte[] Bmp(int width, int height, bool topDown)
    {
        int pixels = width * height * 4;
        var b = new byte[54 + pixels];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BitConverter.GetBytes(b.Length).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(width).CopyTo(b, 18);
        BitConverter.GetBytes(topDown ? -height : height).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)32).CopyTo(b, 28);
        BitConverter.GetBytes(pixels).CopyTo(b, 34);
        for (int i = 54; i < b.Length; i += 4)
        {
            b[i] = 40;
            b[i + 1] = 80;
            b[i + 2] = 200;
            b[i + 3] = 255;
        }
        return b;
    }

    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
