/*
 * Exercises ModelLoader.Load through real files: a test writes small OBJ, MTL, glTF or GLB content
 * through ModelFiles, loads it, and then inspects either the returned Model or the
 * ModelFormatException. The successful loads pin down the conversion from the files' right-handed
 * frame to the left-handed world, along with nodes, materials, textures and warnings. The refusals
 * pin down message text, because the file name, line, problem and limit setting are what a user
 * gets to see. Theories take their rows from the static TheoryData properties, and Quad supplies
 * the same square in each format so that the readers can be held to one result.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Walkthrough.Platform.Models;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Models.ModelFiles;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Tests.Models;

public class ModelLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so a case works
    /// with its own ModelFiles and Dispose runs when that case ends.
    /// </summary>
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// MemberData needs a static member. The strings pick the branch in Quad, where anything other
    /// than "obj" and "gltf" ends up as GLB.
    /// </summary>
    public static TheoryData<string> QuadFormats => new() { "obj", "gltf", "glb" };

    /// <summary>The test quad in the asked format: OBJ text, glTF text, or the glTF text written again as GLB by the library.</summary>
    private string Quad(string format, float z = 0.5f)
    {
        if (format == "obj") return files.Write("quad.obj", QuadObj(z));
        string gltf = files.Write("quad.gltf", QuadGltf(z));
        if (format == "gltf") return gltf;
        // The GLB is produced from the glTF just written, so both carry the same geometry and a
        // difference between those two rows points at how the container is read.
        string glb = Path.Combine(files.Folder, "quad.glb");
        ModelRoot.Load(gltf).SaveGLB(glb);
        return glb;
    }

    [Theory]
    [MemberData(nameof(QuadFormats))]
    public void Load_QuadFacingItsViewer_MirrorsZAndKeepsFacing(string format)
    {
        Model model = ModelLoader.Load(Quad(format));
        Assert.Equal(2, model.TriangleCount);
        ModelMesh mesh = Assert.Single(model.Meshes);
        // The file's +z is the world's −z: the quad lies at z = −0.5 and its normal points along −z.
        Assert.All(mesh.Positions, p => Assert.Equal(-0.5f, p.Z, 5));
        // Both mirroring steps have to agree: negating z for positions but not for normals would
        // pass the check above and fail here.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // Each triangle still faces the way its normal says (the rule mesh colliders and ray casts rely on).
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            // The cross product of two edges points along the normal only if the corner order
            // agrees with it. Corners (0,0), (0,1), (1,0) in the plane z = −0.5 give (0,1,0) ×
            // (1,0,0) = (0,0,−1), so the dot product is +1. Negating z without also reversing the
            // corner order would give −1.
            Vec3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), -Vector3.UnitZ) > 0f);
        }
    }

    [Fact]
    public void Load_SameQuadAsObjAndGltf_GivesTheSameTriangles()
    {
        (Vec3[] objVertices, int[] objIndices) = ModelLoader.Load(Quad("obj")).Triangles();
        (Vec3[] gltfVertices, int[] gltfIndices) = ModelLoader.Load(Quad("gltf")).Triangles();
        // Corners compares positions and winding only, so texture coordinates need the separate
        // comparison on the next line.
        Assert.Equal(Corners(objVertices, objIndices), Corners(gltfVertices, gltfIndices));
        Assert.Equal(UvsByPosition(ModelLoader.Load(Quad("obj"))), UvsByPosition(ModelLoader.Load(Quad("gltf"))));
    }

    /// <summary>
    /// Reduces a triangle list to sorted text, so that vertex numbering, triangle order and the
    /// starting corner don't count. Winding still does: B C A becomes A B C, but A C B stays
    /// different.
    /// </summary>
    private static List<string> Corners(Vec3[] v, int[] idx)
    {
        // Each triangle as its corners, started at the smallest so that a turned start compares equal.
        var triangles = new List<string>();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var c = new[] { v[idx[i]], v[idx[i + 1]], v[idx[i + 2]] }.Select(p => $"{p.X:0.###},{p.Y:0.###},{p.Z:0.###}").ToArray();
            // Corners "1,0,0", "1,1,0", "0,0,0" have their smallest at index 2, so they are
            // written in the order 2, 0, 1. The wrap with % 3 rotates the triangle and never
            // reverses it.
            int start = Array.IndexOf(c, c.Min(StringComparer.Ordinal));
            triangles.Add(string.Join(" ", c[start], c[(start + 1) % 3], c[(start + 2) % 3]));
        }
        triangles.Sort(StringComparer.Ordinal);
        return triangles;
    }

    private static SortedDictionary<string, Vector2> UvsByPosition(Model model)
    {
        var d = new SortedDictionary<string, Vector2>(StringComparer.Ordinal);
        ModelMesh m = model.Meshes[0];
        // The key leaves out z, which is enough for a quad lying in one z plane. Vertices with
        // equal x and y share an entry and the last one wins, and only the first mesh is read.
        for (int i = 0; i < m.Positions.Length; i++) d[$"{m.Positions[i].X:0.###},{m.Positions[i].Y:0.###}"] = m.Uvs[i];
        return d;
    }

    [Fact]
    public void Load_GltfNodeTree_KeepsNamesAndTurnsTransformsLeftHanded()
    {
        var quarterTurnUp = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        GltfMesh mesh = new([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], null, null, [0, 1, 2]);
        // House lists node 1, the Door, as its child, and only Door draws mesh 0. The door's
        // position therefore passes through both the turn and the offset of the house.
        string path = files.Write("house.gltf", Gltf(
            [new("House", new Vector3(1, 2, 3), quarterTurnUp, [1]), new("Door", new Vector3(0, 0, 1), Mesh: 0)],
            [mesh]));
        Model model = ModelLoader.Load(path);
        ModelNode house = Assert.Single(model.Root.Children);
        Assert.Equal("House", house.Name);
        ModelNode door = Assert.Single(house.Children);
        // Door is a grandchild of Root, so this also shows that Find searches below the direct
        // children and returns the node itself.
        Assert.Same(door, model.Root.Find("Door"));
        Assert.Equal(new Vec3(1, 2, -3), house.LocalPosition);
        // A quarter turn about +y takes x to −z in the file's right-handed frame, and so to +z in ours.
        AssertNear(Vec3.UnitZ, Vector3.Transform(Vec3.UnitX, house.LocalRotation));
        // The door sits 1 m along the house's z: (1, 0, 0) from the house in the file, so (2, 2, 3) there and (2, 2, −3) here.
        AssertNear(new Vec3(2, 2, -3), door.ModelMatrix.Translation);
        Assert.Same(door, model.Placements.Single().Node);
        // The triangle's x edge runs along the house's turned x, which is our +z.
        AssertNear(new Vec3(2, 2, -3), model.BoundsMin);
        // The triangle's corners land at (2,2,−3), (2,2,−2) for the x edge and (2,3,−3) for the y
        // edge, which gives this maximum and the minimum above. Bounds thus include node
        // transforms, not just the mesh's own positions.
        AssertNear(new Vec3(2, 3, -2), model.BoundsMax);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        // The tolerance absorbs rounding from the quarter turn, whose sine and cosine aren't exact
        // in floats. It applies to the distance over all three axes together.
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Load_GltfMaterial_GivesBaseColourAndEmbeddedTexture()
    {
        Model model = ModelLoader.Load(files.Write("painted.gltf", QuadGltf(colorFactor: "[0.5,0.25,1,0.5]", texture: true)));
        ModelMaterial m = model.Meshes[0].Material;
        Assert.Equal("Paint", m.Name);
        // An opaque material ignores its colour's alpha, as glTF says.
        Assert.Equal(new Walkthrough.Core.Mathematics.Color(0.5f, 0.25f, 1f, 1f), m.BaseColor);
        Assert.NotNull(m.Texture);
        Assert.Equal(".png", m.Texture!.Extension);
        // The texture holds the encoded PNG bytes exactly as embedded, not decoded pixels.
        Assert.Equal(Convert.FromBase64String(PngBase64), m.Texture.Content.ToArray());
    }

    [Fact]
    public void Load_ObjWithGroupsMaterialsAndNegativeIndices_MakesNodesAndMeshesPerMaterial()
    {
        // The "-s 2 2 1" option stands before the image name, so the reader has to step over it
        // and its numbers to arrive at wall.png. The "d" value becomes the alpha of the base
        // colour.
        files.Write("room.mtl", """
            newmtl Wall
            Kd 0.8 0.6 0.4
            newmtl Glass
            Kd 0.2 0.4 0.6
            d 0.25
            map_Kd -s 2 2 1 wall.png
            """);
        files.Write("wall.png", Convert.FromBase64String(PngBase64));
        // Negative indices count back from the newest vertex. With four vertices, −4 is vertex 1
        // and −1 is vertex 4, so the window's faces are 1 2 3 and 1 3 4.
        string path = files.Write("room.obj", """
            mtllib room.mtl
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            o Wall
            usemtl Wall
            f 1 2 3 4
            o Window
            usemtl Glass
            f -4 -3 -2
            usemtl Wall
            f -4 -2 -1
            """);
        Model model = ModelLoader.Load(path);
        Assert.Empty(model.Warnings);
        Assert.Equal(["Wall", "Window"], model.Root.Children.Select(n => n.Name));
        // The wall's four-cornered face is split into two triangles, and the window adds two
        // single ones.
        Assert.Equal(4, model.TriangleCount);
        ModelNode window = model.Root.Find("Window")!;
        Assert.Equal(2, window.Meshes.Count);
        ModelMaterial glass = window.Meshes.Single(m => m.Material.Name == "Glass").Material;
        Assert.Equal(new Walkthrough.Core.Mathematics.Color(0.2f, 0.4f, 0.6f, 0.25f), glass.BaseColor);
        Assert.Equal("wall.png", glass.Texture?.Name);
        // Wall is used under both objects yet counts once, so materials are shared between nodes
        // while meshes are split by material within a node.
        Assert.Equal(2, model.Materials.Count);
        // No normals in the file: they are made from the faces, pointing the way the faces face.
        Assert.All(model.Meshes.SelectMany(m => m.Normals), n => AssertNear(-Vec3.UnitZ, n));
    }

    [Fact]
    public void Load_ObjWithMissingMaterialFileAndImage_LoadsWithOneWarningEach()
    {
        // Neither gone.png nor nothere.mtl is written. A missing side file costs only a warning,
        // and the material read from a.mtl must still apply.
        files.Write("a.mtl", "newmtl Paint\nKd 1 0 0\nmap_Kd gone.png\n");
        string path = files.Write("a.obj", "mtllib a.mtl\nmtllib nothere.mtl\nusemtl Paint\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        Model model = ModelLoader.Load(path);
        Assert.Equal(2, model.Warnings.Count);
        Assert.Contains(model.Warnings, w => w.Contains("'gone.png'") && w.Contains("colour only"));
        Assert.Contains(model.Warnings, w => w.Contains("'nothere.mtl'") && w.Contains("line 2"));
        Assert.Null(model.Meshes[0].Material.Texture);
        Assert.Equal(new Walkthrough.Core.Mathematics.Color(1f, 0f, 0f), model.Meshes[0].Material.BaseColor);
    }

    /// <summary>
    /// Each row holds the OBJ text, the place and the problem expected in the message. Problems of
    /// the file as a whole, such as having no faces, give "broken.obj:" in place of a line. OBJ
    /// counts from 1, so vertex 0 is refused, and −4 with three vertices points before the first.
    /// 1e39 is beyond the range of a float, so it counts as not finite.
    /// </summary>
    public static TheoryData<string, string, string> BrokenObjFiles => new()
    {
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n", "line 4", "vertex 9, but only 3 vertices" },
        { "v 0 0 0\nv 1 0 0\nf 0 1 2\n", "line 3", "vertex 0" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf -4 1 2\n", "line 4", "vertex -4" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/5 2/5 3/5\n", "line 4", "texture coordinate 5, but no texture coordinates" },
        { "v 0 0 0\nv 1 zero 0\n", "line 2", "'zero', which is not a number" },
        { "v 0 0 0\nv 1 NaN 0\n", "line 2", "not a finite number" },
        { "v 0 0 0\nv 1 1e39 0\n", "line 2", "not a finite number" },
        { "v 0 0\n", "line 1", "2 numbers where 3 are needed" },
        { "v 0 0 0\nv 1 0 0\nf 1 2\n", "line 3", "2 corners" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\n", "broken.obj:", "no faces" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 x 3\n", "line 4", "'x' that is not a vertex number" },
        { "v 0 0 0\nv 1 0 0\nv 0 1e7 0\nf 1 2 3\n", "broken.obj:", "more than 1000000 m from the origin" },
    };

    [Theory]
    [MemberData(nameof(BrokenObjFiles))]
    public void Load_BrokenObj_ThrowsNamingFileLineAndProblem(string text, string place, string problem)
    {
        string path = files.Write("broken.obj", text);
        // Assert.Throws accepts exactly this exception type, so a parsing or index exception
        // escaping from the loader fails the test.
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.StartsWith("broken.obj", e.Message);
        Assert.Contains(place, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Load_BrokenMaterialFile_NamesTheMaterialFileAndLine()
    {
        files.Write("m.mtl", "newmtl A\nKd 1 x 0\n");
        string path = files.Write("m.obj", "mtllib m.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.Equal("m.mtl, line 2: has 'x', which is not a number", e.Message);
    }

    /// <summary>
    /// The two buffer rows tell apart a path that leaves the model's folder and a plain name with
    /// no file behind it. The last row is well-formed glTF whose only node draws nothing.
    /// </summary>
    public static TheoryData<string, string> BrokenGltfFiles => new()
    {
        { "{ not json", "is not a readable glTF file" },
        { """{"asset":{"version":"2.0"},"buffers":[{"byteLength":12,"uri":"../outside.bin"}]}""", "'../outside.bin', which is not a file in the model's folder" },
        { """{"asset":{"version":"2.0"},"buffers":[{"byteLength":12,"uri":"missing.bin"}]}""", "'missing.bin', which does not exist next to it" },
        { """{"asset":{"version":"2.0"},"nodes":[{"name":"Empty"}],"scenes":[{"nodes":[0]}],"scene":0}""", "has no triangles to draw" },
    };

    [Theory]
    [MemberData(nameof(BrokenGltfFiles))]
    public void Load_BrokenGltf_ThrowsNamingFileAndProblem(string json, string problem)
    {
        string path = files.Write("broken.gltf", json);
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.StartsWith("broken.gltf: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Load_GltfIndexOutOfRange_IsRefused()
    {
        // Three positions allow indices 0 to 2, so 7 points past the end.
        GltfMesh bad = new([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], null, null, [0, 1, 7]);
        string path = files.Write("bad.gltf", Gltf([new("Thing", Mesh: 0)], [bad]));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.StartsWith("bad.gltf: ", e.Message);
    }

    [Fact]
    public void Load_GltfNonFinitePosition_IsRefused()
    {
        GltfMesh bad = new([new(0, 0, 0), new(1, float.NaN, 0), new(0, 1, 0)], null, null, [0, 1, 2]);
        string path = files.Write("nan.gltf", Gltf([new("Thing", Mesh: 0)], [bad]));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.StartsWith("nan.gltf: is not a readable glTF file (Accessor[0]", e.Message);
        // The message should name the faulty accessor but carry no web address.
        Assert.DoesNotContain("http", e.Message);
    }

    [Theory]
    [InlineData("", "is empty")]
    [InlineData(null, "does not exist")]
    public void Load_EmptyOrMissingFile_IsRefused(string? text, string problem)
    {
        // A null text means that no file is written, while an empty text creates a file of zero
        // length. The two must give different messages.
        string path = text == null ? Path.Combine(files.Folder, "none.obj") : files.Write("none.obj", text);
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.Equal("none.obj: " + problem, e.Message);
    }

    [UnixFact]
    public void Load_NamedPipe_IsRefusedWithoutWaitingForAWriter()
    {
        string path = Path.Combine(files.Folder, "pipe.obj");
        // Waiting for mkfifo to exit ensures the pipe exists before Load looks at it. Opening a
        // FIFO for reading normally blocks until a writer appears, so the loader has to check the
        // file's kind first or this test would hang.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.Equal("pipe.obj: is a FIFO (named pipe), not a regular file", e.Message);
    }

    /// <summary>
    /// Each limit is set just below what the quad needs: it has 2 triangles, 4 corners and z = 0.5.
    /// The second column is both the key of the switch in the test and the setting name expected in
    /// the message.
    /// </summary>
    public static TheoryData<string, string, string> Limits => new()
    {
        { "obj", "MaxTriangles", "more than 1 triangles" },
        { "gltf", "MaxTriangles", "more than 1 triangles" },
        { "obj", "MaxFileBytes", "more than the 10 a model may have" },
        { "gltf", "MaxFileBytes", "more than the 10 a model may have" },
        { "obj", "MaxVertices", "more than 3 vertices" },
        { "gltf", "MaxVertices", "more than 3 vertices" },
        { "gltf", "MaxNodes", "more than 0 nodes" },
        { "obj", "MaxCoordinate", "more than 0.1 m from the origin" },
        { "gltf", "MaxCoordinate", "more than 0.1 m from the origin" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Load_PastALimit_RefusedInOneLineNamingTheLimitAndItsSetting(string format, string setting, string words)
    {
        ModelLimits limits = setting switch
        {
            "MaxTriangles" => new ModelLimits { MaxTriangles = 1 },
            "MaxFileBytes" => new ModelLimits { MaxFileBytes = 10 },
            "MaxVertices" => new ModelLimits { MaxVertices = 3 },
            "MaxNodes" => new ModelLimits { MaxNodes = 0 },
            _ => new ModelLimits { MaxCoordinate = 0.1f },
        };
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(Quad(format), limits));
        Assert.Contains(words, e.Message);
        Assert.Contains($"setting ModelLimits.{setting}", e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void Load_GltfMeshPlacedAtManyNodes_CountsEveryPlacementAgainstTheLimit()
    {
        GltfMesh square = new([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], null, null, [0, 1, 2, 0, 2, 3]);
        string path = files.Write("copies.gltf", Gltf([new("A", Mesh: 0), new("B", new Vector3(2, 0, 0), Mesh: 0), new("C", new Vector3(4, 0, 0), Mesh: 0)], [square]));
        // Three nodes each draw the two-triangle square, which makes 6. Exactly 6 is still
        // accepted under a limit of 6, and 5 is refused, so the limit is inclusive and counts
        // drawn triangles, not stored ones.
        Assert.Equal(6, ModelLoader.Load(path, new ModelLimits { MaxTriangles = 6 }).TriangleCount);
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path, new ModelLimits { MaxTriangles = 5 }));
        Assert.Equal("copies.gltf: draws more than 5 triangles, counting each node that draws a mesh (setting ModelLimits.MaxTriangles)", e.Message);
    }

    [Fact]
    public void Load_NotAModelFile_IsRefused()
    {
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(files.Write("notes.txt", "hello")));
        Assert.Equal("notes.txt: is not a glTF (.gltf, .glb) or OBJ (.obj) file", e.Message);
    }

    [Fact]
    public void Load_ShippedVase_ReadsEveryFace()
    {
        // Reads the vase from the test's output directory, so the asset has to be copied there by
        // the build. The exact count must change along with the asset.
        Model vase = ModelLoader.Load(Path.Combine(AppContext.BaseDirectory, "assets", "desktop", "vase.obj"));
        Assert.Equal(480, vase.TriangleCount);
        Assert.True(vase.BoundsMax.Y > 0.2f);
    }
}
