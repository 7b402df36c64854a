using System.Text.Json.Nodes;
using Walkthrough.Platform.Models;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Tests.Models;

/// <summary>Models made to hurt the loader: each is read whole within the limits or refused with one message naming the file, the problem and the limit.</summary>
public sealed class HostileModelTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    [Theory]
    [InlineData(20_000)]
    [InlineData(50_000)]
    public void Load_NodesNestedTensOfThousandsDeep_RefusedNamingTheDepthAndItsSetting(int depth)
    {
        string path = files.Write("deep.gltf", HostileModels.Chain(depth));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.StartsWith("deep.gltf: ", e.Message);
        Assert.Contains($"more than {ModelLimits.Default.MaxNodeDepth} deep", e.Message);
        Assert.Contains("ModelLimits.MaxNodeDepth", e.Message);
    }

    [Fact]
    public void Load_NodesNestedToTheDepthLimit_LoadsAndPlacesTheInnermost()
    {
        int depth = ModelLimits.Default.MaxNodeDepth;
        var nodes = new JsonArray();
        for (int i = 0; i < depth; i++)
        {
            var node = new JsonObject { ["translation"] = new JsonArray(0, 1, 0) };
            if (i < depth - 1) node["children"] = new JsonArray(i + 1);
            else node["mesh"] = 0;
            nodes.Add(node);
        }
        Model model = ModelLoader.Load(files.Write("tower.gltf", HostileModels.Gltf(nodes, [0])));
        Assert.Equal(depth, model.Placements[0].Node.ModelMatrix.Translation.Y, 3);
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(files.Write("tower.gltf", HostileModels.Gltf(nodes, [0])), new ModelLimits { MaxNodeDepth = depth - 1 }));
        Assert.Contains($"more than {depth - 1} deep", e.Message);
    }

    public static TheoryData<string, string> TangledTrees => new()
    {
        { """[{"children":[1]},{"children":[0],"mesh":0}]""", "is its own ancestor" },
        { """[{"children":[2]},{"children":[2]},{"mesh":0}]""", "is a child of both node #0 and node #1" },
        { """[{"children":[0],"mesh":0}]""", "is its own ancestor" },
    };

    [Theory]
    [MemberData(nameof(TangledTrees))]
    public void Load_NodeTreeThatIsNoTree_RefusedBeforeTheLibraryWalksIt(string nodes, string problem)
    {
        string path = files.Write("tangled.gltf", HostileModels.Gltf(JsonNode.Parse(nodes)!.AsArray(), [0]));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.StartsWith("tangled.gltf: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Load_DeepChainInABinaryGltf_RefusedAsWell()
    {
        string gltf = files.Write("deep.gltf", HostileModels.Chain(ModelLimits.Default.MaxNodeDepth + 1));
        string glb = Path.Combine(files.Folder, "deep.glb");
        File.WriteAllBytes(glb, Glb(File.ReadAllText(gltf)));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(glb));
        Assert.StartsWith("deep.glb: ", e.Message);
        Assert.Contains("ModelLimits.MaxNodeDepth", e.Message);
    }

    public static TheoryData<float, int> RunawayScales => new()
    {
        { 1e20f, 3 },
        { 1e30f, 1 },
        { 1e4f, 2 },
    };

    [Theory]
    [MemberData(nameof(RunawayScales))]
    public void Load_NodeScalesComposingPastTheLimits_RefusedInOneLine(float scale, int count)
    {
        string path = files.Write("huge.gltf", HostileModels.ScaledChain(scale, count));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.StartsWith("huge.gltf: ", e.Message);
        Assert.Contains("with the nodes above it", e.Message);
        Assert.Contains("ModelLimits.MaxCoordinate", e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void Load_TranslationsAddingUpPastTheLimit_Refused()
    {
        var nodes = JsonNode.Parse("""[{"translation":[900000,0,0],"children":[1]},{"translation":[900000,0,0],"mesh":0}]""")!.AsArray();
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(files.Write("far.gltf", HostileModels.Gltf(nodes, [0]))));
        Assert.Contains("more than 1000000 m from the origin", e.Message);
    }

    [Fact]
    public void Load_GltfImageFileMissing_OneWarningAndTheSurfaceInItsColour()
    {
        (JsonObject material, JsonObject extra) = HostileModels.Textured("gone.png");
        string path = files.Write("painted.gltf", HostileModels.Gltf(JsonNode.Parse("""[{"mesh":0}]""")!.AsArray(), [0], material: material, extra: extra));
        Model model = ModelLoader.Load(path);
        string warning = Assert.Single(model.Warnings);
        Assert.Contains("'gone.png'", warning);
        Assert.Contains("in its colour", warning);
        Assert.Null(model.Meshes[0].Material.Texture);
        Assert.Equal(0.8f, model.Meshes[0].Material.BaseColor.R, 3);
    }

    private static byte[] Glb(string json)
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(json);
        int padded = (text.Length + 3) & ~3;
        var glb = new byte[12 + 8 + padded];
        "glTF"u8.CopyTo(glb);
        BitConverter.GetBytes(2).CopyTo(glb, 4);
        BitConverter.GetBytes(glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes(padded).CopyTo(glb, 12);
        "JSON"u8.CopyTo(glb.AsSpan(16));
        text.CopyTo(glb, 20);
        for (int i = 20 + text.Length; i < glb.Length; i++) glb[i] = (byte)' ';
        return glb;
    }
}
