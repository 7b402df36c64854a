/*
 * Writes small OBJ, MTL, PNG and glTF files through ModelFiles, loads them with ModelLoader.Load
 * and checks the meshes, materials and warnings that come back. A case has to write its side files
 * before it loads, because the loader follows the names inside the model file to them. An OBJ side
 * file that is refused leaves a loaded model with a warning, while a refused model file or glTF
 * buffer throws ModelFormatException. The tests at the end load a cube with and without a
 * smoothing group and check how its normals are made.
 */
using Walkthrough.Platform.Models;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Models.ModelFiles;
using Color = Walkthrough.Core.Mathematics.Color;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Tests.Models;

/// <summary>OBJ files as exporters lay them out: material files and images in folders of their own, material files without names, faces without normals.</summary>
public sealed class ObjMaterialTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// no case works with the ModelFiles of another.
    /// </summary>
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Corners and texture coordinates only, ending in a line break, so that a test can append its
    /// own usemtl and f lines. OBJ counts from 1: "f 1/1 2/2 3/3" gives each corner its own texture
    /// coordinate, "f 1 2 3" gives none.
    /// </summary>
    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\n";

    [Fact]
    public void Load_MaterialFileAndImageInFoldersBesideTheModels_ReadsBoth()
    {
        // The layout of a typical export: model/, materials/ and textures/ side by side; the image is named from the material file's folder.
        files.Write("textures/wood.png", Convert.FromBase64String(PngBase64));
        files.Write("materials/scene.mtl", "newmtl Wood\nKd 0.5 0.4 0.3\nmap_Kd ../textures/wood.png\n");
        string path = files.Write("model/flat.obj", "mtllib ../materials/scene.mtl\n" + Triangle + "usemtl Wood\nf 1/1 2/2 3/3\n");
        Model model = ModelLoader.Load(path);
        Assert.Empty(model.Warnings);
        ModelMaterial wood = model.Meshes[0].Material;
        Assert.Equal("Wood", wood.Name);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), wood.BaseColor);
        // The bytes are compared with the PNG as it was written, so the texture has to carry the
        // encoded file and not decoded pixels.
        Assert.Equal(Convert.FromBase64String(PngBase64), wood.Texture!.Content.ToArray());
    }

    [Fact]
    public void Load_ImageNamedFromTheModelsFolder_IsFoundThere()
    {
        // Some exporters write image paths relative to the model rather than to the material file.
        files.Write("model/textures/wood.png", Convert.FromBase64String(PngBase64));
        // There is no materials/textures folder, so this name leads nowhere from the material
        // file; only model/textures/wood.png can satisfy it.
        files.Write("materials/scene.mtl", "newmtl Wood\nmap_Kd textures/wood.png\n");
        string path = files.Write("model/flat.obj", "mtllib ../materials/scene.mtl\n" + Triangle + "usemtl Wood\nf 1/1 2/2 3/3\n");
        Model model = ModelLoader.Load(path);
        // The miss in the material file's folder must not be reported once the image is found in
        // the model's.
        Assert.Empty(model.Warnings);
        Assert.NotNull(model.Meshes[0].Material.Texture);
    }

    [Theory]
    [InlineData("map_Kd wood.png\nKd 0.5 0.5 1\n", "")]
    [InlineData("newmtl Only\nmap_Kd wood.png\nKd 0.5 0.5 1\n", "Only")]
    public void Load_FacesWithoutUsemtl_TakeTheMaterialFilesOwnMaterial(string mtl, string name)
    {
        // Without "newmtl", or with one material that the model never names, the file's material is the model's.
        files.Write("wood.png", Convert.FromBase64String(PngBase64));
        files.Write("plain.mtl", mtl);
        Model model = ModelLoader.Load(files.Write("plain.obj", "mtllib plain.mtl\n" + Triangle + "f 1/1 2/2 3/3\n"));
        Assert.Empty(model.Warnings);
        ModelMaterial m = model.Meshes[0].Material;
        Assert.Equal(name, m.Name);
        Assert.Equal(new Color(0.5f, 0.5f, 1f), m.BaseColor);
        Assert.NotNull(m.Texture);
    }

    [Fact]
    public void Load_FacesWithoutUsemtlAmongNamedMaterials_StayUnpainted()
    {
        // Two materials and faces that name neither: which one the author meant cannot be told.
        files.Write("two.mtl", "newmtl A\nKd 1 0 0\nnewmtl B\nKd 0 1 0\n");
        // The first face comes before any usemtl and the second after "usemtl B". A mesh has a
        // single material, so the two faces have to end up in different meshes; the checks search
        // the list and do not fix the order.
        Model model = ModelLoader.Load(files.Write("two.obj", "mtllib two.mtl\n" + Triangle + "f 1 2 3\nusemtl B\nf 1 3 2\n"));
        Assert.Contains(model.Meshes, m => m.Material == ModelMaterial.Default);
        Assert.Contains(model.Meshes, m => m.Material.Name == "B");
    }

    public static TheoryData<string, string> RefusedMaterialFiles => new()
    {
        { "/etc/scene.mtl", "'/etc/scene.mtl' is an absolute path; only paths relative to the model's folder are read" },
        { "../secret.txt", "'../secret.txt' is not a material file (.mtl)" },
        { "../materials/missing.mtl", "'../materials/missing.mtl' does not exist (looked for " },
        { "folder.mtl", "'folder.mtl' is a folder" },
    };

    [Theory]
    [MemberData(nameof(RefusedMaterialFiles))]
    public void Load_RefusedMaterialFile_SaysWhyInOneWarningAndDrawsWhite(string reference, string problem)
    {
        // Each case prepares the same files and differs only in the name after mtllib. This one
        // exists one folder above model/ and holds valid material text, so "../secret.txt" can be
        // refused only for its kind, not for being absent or unreadable.
        files.Write("secret.txt", "newmtl Secret\nKd 1 0 0\n");
        // The folder's name ends in .mtl, so the extension alone does not give it away.
        Directory.CreateDirectory(Path.Combine(files.Folder, "model", "folder.mtl"));
        Model model = ModelLoader.Load(files.Write("model/flat.obj", $"mtllib {reference}\n" + Triangle + "f 1 2 3\n"));
        // Single fails on a second warning too, so one refused file may not be reported twice.
        string warning = Assert.Single(model.Warnings);
        Assert.StartsWith("flat.obj, line 1: material file ", warning);
        Assert.Contains(problem, warning);
        Assert.EndsWith("its surfaces are drawn without its materials", warning);
        // Same compares references: the mesh must hold the shared default instance, not a material
        // that merely looks like it.
        Assert.Same(ModelMaterial.Default, model.Meshes[0].Material);
    }

    public static TheoryData<string, string> NotRegularSideFiles => new()
    {
        { "fifo", "is a FIFO (named pipe), not a regular file" },
        { "link to fifo", "is a symbolic link to a FIFO (named pipe), not a regular file" },
        { "link to device", "is a symbolic link to a device file, not a regular file" },
    };

    [UnixTheory]
    [MemberData(nameof(NotRegularSideFiles))]
    public void Load_SideFileThatIsNotARegularFile_IsRefusedWithoutReadingIt(string kind, string problem)
    {
        // Opening a FIFO would wait for a writer and /dev/zero never ends: both are refused before anything is opened.
        string pipe = files.Fifo("pipe");
        foreach (string name in new[] { "materials/scene.mtl", "textures/wood.png" })
        {
            // Both names get the same kind of file, so one problem text is expected for the
            // material file and for the image: "fifo" puts a pipe at the name itself, "link to
            // fifo" links to the pipe made above, and the remaining kind links to the device.
            if (kind == "fifo") files.Fifo(name);
            else files.Link(name, kind == "link to fifo" ? pipe : "/dev/zero");
        }
        // scene.mtl is refused in each case, so a second, regular material file is needed to
        // define Wood and lead the loader to the image.
        files.Write("model/materials.mtl", "newmtl Wood\nmap_Kd ../textures/wood.png\n");
        string path = files.Write("model/flat.obj", "mtllib ../materials/scene.mtl\nmtllib materials.mtl\n" + Triangle + "usemtl Wood\nf 1/1 2/2 3/3\n");
        Model model = ModelLoader.Load(path);
        Assert.Equal(2, model.Warnings.Count);
        Assert.Contains(model.Warnings, w => w.StartsWith("flat.obj, line 1: ") && w.Contains($"material file '../materials/scene.mtl' {problem}; its surfaces are drawn without its materials"));
        Assert.Contains(model.Warnings, w => w.StartsWith("materials.mtl, line 2: ") && w.Contains($"image '../textures/wood.png' {problem}; its material is drawn in its colour only"));
        Assert.Null(model.Meshes[0].Material.Texture);
    }

    [Fact]
    public void Load_SideFilesThroughALinkToARegularFile_AreRead()
    {
        string real = files.Write("store/wood-1.png", Convert.FromBase64String(PngBase64));
        // The link and its target both end in .png and both lie below the model's folder; the next
        // test changes the target's kind.
        files.Link("textures/wood.png", real);
        files.Write("flat.mtl", "newmtl Wood\nmap_Kd textures/wood.png\n");
        Model model = ModelLoader.Load(files.Write("flat.obj", "mtllib flat.mtl\n" + Triangle + "usemtl Wood\nf 1/1 2/2 3/3\n"));
        Assert.Empty(model.Warnings);
        Assert.NotNull(model.Meshes[0].Material.Texture);
    }

    [UnixFact]
    public void Load_SideFileThroughALinkToAFileOfAnotherKind_IsRefusedNamingTheTarget()
    {
        string secret = files.Write("private/notes.txt", "not a picture");
        // The link's own name looks like an image, so the refusal has to come from looking at what
        // it points to.
        files.Link("textures/wood.png", secret);
        files.Write("flat.mtl", "newmtl Wood\nmap_Kd textures/wood.png\n");
        Model model = ModelLoader.Load(files.Write("flat.obj", "mtllib flat.mtl\n" + Triangle + "usemtl Wood\nf 1/1 2/2 3/3\n"));
        string warning = Assert.Single(model.Warnings);
        Assert.Contains($"is a symbolic link to '{secret}', which is not a PNG, JPEG, BMP or TGA image", warning);
        // A refused target must not appear among the model's files either.
        Assert.DoesNotContain(model.Files, f => f.Contains("private", StringComparison.Ordinal));
    }

    [UnixFact]
    public void Load_GltfBufferThroughALinkOutOfTheModelsFolder_IsRefused()
    {
        // The buffer holds the box's real data, so nothing but its place outside model/ can be the
        // reason for the refusal.
        string outside = files.Write("elsewhere/box.bin", HostileModels.BoxBuffer());
        files.Link("model/box.bin", outside);
        string path = files.Write("model/box.gltf", HostileModels.Gltf(System.Text.Json.Nodes.JsonNode.Parse("[{\"mesh\":0}]")!.AsArray(), [0], bufferUri: "box.bin"));
        // An OBJ can be drawn without its materials, but here the refused file holds the geometry,
        // so loading throws instead of warning.
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.Contains($"'box.bin', which is a symbolic link to '{outside}', which is not a file in the model's folder", e.Message);
    }

    [Fact]
    public void Load_SideFilePastTheSizeLimit_IsRefused()
    {
        // 11 + 4000 + 1 = 4012 bytes, well past the limit of 1000 set below. The padding is an MTL
        // comment, so size is the only thing wrong with it; the model itself, at 68 bytes, stays
        // under the same limit.
        files.Write("big.mtl", "newmtl Big\n" + new string('#', 4000) + "\n");
        string path = files.Write("flat.obj", "mtllib big.mtl\n" + Triangle + "f 1 2 3\n");
        Model model = ModelLoader.Load(path, new ModelLimits { MaxFileBytes = 1000 });
        Assert.Contains("material file 'big.mtl' is larger than 1000 bytes", Assert.Single(model.Warnings));
    }

    [UnixFact]
    public void Load_ModelThatIsALinkToADevice_SaysSo()
    {
        // The link is the model itself, so there is no model left to attach a warning to and the
        // loader throws.
        string path = files.Link("zero.obj", "/dev/zero");
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.Equal("zero.obj: is a symbolic link to a device file, not a regular file", e.Message);
    }

    /// <summary>A unit cube without normals: 8 corners, 6 quads facing out (right-handed, as OBJ is written).</summary>
    private const string Cube = """
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        v 0 0 1
        v 1 0 1
        v 1 1 1
        v 0 1 1
        f 1 4 3 2
        f 5 6 7 8
        f 1 2 6 5
        f 4 8 7 3
        f 1 5 8 4
        f 2 3 7 6
        """;

    [Fact]
    public void Load_BoxWithoutNormals_IsShadedFlatWithAFaceNormalPerCorner()
    {
        ModelMesh box = ModelLoader.Load(files.Write("box.obj", Cube)).Meshes[0];
        // Each face has its own four corners, all with the face's normal: the edges stay sharp.
        Assert.Equal(24, box.Positions.Length);
        // Six quads make twelve triangles, three indices each. The face normal is worked out from
        // the winding of the loaded triangle, so this checks that normals and winding agree; a dot
        // product above 0.9999 allows less than one degree between them.
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            Vec3 a = box.Positions[box.Indices[i]], b = box.Positions[box.Indices[i + 1]], c = box.Positions[box.Indices[i + 2]];
            Vec3 face = Vec3.Normalize(Vec3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
                Assert.True(Vec3.Dot(face, box.Normals[box.Indices[i + k]]) > 0.9999f, $"corner {k} of triangle {i / 3} is not shaded with its face");
        }
    }

    [Fact]
    public void Load_BoxInASmoothingGroup_SharesCornersAndAveragesNormals()
    {
        ModelMesh box = ModelLoader.Load(files.Write("round.obj", "s 1\n" + Cube)).Meshes[0];
        // One position per v line: the smoothing group lets the three faces at a corner share it.
        Assert.Equal(8, box.Positions.Length);
        // A corner's normal is a mean of its three faces: outward, and along none of the faces' axes.
        for (int i = 0; i < 8; i++)
        {
            // The centre has z −0.5 although the file's corners run from z 0 to 1, because loading
            // mirrors z.
            Vec3 outward = Vec3.Normalize(box.Positions[i] - new Vec3(0.5f, 0.5f, -0.5f)), n = box.Normals[i];
            // An even mean of three faces gives components of about 0.58 and a dot product of 1.
            // Counting one face twice, for its two triangles, gives (2, 1, 1)/√6: smallest
            // component 0.41, dot product 0.94, still accepted. A flat normal such as (1, 0, 0)
            // fails both limits.
            Assert.True(Vec3.Dot(outward, n) > 0.8f && MathF.Min(MathF.Abs(n.X), MathF.Min(MathF.Abs(n.Y), MathF.Abs(n.Z))) > 0.2f, $"corner {i}: {n}");
        }
    }
}
