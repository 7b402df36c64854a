/*
 * Tests how a running program obtains models by name through Runtime.Models.Get, and how
 * MeshCollider uses them. Each test writes files first, then points a TestRuntime's assets
 * directory at them. A failed Get returns null and leaves its explanation in the log, so the tests
 * read t.Log.Lines as well as the result. The collider tests assign a Renderer's Model, add a
 * MeshCollider, call Run and only then cast rays.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Models;

public class ModelStoreTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>A 2 × 2 m floor at y = 0 facing up, as a right-handed OBJ writes it (counter-clockwise seen from above).</summary>
    private const string FloorObj = "v -1 0 -1\nv 1 0 -1\nv 1 0 1\nv -1 0 1\nf 4 3 2 1\n";

    [Fact]
    public void Get_BrokenModel_LogsOneLineNamingFileAndProblemOnce()
    {
        files.Write("broken.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n");
        var t = new TestRuntime(assetsDirectory: files.Folder);
        Assert.Null(t.Runtime.Models.Get("broken.obj"));
        // The repeated request must fail quietly: a second log line would break the Assert.Single
        // below.
        Assert.Null(t.Runtime.Models.Get("broken.obj"));
        string line = Assert.Single(t.Log.Lines, l => l.Contains("broken.obj"));
        Assert.Contains("line 4", line);
        Assert.Contains("vertex 9", line);
        Assert.Contains("stand-in", line);
    }

    [Theory]
    [InlineData("missing.obj", "is not a file under assets/")]
    [InlineData("../outside.obj", "is not a file under assets/")]
    [InlineData("notes.txt", "is not a glTF (.gltf, .glb) or OBJ (.obj) file")]
    public void Get_NameThatIsNoModelUnderAssets_LogsWhy(string name, string problem)
    {
        // Written for every row, so that notes.txt is turned down for its extension and not
        // because it is absent.
        files.Write("notes.txt", "hello");
        var t = new TestRuntime(assetsDirectory: files.Folder);
        Assert.Null(t.Runtime.Models.Get(name));
        Assert.Contains(t.Log.Lines, l => l.Contains($"Model '{name}' {problem}"));
    }

    [Fact]
    public void Get_ModelWithAMissingImage_OneWarningThatSaysTheFileNameOnce()
    {
        (System.Text.Json.Nodes.JsonObject material, System.Text.Json.Nodes.JsonObject extra) = HostileModels.Textured("gone.png");
        files.Write("painted.gltf", HostileModels.Gltf(System.Text.Json.Nodes.JsonNode.Parse("[{\"mesh\":0}]")!.AsArray(), [0], material: material, extra: extra));
        var t = new TestRuntime(assetsDirectory: files.Folder);
        // A missing image doesn't fail the model: Get still returns it, and the loss shows only in
        // the log.
        Assert.NotNull(t.Runtime.Models.Get("painted.gltf"));
        string line = Assert.Single(t.Log.Lines, l => l.Contains("gone.png"));
        // The image problem has to follow the model's name directly, with no second mention of the
        // file in between.
        Assert.StartsWith("Model 'painted.gltf': image 'gone.png'", line);
    }

    [Fact]
    public void Get_ModelNestedTooDeep_OneLineAndAStandInInsteadOfACrash()
    {
        // Unbounded recursion over such nesting could overflow the stack, which .NET code cannot
        // catch and which would end the whole test process. The depth limit has to turn it into an
        // ordinary refusal.
        files.Write("deep.gltf", HostileModels.Chain(50_000));
        var t = new TestRuntime(assetsDirectory: files.Folder);
        Assert.Null(t.Runtime.Models.Get("deep.gltf"));
        string line = Assert.Single(t.Log.Lines, l => l.Contains("deep.gltf"));
        Assert.Contains("ModelLimits.MaxNodeDepth", line);
    }

    [UnixFact]
    public void Get_LinkLeadingOutOfTheAssetsFolder_IsNotRead()
    {
        // The folder "elsewhere" sits beside "assets", and the runtime below is given only
        // "assets", so this file lies outside what it may read.
        string outside = Path.Combine(files.Folder, "elsewhere", "floor.obj");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, FloorObj);
        files.Link(Path.Combine("assets", "floor.obj"), outside);
        files.Write(Path.Combine("assets", "inside", "floor.obj"), FloorObj);
        // The counterpart: a link whose target stays under assets is followed, so links are judged
        // by where they lead and not refused as such.
        files.Link(Path.Combine("assets", "near.obj"), Path.Combine(files.Folder, "assets", "inside", "floor.obj"));
        var t = new TestRuntime(assetsDirectory: Path.Combine(files.Folder, "assets"));
        Assert.Null(t.Runtime.Models.Get("floor.obj"));
        Assert.Contains(t.Log.Lines, l => l.Contains("Model 'floor.obj' is not a file under assets/"));
        Assert.NotNull(t.Runtime.Models.Get("near.obj"));
    }

    [Theory]
    [InlineData(1e3f)]
    [InlineData(1e5f)]
    public void MeshCollider_OnAModelItsSceneScalesPastTheLimits_OneWarningNamingTheSettingInsteadOfTheLibrarysStack(float scale)
    {
        // Coordinates of 900,000 load, but the object's scale takes them to 9e8 or 9e10, so the
        // excess appears only once the collider applies the transform.
        files.Write("wide.obj", "v -900000 0 -900000\nv 900000 0 -900000\nv 900000 0 900000\nv -900000 0 900000\nf 1 4 3 2\n");
        var t = new TestRuntime(assetsDirectory: files.Folder);
        SceneObject ground = t.Runtime.NewScene("wide").CreateObject("Ground");
        ground.Transform.LocalScale = new Vec3(scale);
        ground.AddComponent<Renderer>().Model = "wide.obj";
        ground.AddComponent<MeshCollider>();
        t.Run(3);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(" threw ", StringComparison.Ordinal));
        // Three rounds of Run must still leave a single warning, so the collider may not report
        // again each time.
        string line = Assert.Single(t.Log.Lines, l => l.Contains("MeshCollider on 'Ground'", StringComparison.Ordinal));
        Assert.Contains("SceneLimits.MaxMagnitude", line);
        // The face points up and the ray passes through y = 0 within its 20 m, so a miss means
        // that no collider was made.
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, out _, 20f));
    }

    [Fact]
    public void Get_SameName_ReadsTheFileOnce()
    {
        string path = files.Write("floor.obj", FloorObj);
        var t = new TestRuntime(assetsDirectory: files.Folder);
        Model first = t.Runtime.Models.Get("floor.obj")!;
        // With the file gone, the second Get can succeed only from what the store kept, and
        // Assert.Same shows it is the same instance.
        File.Delete(path);
        Assert.Same(first, t.Runtime.Models.Get("floor.obj"));
    }

    [Fact]
    public void MeshCollider_OnModelRenderer_CollidesWithTheModelsTrianglesOnTheirFrontOnly()
    {
        files.Write("floor.obj", FloorObj);
        var t = new TestRuntime(assetsDirectory: files.Folder);
        Scene scene = t.Runtime.NewScene("models");
        SceneObject floor = scene.CreateObject("Floor");
        // The file's floor is at y = 0, so a hit at y = 1 proves that the collider follows the
        // object's transform.
        floor.Transform.Position = new Vec3(0f, 1f, 0f);
        floor.AddComponent<Renderer>().Model = "floor.obj";
        floor.AddComponent<MeshCollider>();
        t.Run(1);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(0.5f, 5f, 0.5f), -Vec3.UnitY, out RaycastHit hit));
        Assert.Same(floor, hit.SceneObject);
        Assert.Equal(1f, hit.Point.Y, 3);
        // Seen from below the floor has its back: rays there pass through, as for every mesh collider.
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(0.5f, -5f, 0.5f), Vec3.UnitY, out _));
    }

    [Fact]
    public void MeshCollider_OnBrokenModel_IsSkippedWithTheStoresLineOnly()
    {
        // The file has one vertex and its face asks for vertex 2, so loading fails.
        files.Write("broken.obj", "v 0 0 0\nf 1 1 1 1 2\n");
        var t = new TestRuntime(assetsDirectory: files.Folder);
        Scene scene = t.Runtime.NewScene("models");
        SceneObject thing = scene.CreateObject("Thing");
        thing.AddComponent<Renderer>().Model = "broken.obj";
        thing.AddComponent<MeshCollider>();
        t.Run(2);
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(0f, 5f, 0f), -Vec3.UnitY, out _));
        // The collider asks for the same broken model but must add no line of its own naming the
        // file.
        Assert.Single(t.Log.Lines, l => l.Contains("broken.obj"));
    }
}
