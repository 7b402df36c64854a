using System.Text;
using System.Text.Json.Nodes;
using Walkthrough.Tests.Models;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Damaged copies of small models, each with one (seeded) kind of damage: for glTF and GLB the node tree (deep chains,
/// loops, two parents, runaway transforms, stacked copies), the buffers and accessors, the images, and the JSON or
/// bytes themselves; for OBJ and its MTL the faces, numbers, names, material and image references and the text.
/// </summary>
internal sealed class ModelMutator(Random random)
{
    private static readonly double[] extremes = [1e39, -1e39, 1e30, 1e20, -1e7, 3e6, 0, -0.0, -1, 1e-45, 2147483648, -2147483649, 4294967296, 0.5];
    private static readonly string[] badUris =
        ["missing.bin", "../outside.bin", "/etc/passwd", "", "a\0b", "data:application/octet-stream;base64,AAAA", "data:application/octet-stream;base64,@@@@", "box.bin", "%2e%2e/x.bin", "C:\\x.bin", "folder/"];
    private static readonly string[] badImageUris =
        ["gone.png", "notes.txt", "../../x.png", "/dev/zero.png", "data:image/png;base64,AAAA", "data:image/png;base64,iVBORw0KGgo=", "huge.png", "top.bmp", "tex.png", ""];

    /// <summary>The names of the kinds of damage to a glTF document, in the order <see cref="MutateGltf"/> numbers them.</summary>
    public static readonly string[] GltfKinds =
    [
        "delete key", "wrong type", "extreme number", "deep node chain", "node loop or two parents", "runaway transform",
        "child out of range", "buffer uri", "buffer length", "accessor", "image uri", "stacked copies", "truncated text", "byte noise",
    ];

    /// <summary>The names of the kinds of damage to a binary glTF, in the order <see cref="MutateGlb"/> numbers them.</summary>
    public static readonly string[] GlbKinds = ["json damage", "header length", "chunk length", "chunk type", "truncated", "bytes of the buffer"];

    /// <summary>The names of the kinds of damage to an OBJ and its MTL, in the order <see cref="MutateObj"/> numbers them.</summary>
    public static readonly string[] ObjKinds =
    [
        "junk line", "face index", "bad number", "huge face", "repeated faces", "material file path", "unknown material",
        "material file damage", "control characters", "truncated", "long line", "texture and normal indices",
    ];

    /// <summary>A glTF document of a room's floor, walls and a door (a node tree two deep), painted with an embedded picture.</summary>
    public static string BaseGltf()
    {
        var nodes = JsonNode.Parse("""
            [{"name":"Room","children":[1,2,3]},
             {"name":"Floor","mesh":0,"scale":[8,0.2,8],"translation":[-4,-0.2,-4]},
             {"name":"Wall","mesh":0,"scale":[8,2.7,0.2],"translation":[-4,0,3.8]},
             {"name":"Door","mesh":0,"scale":[1,2,0.05],"translation":[0,0,-4],"children":[4]},
             {"name":"Handle","mesh":0,"scale":[0.1,0.1,0.1],"translation":[0.8,1,0]}]
            """)!.AsArray();
        (JsonObject material, JsonObject extra) = HostileModels.Textured("data:image/png;base64," + ModelFiles.PngBase64);
        return HostileModels.Gltf(nodes, [0], material: material, extra: extra);
    }

    /// <summary>A damaged copy of the glTF document <paramref name="text"/>, damage of kind <paramref name="kind"/>.</summary>
    public string MutateGltf(string text, int kind)
    {
        JsonObject root = JsonNode.Parse(text)!.AsObject();
        JsonArray nodes = root["nodes"]!.AsArray();
        switch (kind)
        {
            case 0: Delete(root); break;
            case 1: Replace(root, _ => true, WrongValue); break;
            case 2: Replace(root, n => n is JsonValue v && v.TryGetValue(out double _), () => JsonValue.Create(Pick(extremes))); break;
            case 3:
                int depth = Pick([50, 255, 256, 257, 400, 3000, 30_000]);
                int first = nodes.Count;
                for (int i = 0; i < depth; i++) nodes.Add(i + 1 < depth ? new JsonObject { ["children"] = new JsonArray(first + i + 1) } : new JsonObject { ["mesh"] = 0 });
                root["scenes"]![0]!["nodes"]!.AsArray().Add(first);
                break;
            case 4:
                int a = random.Next(nodes.Count), b = random.Next(nodes.Count);
                if (nodes[a]!["children"] is not JsonArray children) nodes[a]!["children"] = children = new JsonArray();
                children.Add(random.Next(2) == 0 ? a : b);
                break;
            case 5:
                JsonObject node = nodes[random.Next(nodes.Count)]!.AsObject();
                switch (random.Next(4))
                {
                    case 0: node["scale"] = new JsonArray(Pick([1e20, 1e30, 1e-30, 0, -1e5]), 1, 1); break;
                    case 1: node["translation"] = new JsonArray(Pick([1e7, 9e5, -3e6, 1e38]), 0, 0); break;
                    case 2:
                        node.Remove("scale");
                        node.Remove("translation");
                        node["matrix"] = new JsonArray(1e20, 0, 0, 0, 0, 1e20, 0, 0, 0, 0, 1e20, 0, 0, 0, 0, 1);
                        break;
                    default: node["rotation"] = new JsonArray(0, 0, 0, 0); break;
                }
                break;
            case 6:
                if (nodes[random.Next(nodes.Count)]!["children"] is not JsonArray kids) nodes[0]!["children"] = kids = new JsonArray();
                kids.Add(Pick([-1, nodes.Count, 1_000_000]));
                break;
            case 7: root["buffers"]![0]!["uri"] = Pick(badUris); break;
            case 8: root["buffers"]![0]!["byteLength"] = Pick([0, 1, 239, 241, 100_000_000, -5]); break;
            case 9:
                JsonObject accessor = root["accessors"]![random.Next(2)]!.AsObject();
                switch (random.Next(4))
                {
                    case 0: accessor["count"] = Pick([0, 1, 9, 37, 8_000_001, 2_000_000_000]); break;
                    case 1: accessor["byteOffset"] = Pick([1, 4, 96, 1000]); break;
                    case 2: accessor["componentType"] = Pick([5120, 5123, 5126, 9999]); break;
                    default: accessor["type"] = Pick(["VEC2", "MAT4", "SCALAR", "VEC9"]); break;
                }
                break;
            case 10: root["images"]![0]!["uri"] = Pick(badImageUris); break;
            case 11:
                int copies = Pick([10, 500, 2000]);
                for (int i = 0; i < copies; i++)
                {
                    nodes.Add(new JsonObject { ["mesh"] = 0, ["scale"] = new JsonArray(8, 0.2, 8) });
                    root["scenes"]![0]!["nodes"]!.AsArray().Add(nodes.Count - 1);
                }
                break;
            case 12:
                string s = root.ToJsonString();
                return s[..random.Next(s.Length)];
            default:
                var noise = new StringBuilder(root.ToJsonString());
                for (int i = 0, edits = 1 + random.Next(4); i < edits; i++) noise[random.Next(noise.Length)] = (char)random.Next(1, 0x3000);
                return noise.ToString();
        }
        return root.ToJsonString();
    }

    /// <summary>A binary glTF of <paramref name="json"/> with <paramref name="bin"/> as its buffer, damaged by kind <paramref name="kind"/> (the JSON first, for kind 0).</summary>
    public byte[] MutateGlb(string json, byte[] bin, int kind)
    {
        if (kind == 0) json = MutateGltf(json, random.Next(GltfKinds.Length - 2));
        byte[] glb = Glb(json, bin);
        int jsonChunk = BitConverter.ToInt32(glb, 12);
        switch (kind)
        {
            case 1: BitConverter.GetBytes(Pick([0, 12, glb.Length - 1, glb.Length + 100, int.MaxValue, -1])).CopyTo(glb, 8); break;
            case 2:
                int at = random.Next(2) == 0 ? 12 : 20 + jsonChunk;
                if (at + 4 <= glb.Length) BitConverter.GetBytes(Pick([0, 1, jsonChunk + 4, 1 << 30, -8, glb.Length])).CopyTo(glb, at);
                break;
            case 3:
                int type = random.Next(2) == 0 ? 16 : 24 + jsonChunk;
                if (type + 4 <= glb.Length) "XXXX"u8.CopyTo(glb.AsSpan(type));
                break;
            case 4: return glb[..random.Next(glb.Length)];
            case 5:
                // The low bytes of the box's corners (a nudge, which may take a corner past its accessor's bounds), or any byte (an index, a float's exponent).
                int from = 28 + jsonChunk;
                for (int i = 0, edits = 1 + random.Next(8); i < edits && from + 96 <= glb.Length; i++)
                    glb[random.Next(4) == 0 ? from + random.Next(glb.Length - from) : from + 4 * random.Next(24)] = (byte)random.Next(256);
                break;
        }
        return glb;
    }

    /// <summary>A binary glTF (header, JSON chunk, BIN chunk).</summary>
    public static byte[] Glb(string json, byte[] bin)
    {
        byte[] text = Encoding.UTF8.GetBytes(json);
        int jsonLength = (text.Length + 3) & ~3, binLength = (bin.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jsonLength + 8 + binLength];
        "glTF"u8.CopyTo(glb);
        BitConverter.GetBytes(2).CopyTo(glb, 4);
        BitConverter.GetBytes(glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes(jsonLength).CopyTo(glb, 12);
        "JSON"u8.CopyTo(glb.AsSpan(16));
        text.CopyTo(glb, 20);
        for (int i = 20 + text.Length; i < 20 + jsonLength; i++) glb[i] = (byte)' ';
        BitConverter.GetBytes(binLength).CopyTo(glb, 20 + jsonLength);
        "BIN\0"u8.CopyTo(glb.AsSpan(24 + jsonLength));
        bin.CopyTo(glb, 28 + jsonLength);
        return glb;
    }

    /// <summary>An OBJ of a floor and a wall in two groups and two materials of its MTL, one painted with an image beside it.</summary>
    public static (string Obj, string Mtl) BaseObj() => ("""
        # a small room
        mtllib room.mtl
        v -4 0 -4
        v 4 0 -4
        v 4 0 4
        v -4 0 4
        v -4 2.7 4
        v 4 2.7 4
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 1 0
        g Floor
        usemtl Tiles
        f 1/1/1 4/4/1 3/3/1 2/2/1
        g Wall
        usemtl Paint
        s 1
        f 4/1 3/2 6/3 5/4
        """, """
        newmtl Tiles
        Kd 0.8 0.8 0.7
        map_Kd tex.png
        newmtl Paint
        Kd 0.6 0.2 0.2
        d 1
        """);

    /// <summary>A damaged copy of an OBJ and its MTL, damage of kind <paramref name="kind"/>.</summary>
    public (string Obj, string Mtl) MutateObj(string obj, string mtl, int kind)
    {
        var lines = new List<string>(obj.Split('\n'));
        int at = random.Next(lines.Count + 1);
        switch (kind)
        {
            case 0: lines.Insert(at, Pick(["xyz 1 2 3", "f", "v", "vt", "usemtl", "g", "o", "s off", "mtllib", "\u00e9\u00e9", "f 1//", "v 1 2 3 4 5 6 7"])); break;
            case 1: lines.Insert(at, $"f 1 2 {Pick(["0", "-99", "7", "2147483648", "1e3", "3/9", "3//9", "-1"])}"); break;
            case 2: lines.Insert(at, $"v {Pick(["NaN", "1e39", "-Infinity", "x", "1e7", "1,5", "0x10"])} 0 0"); break;
            case 3:
                var face = new StringBuilder("f");
                int corners = Pick([4, 64, 5000]);
                for (int i = 0; i < corners; i++) face.Append(' ').Append(1 + random.Next(6));
                lines.Insert(at, face.ToString());
                break;
            case 4:
                for (int i = 0, n = Pick([2, 100, 20_000]); i < n; i++) lines.Add("f 1 2 3");
                break;
            case 5: lines.Insert(at, "mtllib " + Pick(["../room.mtl", "/etc/passwd", "missing.mtl", "/dev/zero", "room.obj", "sub/../room.mtl", "", "a\0b.mtl"])); break;
            case 6: lines.Insert(at, "usemtl " + Pick(["Nope", "", "Tiles Paint", "\u0000"])); break;
            case 7:
                var m = new List<string>(mtl.Split('\n'));
                m.Insert(random.Next(m.Count + 1), Pick(["Kd x y z", "Kd 1e39 0 0", "d NaN", "map_Kd /etc/passwd.png", "map_Kd ../../gone.png", "map_Kd -s 1 1 1", "newmtl", "map_Kd notes.txt", "Tr -5", "map_Kd huge.png"]));
                mtl = string.Join('\n', m);
                break;
            case 8: lines.Insert(at, $"g Evil\u0000\u001b[2J{(char)random.Next(1, 32)}"); break;
            case 9:
                string all = string.Join('\n', lines);
                return (all[..random.Next(all.Length)], mtl);
            case 10: lines.Insert(at, "v 1 2 3 " + new string('9', Pick([100, 100_000]))); break;
            default: lines.Insert(at, $"f 1/{Pick(["5", "0", "-9"])} 2/1 3/1"); break;
        }
        return (string.Join('\n', lines), mtl);
    }

    private T Pick<T>(T[] items) => items[random.Next(items.Length)];

    private JsonNode? WrongValue() => random.Next(6) switch
    {
        0 => JsonValue.Create("text"),
        1 => JsonValue.Create(7),
        2 => JsonValue.Create(true),
        3 => null,
        4 => new JsonArray(),
        _ => new JsonObject(),
    };

    private JsonNode? PickNode(JsonNode root, Func<JsonNode, bool> where)
    {
        List<JsonNode> nodes = JsonNodes.All(root).Where(n => n.Parent != null && where(n)).ToList();
        // The embedded buffer's text is left alone: damage to it is the byte noise's.
        nodes.RemoveAll(n => n is JsonValue v && v.TryGetValue(out string? s) && s.Length > 200);
        return nodes.Count == 0 ? null : nodes[random.Next(nodes.Count)];
    }

    private void Delete(JsonNode root)
    {
        JsonNode? n = PickNode(root, _ => true);
        if (n?.Parent is JsonObject o) o.Remove(n.GetPropertyName());
        else if (n?.Parent is JsonArray a) a.RemoveAt(n.GetElementIndex());
    }

    private void Replace(JsonNode root, Func<JsonNode, bool> where, Func<JsonNode?> value)
    {
        JsonNode? n = PickNode(root, where);
        if (n?.Parent is JsonObject o) o[n.GetPropertyName()] = value();
        else if (n?.Parent is JsonArray a) a[n.GetElementIndex()] = value();
    }
}
