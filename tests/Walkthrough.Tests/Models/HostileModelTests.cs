/*
 * Feeds oversized, tangled, duplicated or incomplete model files to `ModelLoader.Load` and pins
 * what comes back: a `ModelFormatException` with a message that can be acted on, or a model with
 * warnings and leftovers removed. A test builds its text or bytes, mostly through `HostileModels`,
 * writes them with `files` into a temporary folder and loads the returned path. Refusal tests
 * check the start of the message for the file name or its body for the setting to change. Several
 * tests pass their own `ModelLimits`, sized from the test data so that one step more or less
 * changes the outcome.
 */
using System.Text.Json.Nodes;
using Walkthrough.Platform.Models;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Tests.Models;

/// <summary>Models made to hurt the loader: each is read whole within the limits or refused with one message naming the file, the problem and the limit.</summary>
public sealed class HostileModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases of a theory have
    /// separate folders and can reuse file names.
    /// </summary>
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// The JSON itself stays shallow, because the nodes sit in one flat array and name their
    /// children by index. The depth exists only in the tree those indices describe, so a limit on
    /// JSON nesting would not catch it.
    /// </summary>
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

    /// <summary>
    /// Pins the limit as inclusive: a tree of exactly `MaxNodeDepth` nodes loads, and the same tree
    /// is refused when the limit is one lower.
    /// </summary>
    [Fact]
    public void Load_NodesNestedToTheDepthLimit_LoadsAndPlacesTheInnermost()
    {
        int depth = ModelLimits.Default.MaxNodeDepth;
        var nodes = new JsonArray();
        for (int i = 0; i < depth; i++)
        {
            // One unit up per node, so the innermost node's height counts the nodes above it and
            // itself. A lost level would show as a smaller Y.
            var node = new JsonObject { ["translation"] = new JsonArray(0, 1, 0) };
            if (i < depth - 1) node["children"] = new JsonArray(i + 1);
            else node["mesh"] = 0;
            nodes.Add(node);
        }
        Model model = ModelLoader.Load(files.Write("tower.gltf", HostileModels.Gltf(nodes, [0])));
        Assert.Equal(depth, model.Placements[0].Node.ModelMatrix.Translation.Y, 3);
        // `nodes` can be passed a second time because `HostileModels.Gltf` clones it; a `JsonNode`
        // may have only one parent.
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(files.Write("tower.gltf", HostileModels.Gltf(nodes, [0])), new ModelLimits { MaxNodeDepth = depth - 1 }));
        Assert.Contains($"more than {depth - 1} deep", e.Message);
    }

    /// <summary>
    /// In order: a loop over two nodes, a node with two parents, and a node that is its own child.
    /// In the second case the scene lists only node 0, so node 1 is outside the scene; the expected
    /// message still names it, which requires a check over the whole node list and not just what
    /// the scene reaches.
    /// </summary>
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

    /// <summary>
    /// One node past the limit is enough here. The box stays embedded as a data URI in the JSON, so
    /// the binary file needs no chunk besides the JSON one.
    /// </summary>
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

    /// <summary>
    /// The cases fail in different ways. Three scales of 1e20 multiply to 1e60, beyond what a float
    /// can hold (about 3.4e38). A single 1e30 is finite but enormous. Two of 1e4 are ordinary
    /// numbers that multiply to 1e8, which puts the unit box's far corner past the limit of 1000000
    /// m.
    /// </summary>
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
        // Either offset alone is within 1000000 m; only their sum, 1800000 m, is past it. The
        // check therefore has to use composed positions, not the values written on a node.
        var nodes = JsonNode.Parse("""[{"translation":[900000,0,0],"children":[1]},{"translation":[900000,0,0],"mesh":0}]""")!.AsArray();
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(files.Write("far.gltf", HostileModels.Gltf(nodes, [0]))));
        Assert.Contains("more than 1000000 m from the origin", e.Message);
    }

    [Fact]
    public void Load_GltfImageFileMissing_OneWarningAndTheSurfaceInItsColour()
    {
        (JsonObject material, JsonObject extra) = HostileModels.Textured("gone.png");
        // "gone.png" is never written, so the lookup fails. The load must still succeed, falling
        // back to the material's base colour, whose red is 0.8.
        string path = files.Write("painted.gltf", HostileModels.Gltf(JsonNode.Parse("""[{"mesh":0}]""")!.AsArray(), [0], material: material, extra: extra));
        Model model = ModelLoader.Load(path);
        string warning = Assert.Single(model.Warnings);
        Assert.Contains("'gone.png'", warning);
        Assert.Contains("in its colour", warning);
        Assert.Null(model.Meshes[0].Material.Texture);
        Assert.Equal(0.8f, model.Meshes[0].Material.BaseColor.R, 3);
    }

    /// <summary>A glTF whose box buffer is named by <paramref name="buffers"/> buffer entries, all pointing at "box.bin" (views of the first).</summary>
    private string SameBufferNamed(int buffers)
    {
        byte[] box = HostileModels.BoxBuffer();
        files.Write("box.bin", box);
        // Both buffer views refer to buffer 0, so the further entries are declared but not drawn
        // from.
        var gltf = JsonNode.Parse(HostileModels.Gltf(JsonNode.Parse("""[{"mesh":0}]""")!.AsArray(), [0], bufferUri: "box.bin"))!.AsObject();
        var list = new JsonArray();
        for (int i = 0; i < buffers; i++) list.Add(new JsonObject { ["byteLength"] = box.Length, ["uri"] = "box.bin" });
        gltf["buffers"] = list;
        return files.Write("copies.gltf", gltf.ToJsonString());
    }

    [Fact]
    public void Load_BuffersNamingOneFileFiveTimes_ReadAndCountedOnce()
    {
        string path = SameBufferNamed(5);
        // Room for the glTF text and two reads of the 240-byte box, 480 bytes. Five separate reads
        // would need 1200 and be refused, so loading at all shows that repeats are not charged
        // again.
        long budget = new FileInfo(path).Length + 2 * HostileModels.BoxBuffer().Length;
        Model model = ModelLoader.Load(path, new ModelLimits { MaxLoadBytes = budget });
        Assert.Single(model.Files, f => f.EndsWith("box.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_LargeBufferFile_ReadIntoMemoryOnceNotCopiedAsItGrows()
    {
        // A buffer of 16 MiB: the box, then padding no view names.
        byte[] big = new byte[16 * 1024 * 1024];
        HostileModels.BoxBuffer().CopyTo(big, 0);
        files.Write("big.bin", big);
        var gltf = JsonNode.Parse(HostileModels.Gltf(JsonNode.Parse("""[{"mesh":0}]""")!.AsArray(), [0], bufferUri: "big.bin"))!.AsObject();
        gltf["buffers"]![0]!["byteLength"] = big.Length;
        string path = files.Write("big.gltf", gltf.ToJsonString());
        // A first load, outside the measurement, takes the one-time allocations such as static
        // set-up, so that the second shows the cost of the load itself.
        ModelLoader.Load(path);
        // This counter is cumulative and does not fall when memory is collected, so temporary
        // copies count too. It covers the current thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Model model = ModelLoader.Load(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The 12 triangles show that the box at the front of the padded file was really read. The
        // upper bound below is one and a half file sizes: one full copy fits, a second does not.
        Assert.Equal(12, model.TriangleCount);
        // Read through a buffer that grew as it filled, then copied out, the file took about five times its size.
        Assert.InRange(allocated, big.Length, big.Length * 3L / 2);
    }

    [Fact]
    public void Load_FilesPastTheLoadBudget_RefusedNamingTheSetting()
    {
        files.Write("a.bin", HostileModels.BoxBuffer());
        files.Write("b.bin", HostileModels.BoxBuffer());
        var gltf = JsonNode.Parse(HostileModels.Gltf(JsonNode.Parse("""[{"mesh":0}]""")!.AsArray(), [0], bufferUri: "a.bin"))!.AsObject();
        gltf["buffers"]!.AsArray().Add(new JsonObject { ["byteLength"] = 240, ["uri"] = "b.bin" });
        string path = files.Write("two.gltf", gltf.ToJsonString());
        // The 300 spare bytes cover "a.bin" (240) but not "b.bin" as well (480 together), so the
        // message must name the second file. Their contents are equal, but they are different
        // files and both count.
        long budget = new FileInfo(path).Length + 300;
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path, new ModelLimits { MaxLoadBytes = budget }));
        Assert.StartsWith("two.gltf: reads more than", e.Message);
        Assert.Contains("'b.bin'", e.Message);
        Assert.Contains("ModelLimits.MaxLoadBytes", e.Message);
    }

    [Fact]
    public void Load_EmbeddedDataPastItsLimit_RefusedNamingTheSetting()
    {
        string path = files.Write("embedded.gltf", HostileModels.Gltf(JsonNode.Parse("""[{"mesh":0}]""")!.AsArray(), [0]));
        // Loading under the default limits first shows that the document is valid, so the refusal
        // below can only come from the lowered limit. The embedded box is 240 bytes, above the 100
        // allowed.
        Assert.NotNull(ModelLoader.Load(path));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path, new ModelLimits { MaxEmbeddedBytes = 100 }));
        Assert.Contains("ModelLimits.MaxEmbeddedBytes", e.Message);
        Assert.Contains(".glb", e.Message);
    }

    [Fact]
    public void Load_ImagesPastTheDecodedPixelBudget_EachOverItOneWarningAndDrawnInItsColour()
    {
        var mtl = new System.Text.StringBuilder();
        var obj = new System.Text.StringBuilder("mtllib big.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\n");
        for (int i = 0; i < 4; i++)
        {
            // Only a header is written, with no pixel data, so the size has to be judged from the
            // header. Each image claims 8192 × 8192 = 67108864 pixels.
            files.Write($"big{i}.png", HostileModels.PngHeader(8192, 8192));
            mtl.Append(System.Globalization.CultureInfo.InvariantCulture, $"newmtl M{i}\nKd 0.5 0.5 0.5\nmap_Kd big{i}.png\n");
            obj.Append(System.Globalization.CultureInfo.InvariantCulture, $"g Part{i}\nusemtl M{i}\nf 1/1 2/2 3/3\n");
        }
        files.Write("big.mtl", mtl.ToString());
        Model model = ModelLoader.Load(files.Write("big.obj", obj.ToString()));
        // The default pixel budget has room for two of the four images and not for a third.
        // Raising or lowering that default can change both counts.
        Assert.Equal(2, model.Materials.Count(m => m.Texture != null));
        Assert.Equal(2, model.Warnings.Count(w => w.Contains("ModelLimits.MaxTexturePixels") && w.Contains("in its colour")));
        // With the side limit at 4096, each image is too large on its own, so all four are warned
        // about whatever the pixel budget.
        var e = ModelLoader.Load(files.Write("big.obj", obj.ToString()), new ModelLimits { MaxTextureSize = 4096 });
        Assert.Equal(4, e.Warnings.Count(w => w.Contains("8192 × 8192") && w.Contains("ModelLimits.MaxTextureSize")));
    }

    [Fact]
    public void Load_TopDownBmp_IsATextureOfItsTrueSize()
    {
        // A top-down BMP stores its height as a negative number, here -4. The size must come out
        // as 4 × 4, not with the sign carried over.
        files.Write("top.bmp", HostileModels.Bmp(4, 4, topDown: true));
        files.Write("top.mtl", "newmtl Paint\nmap_Kd top.bmp\n");
        Model model = ModelLoader.Load(files.Write("top.obj", "mtllib top.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nusemtl Paint\nf 1/1 2/2 3/3\n"));
        Assert.Empty(model.Warnings);
        ModelTexture texture = Assert.IsType<ModelTexture>(model.Meshes[0].Material.Texture);
        Assert.Equal((4, 4), (texture.Width, texture.Height));
    }

    [Fact]
    public void Load_ManyNodesDrawingTheSameBoxInOnePlace_DrawnAndCollidedOnceWithACount()
    {
        // 1000 nodes of 12 triangles make 12000; one box of 12 stays, which leaves the 11988 of
        // the warning.
        Model model = ModelLoader.Load(files.Write("stacked.gltf", HostileModels.Stacked(1000)));
        Assert.Single(model.Placements);
        (Vec3[] _, int[] indices) = model.Triangles();
        Assert.Equal(12, indices.Length / 3);
        string warning = Assert.Single(model.Warnings);
        Assert.Contains("11988 triangles lying exactly on others are left out", warning);
    }

    [Fact]
    public void Load_ObjFaceRepeatedAndFacesWithoutArea_LeftOutWithACount()
    {
        var obj = new System.Text.StringBuilder("v 0 0 0\nv 1 0 0\nv 0 1 0\nv 2 0 0\n");
        for (int i = 0; i < 10_000; i++) obj.Append("f 1 2 3\n");
        // Collinear corners, and a corner used twice: no area.
        obj.Append("f 1 2 4\nf 1 1 3\n");
        // The same face the other way round faces the other way: it stays.
        obj.Append("f 3 2 1\n");
        Model model = ModelLoader.Load(files.Write("repeated.obj", obj.ToString()));
        // What stays is one of the 10000 equal faces, hence 9999 repeats in the warning, and the
        // reversed face.
        Assert.Equal(2, model.TriangleCount);
        string warning = Assert.Single(model.Warnings);
        Assert.Contains("2 triangles without area", warning);
        Assert.Contains("9999", warning);
    }

    [Fact]
    public void Load_FaceOfAMillionCornersOverThreeVertices_OneTriangleLeft()
    {
        var obj = new System.Text.StringBuilder("v 0 0 0\nv 1 0 0\nv 0 1 0\nf");
        // The corners run 1 2 3 1 2 3 and so on. Split as a fan from the first corner, the
        // triangles cycle through 1 2 3, 1 3 1 and 1 1 2: the first kind repeats and the other two
        // have no area, so a single triangle is left.
        for (int i = 0; i < 1_000_000; i++) obj.Append(' ').Append((char)('1' + i % 3));
        obj.Append('\n');
        Model model = ModelLoader.Load(files.Write("fan.obj", obj.ToString()));
        Assert.Equal(1, model.TriangleCount);
    }

    [Fact]
    public void Triangles_CopiesThatRoundingMovedByAFewUnitsInTheLastPlace_CollidedOnce()
    {
        // Each copy turned by whole turns: the same place, up to rounding.
        var nodes = new JsonArray();
        for (int i = 0; i < 200; i++)
        {
            // A quaternion holds the sine and cosine of half the angle, so half = π·i is i whole
            // turns. In floating point the sine of a multiple of π is not exactly zero, which
            // gives the tiny differences wanted here.
            double half = Math.PI * i;
            nodes.Add(new JsonObject { ["mesh"] = 0, ["scale"] = new JsonArray(10, 3, 10), ["rotation"] = new JsonArray(0, Math.Sin(half), 0, Math.Cos(half)) });
        }
        Model model = ModelLoader.Load(files.Write("turned.gltf", HostileModels.Gltf(nodes, Enumerable.Range(0, 200))));
        (Vec3[] vertices, int[] indices) = model.Triangles();
        // Guards the premise: exact copies would share the box's 8 corners, and the test would
        // then pass without exercising any tolerance.
        Assert.True(vertices.Distinct().Count() > 8, "the copies should differ by rounding");
        Assert.Equal(12, indices.Length / 3);
    }

    [Fact]
    public void Triangles_SameTrianglesInSeparateMeshes_CollidedOnce()
    {
        var obj = new System.Text.StringBuilder("v 0 0 0\nv 1 0 0\nv 0 1 0\n");
        // A new group per face puts the copies in separate meshes, so removing repeats inside one
        // mesh is not enough; `Triangles` has to compare across them.
        for (int i = 0; i < 500; i++) obj.Append(System.Globalization.CultureInfo.InvariantCulture, $"g Part{i}\nf 1 2 3\n");
        Model model = ModelLoader.Load(files.Write("parts.obj", obj.ToString()));
        (Vec3[] _, int[] indices) = model.Triangles();
        Assert.Equal(1, indices.Length / 3);
    }

    /// <summary>
    /// Wraps glTF JSON as a binary glTF: a 12-byte header (magic, version 2, total length), then
    /// one chunk made of its length, its type "JSON" and the text.
    /// </summary>
    private static byte[] Glb(string json)
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of 4, as chunks must be aligned: 241 becomes 244, and 244 stays.
        // The length is counted in UTF-8 bytes, not characters.
        int padded = (text.Length + 3) & ~3;
        var glb = new byte[12 + 8 + padded];
        "glTF"u8.CopyTo(glb);
        BitConverter.GetBytes(2).CopyTo(glb, 4);
        BitConverter.GetBytes(glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes(padded).CopyTo(glb, 12);
        "JSON"u8.CopyTo(glb.AsSpan(16));
        text.CopyTo(glb, 20);
        // The array starts out as zeros, which are not valid after JSON text; spaces are
        // whitespace to a parser and are the padding the format asks for.
        for (int i = 20 + text.Length; i < glb.Length; i++) glb[i] = (byte)' ';
        return glb;
    }
}
