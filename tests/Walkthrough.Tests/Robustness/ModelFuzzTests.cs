using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Models;
using Walkthrough.Tests.Models;
using Xunit.Abstractions;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Seeded damage to models of each format (glTF, GLB, OBJ with its MTL), each copy read as the program reads models,
/// under a time guard: it is read whole within the limits (every placed point a number within reach, every triangle
/// naming its vertices, every picture within the texture budget) or refused with one line naming the file. Never
/// another exception, a hang or a crash.
/// </summary>
public sealed class ModelFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Mutations = 1_000;
    private static readonly TimeSpan guard = TimeSpan.FromSeconds(30);
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>The format a damaged model is written in.</summary>
    public enum Format
    {
        /// <summary>glTF text with an embedded buffer and picture.</summary>
        Gltf,

        /// <summary>Binary glTF.</summary>
        Glb,

        /// <summary>OBJ with its MTL and a picture.</summary>
        Obj,
    }

    /// <summary>The side files the damaged models may name, beside the model or in the folder above it.</summary>
    private string Folder()
    {
        files.Write(Path.Combine("model", "box.bin"), HostileModels.BoxBuffer());
        files.Write(Path.Combine("model", "tex.png"), Convert.FromBase64String(ModelFiles.PngBase64));
        files.Write(Path.Combine("model", "huge.png"), HostileModels.PngHeader(16384, 16384));
        files.Write(Path.Combine("model", "top.bmp"), HostileModels.Bmp(4, 4, topDown: true));
        files.Write(Path.Combine("model", "notes.txt"), "not a picture");
        files.Write("outside.bin", HostileModels.BoxBuffer());
        return Path.Combine(files.Folder, "model");
    }

    [Theory]
    [InlineData(Format.Gltf, 16_019)]
    [InlineData(Format.Glb, 16_020)]
    [InlineData(Format.Obj, 16_021)]
    public async Task Models_SeededMutations_EachReadWholeWithinTheLimitsOrRefusedInOneLineNamingTheFile(Format format, int seed)
    {
        string folder = Folder();
        var random = new Random(seed);
        var mutator = new ModelMutator(random);
        string[] kinds = format switch { Format.Gltf => ModelMutator.GltfKinds, Format.Glb => ModelMutator.GlbKinds, _ => ModelMutator.ObjKinds };
        var byKind = new int[kinds.Length, 2];
        var failures = new List<string>();
        string gltf = ModelMutator.BaseGltf();
        // The binary glTF's buffer is its BIN chunk.
        var binJson = JsonNode.Parse(gltf)!.AsObject();
        binJson["buffers"]![0]!.AsObject().Remove("uri");
        (string obj, string mtl) = ModelMutator.BaseObj();
        int loaded = 0, refused = 0;
        for (int i = 0; i < Mutations && failures.Count < 10; i++)
        {
            int kind = random.Next(kinds.Length);
            string path = format switch
            {
                Format.Gltf => Write(folder, "room.gltf", mutator.MutateGltf(gltf, kind)),
                Format.Glb => Write(folder, "room.glb", mutator.MutateGlb(binJson.ToJsonString(), HostileModels.BoxBuffer(), kind)),
                _ => WriteObj(folder, mutator.MutateObj(obj, mtl, kind)),
            };
            string what = $"mutation {i} ({kinds[kind]}) of {Path.GetFileName(path)}";
            try
            {
                (bool read, string? problem) = await Task.Run(() => LoadAndCheck(path)).WaitAsync(guard);
                if (problem != null) failures.Add($"{what}: {problem}");
                if (read) loaded++;
                else refused++;
                byKind[kind, read ? 0 : 1]++;
            }
            catch (TimeoutException)
            {
                failures.Add($"{what}: did not finish within {guard.TotalSeconds} s");
                break;
            }
        }
        output.WriteLine($"{format}, seed {seed}: {Mutations} mutations tried, {refused} refused cleanly, {loaded} loaded whole");
        for (int k = 0; k < kinds.Length; k++) output.WriteLine($"  {kinds[k]}: {byKind[k, 0]} loaded, {byKind[k, 1]} refused");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        Assert.Equal(Mutations, loaded + refused);
        // Most damage to a binary glTF's header or buffer is refused (the library checks the buffer's values against the accessors' bounds).
        Assert.True(refused > Mutations / 10 && loaded > Mutations / 20, $"{refused} refused, {loaded} loaded: the mutations should do both");
    }

    private static string Write(string folder, string name, string text) => Write(folder, name, System.Text.Encoding.UTF8.GetBytes(text));

    private static string Write(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string WriteObj(string folder, (string Obj, string Mtl) model)
    {
        Write(folder, "room.mtl", model.Mtl);
        return Write(folder, "room.obj", model.Obj);
    }

    /// <summary>Whether the model was read, and what is wrong with how it was read or refused (null when nothing).</summary>
    private static (bool Read, string? Problem) LoadAndCheck(string path)
    {
        ModelLimits limits = ModelLimits.Default;
        Model model;
        try
        {
            model = ModelLoader.Load(path, limits);
        }
        catch (ModelFormatException e)
        {
            string m = e.Message;
            if (m.Length == 0 || m.Contains('\n') || LogText.NeedsEscape(m, keepLineBreaks: false)) return (false, $"the refusal is not one printable line: {m}");
            string[] named = ["room.gltf", "room.glb", "room.obj", "room.mtl"];
            if (!Array.Exists(named, n => m.StartsWith(n, StringComparison.Ordinal))) return (false, $"the refusal does not start with the file's name: {m}");
            return (false, null);
        }
        catch (Exception e)
        {
            return (false, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        if (model.TriangleCount <= 0 || model.TriangleCount > limits.MaxTriangles) return (true, $"read with {model.TriangleCount} triangles");
        foreach (ModelMeshPlacement p in model.Placements)
        {
            foreach (Vec3 v in p.Mesh.Positions)
            {
                Vec3 w = Vector3.Transform(v, p.Node.ModelMatrix);
                if (!float.IsFinite(w.X + w.Y + w.Z) || MathF.Abs(w.X) > limits.MaxCoordinate || MathF.Abs(w.Y) > limits.MaxCoordinate || MathF.Abs(w.Z) > limits.MaxCoordinate)
                    return (true, $"read with a vertex of '{p.Mesh.Name}' at {w}");
            }
            foreach (int i in p.Mesh.Indices)
                if ((uint)i >= (uint)p.Mesh.Positions.Length) return (true, $"read with a triangle naming vertex {i} of {p.Mesh.Positions.Length}");
        }
        (Vec3[] vertices, int[] indices) = model.Triangles();
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) return (true, $"its collision triangles name vertex {i} of {vertices.Length}");
        long pixels = 0;
        foreach (ModelMaterial m in model.Materials)
        {
            if (m.Texture is not { } t) continue;
            if (t.Width > limits.MaxTextureSize || t.Height > limits.MaxTextureSize) return (true, $"read with a {t.Width} × {t.Height} texture");
            pixels += (long)t.Width * t.Height;
        }
        if (pixels > limits.MaxTexturePixels) return (true, $"read with {pixels} texture pixels");
        foreach (string w in model.Warnings)
            if (w.Contains('\n') || LogText.NeedsEscape(w, keepLineBreaks: false)) return (true, $"a warning is not one printable line: {w}");
        return (true, null);
    }
}
