using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Walkthrough.Tests.Models;

/// <summary>A temporary folder in which tests write small model files (glTF as JSON text with base64 buffers, OBJ and MTL); deleted on dispose.</summary>
public sealed class ModelFiles : IDisposable
{
    /// <summary>A 2 × 2 PNG (red, green / blue, white).</summary>
    public const string PngBase64 = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGP4z8DAAMIM/4EAAB/uBfsL2WiLAAAAAElFTkSuQmCC";

    public ModelFiles()
    {
        Folder = Path.Combine(Path.GetTempPath(), "walkthrough-models-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    /// <summary>The folder the files are written to.</summary>
    public string Folder { get; }

    /// <summary>Writes a text file and returns its full path.</summary>
    public string Write(string name, string text)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a binary file and returns its full path.</summary>
    public string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Makes a FIFO (named pipe) at <paramref name="name"/> in the folder and returns its full path (Unix).</summary>
    public string Fifo(string name)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
        return path;
    }

    /// <summary>Makes a symbolic link at <paramref name="name"/> in the folder pointing to <paramref name="target"/> and returns its full path.</summary>
    public string Link(string name, string target)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>OBJ text of a unit quad in the x-y plane at z = <paramref name="z"/>, facing +z (right-handed, counter-clockwise), with UVs and a normal.</summary>
    public static string QuadObj(float z = 0.5f, string? header = null) => (header ?? "") + $"""
        v 0 0 {F(z)}
        v 1 0 {F(z)}
        v 1 1 {F(z)}
        v 0 1 {F(z)}
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        f 1/1/1 2/2/1 3/3/1 4/4/1
        """;

    /// <summary>The same quad as <see cref="QuadObj"/>, as glTF text (two triangles, UVs with v measured from the top).</summary>
    public static string QuadGltf(float z = 0.5f, string colorFactor = "[1,1,1,1]", bool texture = false)
    {
        var mesh = new GltfMesh(
            [new(0, 0, z), new(1, 0, z), new(1, 1, z), new(0, 1, z)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 1, 2, 0, 2, 3]);
        return Gltf([new GltfNode("Quad", Mesh: 0)], [mesh], colorFactor, texture);
    }

    /// <summary>A node of a test glTF: its name, translation, rotation (x, y, z, w), children (node indices) and mesh index.</summary>
    public sealed record GltfNode(string Name, Vector3? Translation = null, Quaternion? Rotation = null, int[]? Children = null, int? Mesh = null);

    /// <summary>A mesh of a test glTF: positions, normals (or null), UVs (or null) and triangle indices.</summary>
    public sealed record GltfMesh(Vector3[] Positions, Vector3[]? Normals, Vector2[]? Uvs, int[] Indices);

    /// <summary>glTF JSON text with one embedded buffer; node 0 and every node no other lists as a child form the scene; every mesh uses material 0, unless <paramref name="material"/> is false (no materials).</summary>
    public static string Gltf(GltfNode[] nodes, GltfMesh[] meshes, string colorFactor = "[1,1,1,1]", bool texture = false, bool material = true)
    {
        var bytes = new List<byte>();
        var views = new JsonArray();
        var accessors = new JsonArray();
        int Add(byte[] data, string type, int componentType, int count, int? target, JsonArray? min = null, JsonArray? max = null)
        {
            while (bytes.Count % 4 != 0) bytes.Add(0);
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bytes.Count, ["byteLength"] = data.Length };
            if (target.HasValue) view["target"] = target.Value;
            views.Add(view);
            bytes.AddRange(data);
            var accessor = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min != null) accessor["min"] = min;
            if (max != null) accessor["max"] = max;
            accessors.Add(accessor);
            return accessors.Count - 1;
        }
        var meshArray = new JsonArray();
        foreach (GltfMesh m in meshes)
        {
            Vector3[] finite = m.Positions.Where(p => float.IsFinite(p.X + p.Y + p.Z)).ToArray();
            Vector3 lo = finite.Aggregate(new Vector3(float.MaxValue), Vector3.Min), hi = finite.Aggregate(new Vector3(float.MinValue), Vector3.Max);
            var attributes = new JsonObject
            {
                ["POSITION"] = Add(Floats(m.Positions.SelectMany(p => new[] { p.X, p.Y, p.Z })), "VEC3", 5126, m.Positions.Length, 34962,
                    new JsonArray(lo.X, lo.Y, lo.Z), new JsonArray(hi.X, hi.Y, hi.Z)),
            };
            if (m.Normals != null) attributes["NORMAL"] = Add(Floats(m.Normals.SelectMany(p => new[] { p.X, p.Y, p.Z })), "VEC3", 5126, m.Normals.Length, 34962);
            if (m.Uvs != null) attributes["TEXCOORD_0"] = Add(Floats(m.Uvs.SelectMany(p => new[] { p.X, p.Y })), "VEC2", 5126, m.Uvs.Length, 34962);
            int indices = Add(m.Indices.SelectMany(i => BitConverter.GetBytes((uint)i)).ToArray(), "SCALAR", 5125, m.Indices.Length, 34963);
            var primitive = new JsonObject { ["attributes"] = attributes, ["indices"] = indices };
            if (material) primitive["material"] = 0;
            meshArray.Add(new JsonObject { ["primitives"] = new JsonArray(primitive) });
        }
        var nodeArray = new JsonArray();
        var children = new HashSet<int>();
        foreach (GltfNode n in nodes)
        {
            var o = new JsonObject { ["name"] = n.Name };
            if (n.Translation is Vector3 t) o["translation"] = new JsonArray(t.X, t.Y, t.Z);
            if (n.Rotation is Quaternion q) o["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W);
            if (n.Children != null)
            {
                o["children"] = new JsonArray(n.Children.Select(c => (JsonNode)c).ToArray());
                children.UnionWith(n.Children);
            }
            if (n.Mesh.HasValue) o["mesh"] = n.Mesh.Value;
            nodeArray.Add(o);
        }
        var pbr = new JsonObject { ["baseColorFactor"] = JsonNode.Parse(colorFactor) };
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(Enumerable.Range(0, nodes.Length).Where(i => !children.Contains(i)).Select(i => (JsonNode)i).ToArray()) }),
            ["nodes"] = nodeArray,
            ["meshes"] = meshArray,
            ["materials"] = new JsonArray(new JsonObject { ["name"] = "Paint", ["pbrMetallicRoughness"] = pbr }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bytes.Count, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes.ToArray()) }),
            ["bufferViews"] = views,
            ["accessors"] = accessors,
        };
        if (texture)
        {
            pbr["baseColorTexture"] = new JsonObject { ["index"] = 0 };
            root["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
            root["images"] = new JsonArray(new JsonObject { ["uri"] = "data:image/png;base64," + PngBase64 });
        }
        return root.ToJsonString();
    }

    private static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
