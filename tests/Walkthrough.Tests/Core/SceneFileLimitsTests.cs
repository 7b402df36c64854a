/*
 * Feeds the scene loader values that are well-formed JSON but out of bounds, along with damaged
 * bytes and hostile asset names, and checks that they are refused with the file and the place
 * named. Refused does the shared work: it loads one source into a runtime that already has a
 * scene, looks for the expected text in the log and checks that the old scene is still current.
 * The remaining tests cover the accepted side, a byte order mark and a raised limit, and the asset
 * store's own name check.
 */
using Walkthrough.Core;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

/// <summary>Scene files with values no scene should hold: refused with the file and the JSON path, nothing loaded.</summary>
public class SceneFileLimitsTests
{
    private static void Refused(SceneSource source, string expected)
    {
        var catalog = new SceneCatalog();
        catalog.Add(source);
        var t = new TestRuntime(catalog);
        // This object ties the test to the scene from before the load; if the failed load had
        // swapped scenes, the last comparison would break.
        SceneObject before = t.Scene.CreateObject("keep");
        Assert.False(t.Runtime.LoadSceneNow(source.Name));
        Assert.Contains(t.Log.Lines, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.Same(before.Scene, t.Scene);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "position": [0, 1e39, 0] } ] }""", "test.json: $.objects[0].position[1]: 1e39 is beyond the range")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [0, -1e39, 0] } ] }""", "test.json: $.objects[0].position[1]: -1e39 is beyond the range")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [2e5, 0, 0] } ] }""", "test.json: $.objects[0].position[0]: 2e5 is beyond ±100000")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1e10, 1, 1] } ] }""", "test.json: $.objects[0].scale[0]: 1e10 is beyond ±100000")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1, 0, 1] } ] }""", "test.json: $.objects[0].scale[1]: a scale of 0 is outside")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1, 1, 1e-9] } ] }""", "test.json: $.objects[0].scale[2]: a scale of 1E-09 is outside")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "Size": [1, 1e6, 1] } ] } ] }""", "test.json: $.objects[0].components[0].Size[1]: 1e6 is beyond")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Fields", "speed": 1e300 } ] } ] }""", "test.json: $.objects[0].components[0].speed: 1e300 is beyond the range")]
    [InlineData("""{ "settings": { "Gravity": [0, -1e7, 0] }, "objects": [] }""", "test.json: $.settings.Gravity[1]: -1e7 is beyond")]
    [InlineData("""{ "objects": [ { "name": "A", "name": "B" } ] }""", "test.json: $.objects[0].name: the key 'name' appears more than once")]
    [InlineData("""{ "objects": [], "objects": [] }""", "test.json: $.objects: the key 'objects' appears more than once")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Renderer", "Texture": "a\u0000b.png" } ] } ] }""", "test.json: $.objects[0].components[0].Texture: the asset name holds the control character U+0000")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Renderer", "Model": "../../etc/passwd" } ] } ] }""", "test.json: $.objects[0].components[0].Model: the asset name '../../etc/passwd' leaves the assets folder")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SoundPlayer", "ClipAsset": "/etc/passwd" } ] } ] }""", "test.json: $.objects[0].components[0].ClipAsset: the asset name '/etc/passwd' is an absolute path")]
    public void Load_ValueOutsideTheLimits_RefusedWithFileAndPath(string json, string expected) => Refused(SceneSource.FromText("test", json), expected);

    [Fact]
    public void Load_InvalidUtf8_RefusedWithTheByteOffset()
    {
        string path = Path.Combine(Path.GetTempPath(), $"walkthrough-utf8-{Guid.NewGuid():N}.json");
        // The u8 literal is a read-only span, so it is copied to an array before a byte can be
        // changed.
        byte[] text = "{ \"objects\": [ { \"name\": \"Caf\u00e9 \" } ] }"u8.ToArray();
        // Index 25 is the opening quote of the name's value. The byte 0xFF cannot occur anywhere
        // in UTF-8, so the reported offset must be exactly this one; the two bytes of é come
        // later, at 29 and 30.
        text[25] = 0xFF;
        File.WriteAllBytes(path, text);
        try
        {
            Refused(SceneSource.FromFile("bad", path), $"{Path.GetFileName(path)}: not valid UTF-8 at byte offset 25");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Load_Utf8WithByteOrderMark_Loads()
    {
        string path = Path.Combine(Path.GetTempPath(), $"walkthrough-utf8-{Guid.NewGuid():N}.json");
        // The first three bytes are the UTF-8 byte order mark. Finding the object by its accented
        // name afterwards shows that the mark was skipped and the rest decoded properly.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{ \"objects\": [ { \"name\": \"Caf\u00e9\" } ] }"u8]);
        try
        {
            var catalog = new SceneCatalog();
            catalog.Add(SceneSource.FromFile("bom", path));
            var t = new TestRuntime(catalog);
            Assert.True(t.Runtime.LoadSceneNow("bom"), string.Join("\n", t.Log.Lines));
            Assert.NotNull(t.Scene.Find("Caf\u00e9"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Load_LimitsAreASetting()
    {
        var catalog = new SceneCatalog();
        catalog.AddText("far", """{ "objects": [ { "name": "A", "position": [2e5, 0, 0] } ] }""");
        // The nested initialiser changes MaxMagnitude on the limits the options already hold, so
        // the other limits keep their defaults. The same 2e5 is refused under the default limit in
        // the theory above.
        var runtime = new Runtime(new RuntimeOptions { Scenes = catalog, SceneLimits = { MaxMagnitude = 1e6f } }.AddPlatform());
        Assert.True(runtime.LoadSceneNow("far"));
    }

    [Fact]
    public void AssetStore_NameWithNul_ResolvesToNothingWithoutThrowing()
    {
        var store = new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.False(store.TryResolve("audio/foot\0step.wav", out _));
        Assert.False(store.TryResolve("../scenes/demo.json", out _));
        // An ordinary name must still resolve; otherwise a store that refused everything would
        // pass the two checks above.
        Assert.True(store.TryResolve("audio/footstep.wav", out _));
    }
}
