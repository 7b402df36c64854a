/*
 * Covers how scene JSON becomes live objects: field conversion, references by path, templates and
 * their copies, error reports and the catalog of scene names. A typical test builds a TestRuntime
 * around inline JSON, loads it and inspects the resulting scene through Find and GetComponent. The
 * failure tests put an object in the current scene first or read the log, because a bad file must
 * leave the old scene alone and say where it went wrong. Later tests load the shipped scenes and
 * check that a scene name cannot reach files outside the catalog's folder.
 */
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class SceneFileTests
{
    [Fact]
    public void Loader_SetsEveryKindOfField()
    {
        // The file names layer 8 \"Ground\" once and then uses that name both as an object's layer
        // and inside a mask. References are written as object paths, and the type of the field
        // decides what each one becomes: the object, its Transform or a component on it.
        var t = TestRuntime.WithScene("""
            {
              "layers": { "8": "Ground" },
              "settings": { "Fog": { "Enabled": true, "Mode": "Linear", "End": 25 }, "Gravity": [0, -5, 0] },
              "objects": [
                { "name": "Target", "tag": "Waypoint", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "components": [ { "type": "Probe", "Label": "p" } ],
                  "children": [ { "name": "Head", "active": false } ] },
                { "name": "F", "components": [ { "type": "Fields",
                    "count": 7, "speed": 2.5, "flag": true, "label": "hi", "mood": "Busy", "offset": [0, 1, 0],
                    "tint": "#ff000080", "mask": ["Default", "Ground"], "other": "Target/Head", "otherTransform": "Target",
                    "probe": "Target", "prefab": "Prompt",
                    "links": [ { "target": "Target", "weight": 0.5 }, { "target": null, "weight": 1 } ],
                    "route": ["Target", "Target/Head"], "weights": [1, 2] } ] }
              ],
              "templates": [ { "name": "Prompt", "children": [ { "name": "Text" } ] } ]
            }
            """);
        SceneObject target = t.Scene.Find("Target")!;
        Fields f = t.Scene.Find("F")!.GetComponent<Fields>()!;
        Assert.Equal(("Waypoint", 8), (target.Tag, target.Layer));
        Assert.Equal(new Vec3(1, 2, 3), target.Transform.Position);
        Assert.Equal(90f, target.Transform.EulerAngles.Y, 3);
        // Find reaches an inactive object too, so Head can be looked up by path although it was
        // loaded with active set to false.
        Assert.False(t.Scene.Find("Target/Head")!.ActiveSelf);
        Assert.Equal((7, 2.5f, true, "hi", Mood.Busy), (f.count, f.speed, f.flag, f.label, f.mood));
        Assert.Equal(new Vec3(0, 1, 0), f.offset);
        // The colour is written as red, green, blue, alpha in hex pairs, so the last pair 80 is
        // 128 of 255, about half opaque.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), f.tint);
        // A mask has one bit per layer: Default is bit 0 and Ground is bit 8, giving 1 + 256 =
        // 257.
        Assert.Equal(1 | (1 << 8), f.mask.Value);
        Assert.Same(t.Scene.Find("Target/Head"), f.other);
        Assert.Same(target.Transform, f.otherTransform);
        // The JSON gives only the object's name; the loader picks the Probe on it because the
        // field has that type.
        Assert.Same(target.GetComponent<Probe>(), f.probe);
        Assert.Equal("Prompt", f.prefab!.Name);
        Assert.Equal(2, f.links.Count);
        Assert.Same(target, f.links[0].target);
        // A null target is a valid empty reference, unlike a path that matches nothing, which is
        // reported as an error.
        Assert.Null(f.links[1].target);
        Assert.Equal(new[] { target, t.Scene.Find("Target/Head") }, f.route);
        Assert.Equal(new[] { 1f, 2f }, f.weights);
        Assert.True(t.Scene.Settings.Fog.Enabled);
        Assert.Equal(FogMode.Linear, t.Scene.Settings.Fog.Mode);
        Assert.Equal(new Vec3(0, -5, 0), t.Runtime.Physics.Gravity);
        Assert.Null(t.Scene.Find("Prompt")); // templates are not part of the scene
    }

    [Fact]
    public void Template_IsCopiedOnDemand_WithItsOwnChildren()
    {
        // The template refers to its own child through its own name, Prompt/Text. Each copy has to
        // point at its own Text, not at the template's or another copy's.
        var t = TestRuntime.WithScene("""
            { "objects": [ { "name": "F", "components": [ { "type": "Fields", "prefab": "Prompt" } ] } ],
              "templates": [ { "name": "Prompt", "position": [0, 1, 0], "components": [ { "type": "Fields", "other": "Prompt/Text" } ],
                               "children": [ { "name": "Text" } ] } ] }
            """);
        Template prefab = t.Scene.Find("F")!.GetComponent<Fields>()!.prefab!;
        SceneObject a = t.Scene.Instantiate(prefab);
        // The second copy is placed under F and keeps the template's name, which is why its path
        // reads F/Prompt below.
        SceneObject b = t.Scene.Instantiate(prefab, t.Scene.Find("F")!.Transform);
        Assert.NotSame(a, b);
        Assert.Same(a.Transform.Find("Text")!.SceneObject, a.GetComponent<Fields>()!.other);
        Assert.Same(b.Transform.Find("Text")!.SceneObject, b.GetComponent<Fields>()!.other);
        Assert.Equal("F/Prompt", b.Path);
    }

    [Fact]
    public void ObjectFromTemplate_IsARenamedCopyWithItsOwnPoseComponentsAndChildren()
    {
        // ChairA overrides the position and rotation and adds a component and a child, while
        // ChairB changes only its tag and active state. Chair itself contains a copy of Plank
        // renamed Seat, so loading has to expand a template inside a template.
        var t = TestRuntime.WithScene("""
            { "objects": [
                { "name": "ChairA", "template": "Chair", "position": [1, 0, 2], "rotation": [0, 90, 0],
                  "components": [ { "type": "Probe" } ], "children": [ { "name": "Cushion" } ] },
                { "name": "ChairB", "template": "Chair", "tag": "Seat", "active": false },
                { "name": "F", "components": [ { "type": "Fields", "other": "ChairB/Seat" }, { "type": "Probe" } ] } ],
              "templates": [
                { "name": "Chair", "scale": [2, 2, 2], "position": [0, 0.5, 0],
                  "components": [ { "type": "Fields", "other": "Chair/Seat", "probe": "F" } ],
                  "children": [ { "name": "Seat", "template": "Plank" } ] },
                { "name": "Plank", "scale": [1, 0.1, 1], "components": [ { "type": "Probe", "Label": "plank" } ] } ] }
            """);
        SceneObject a = t.Scene.Find("ChairA")!, b = t.Scene.Find("ChairB")!;
        Assert.Null(t.Scene.Find("Chair"));
        Assert.Equal(new Vec3(1, 0, 2), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        // ChairA gives no scale, so the template's 2, 2, 2 stays even though its position was
        // replaced.
        Assert.Equal(new Vec3(2, 2, 2), a.Transform.LocalScale);
        // ChairB gives no position, so it keeps the template's.
        Assert.Equal(new Vec3(0, 0.5f, 0), b.Transform.LocalPosition);
        // The template wrote this reference as Chair/Seat. It still resolves after the copy is
        // renamed ChairA, because a path starting at the template's root is read within the copy.
        Assert.Same(a.Transform.Find("Seat")!.SceneObject, a.GetComponent<Fields>()!.other);
        Assert.Same(b.Transform.Find("Seat")!.SceneObject, b.GetComponent<Fields>()!.other);
        // F is not part of the template, so this path resolves to the scene's own object.
        Assert.Same(t.Scene.Find("F")!.GetComponent<Probe>(), a.GetComponent<Fields>()!.probe);
        Assert.Equal("plank", t.Scene.Find("ChairA/Seat")!.GetComponent<Probe>()!.Label);
        // The scale comes from Plank, since the Seat entry in Chair gives none. It is a local
        // scale, so the chair's own factor of 2 is not included.
        Assert.Equal(new Vec3(1, 0.1f, 1), t.Scene.Find("ChairA/Seat")!.Transform.LocalScale);
        // Components listed on the object are added to those of the template: Probe comes from
        // ChairA's entry, and the Fields checked above from Chair.
        Assert.NotNull(a.GetComponent<Probe>());
        Assert.NotNull(t.Scene.Find("ChairA/Cushion"));
        Assert.Null(b.Transform.Find("Cushion"));
        Assert.Equal(("Seat", false), (b.Tag, b.ActiveSelf));
        // ChairB/Seat is not written out in the objects list and exists only once the template has
        // been copied, so scene references must be resolved after templates are expanded.
        Assert.Same(t.Scene.Find("ChairB/Seat"), t.Scene.Find("F")!.GetComponent<Fields>()!.other);
    }

    [Fact]
    public void TemplatesFrom_TakesAnotherShippedScenesTemplates()
    {
        var catalog = new SceneCatalog();
        // This scene is never loaded itself; it only lends its Bench template, child included, to
        // the garden scene.
        catalog.AddText("house", """{ "objects": [], "templates": [ { "name": "Bench", "children": [ { "name": "Board" } ] } ] }""");
        catalog.AddText("garden", """{ "templatesFrom": ["house"], "objects": [ { "name": "Bench1", "template": "Bench", "position": [3, 0, 0] } ] }""");
        var t = new TestRuntime(catalog);
        Assert.True(t.Runtime.LoadSceneNow("garden"), string.Join("\n", t.Log.Lines));
        Assert.NotNull(t.Scene.Find("Bench1/Board"));
        // A borrowed template is also listed among the loaded scene's own templates, so it can be
        // looked up there by name.
        Assert.Equal("Bench", t.Scene.Templates["Bench"].Name);
    }

    /// <summary>
    /// The rows run from unreadable JSON to references that fail. Broken syntax is located by line,
    /// since there is no parsed document to give a path into, and most others by JSON path. A
    /// template is checked even if nothing uses it, as in the Nowhere row, and a name shared by two
    /// objects is refused as ambiguous instead of picking the first. The template that contains
    /// itself would otherwise expand without end.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" } ", "test.json: line 1: not valid JSON")]
    [InlineData("[1, 2]", "test.json: $: a scene file must hold one JSON object")]
    [InlineData("{ \"objets\": [] }", "test.json: $.objets: unknown key 'objets'")]
    [InlineData("{ \"objects\": [ { \"tag\": \"x\" } ] }", "test.json: $.objects[0]: an object needs a \"name\" string")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"positon\": [0,0,0] } ] }", "test.json: $.objects[0].positon: unknown key 'positon'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"position\": [0, 0] } ] }", "test.json: $.objects[0].position: expected [x, y, z], found [0, 0]")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"layer\": 40 } ] }", "test.json: $.objects[0].layer: expected a layer number 0 to 31 or a layer name")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", "test.json: $.objects[0].components[0].type: unknown component type 'Nope'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"sped\": 1 } ] } ] }", "test.json: $.objects[0].components[0].sped: Fields has no field 'sped'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"speed\": \"fast\" } ] } ] }", "test.json: $.objects[0].components[0].speed: expected a number, found \"fast\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"count\": 1.5 } ] } ] }", "test.json: $.objects[0].components[0].count: expected a whole number (Int32), found 1.5")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"mood\": \"Angry\" } ] } ] }", "test.json: $.objects[0].components[0].mood: \"Angry\" is not a Mood (one of Calm, Busy)")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"other\": \"B/C\" } ] } ] }", "test.json: $.objects[0].components[0].other: 'B/C' names no object")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"probe\": \"A\" } ] } ] }", "test.json: $.objects[0].components[0].probe: 'A' has no Probe")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"A\" }, { \"name\": \"F\", \"components\": [ { \"type\": \"Fields\", \"other\": \"A\" } ] } ] }", "test.json: $.objects[2].components[0].other: 'A' names 2 objects")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"prefab\": \"Missing\" } ] } ] }", "test.json: $.objects[0].components[0].prefab: there is no template named 'Missing'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Fields\", \"links\": [ { \"target\": \"Q\" } ] } ] } ] }", "test.json: $.objects[0].components[0].links[0].target: 'Q' names no object")]
    [InlineData("{ \"objects\": [], \"templates\": [ { \"name\": \"T\", \"components\": [ { \"type\": \"Fields\", \"other\": \"Nowhere\" } ] } ] }", "test.json: $.templates[0].components[0].other: 'Nowhere' names no object")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"template\": \"Sofa\" } ] }", "test.json: $.objects[0].template: there is no template named 'Sofa'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"template\": \"T\" } ], \"templates\": [ { \"name\": \"T\", \"children\": [ { \"name\": \"C\", \"template\": \"T\" } ] } ] }", "template 'T' is used inside itself")]
    [InlineData("{ \"templatesFrom\": [\"../secret\"], \"objects\": [] }", "test.json: $.templatesFrom[0]: \"../secret\" is not a shipped scene")]
    public void BrokenFile_IsReportedWithFileAndPath_AndNothingLoads(string json, string expected)
    {
        var catalog = new SceneCatalog();
        catalog.AddText("test", json);
        var t = new TestRuntime(catalog);
        SceneObject before = t.Scene.CreateObject("keep");
        Assert.False(t.Runtime.LoadSceneNow("test"));
        Assert.Contains(t.Log.Lines, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.Same(before.Scene, t.Scene);
        // Being the same scene is not enough, as a failed load could have emptied it; the object
        // made beforehand must still be alive too.
        Assert.False(before.IsDestroyed);
    }

    [Fact]
    public void BrokenFile_ReportsEveryProblem()
    {
        var catalog = new SceneCatalog();
        // Three separate mistakes: a scale that is not a list, an unknown component type and a
        // number where a true or false belongs. The second component must still be checked after
        // the first one fails.
        catalog.AddText("test", """{ "objects": [ { "name": "A", "scale": 1, "components": [ { "type": "Nope" }, { "type": "Fields", "flag": 1 } ] } ] }""");
        var t = new TestRuntime(catalog);
        Assert.False(t.Runtime.LoadSceneNow("test"));
        // Single throws unless there is exactly one line, so the problems must be gathered into
        // one report rather than logged one by one or cut off at the first.
        string error = t.Log.Lines.Single();
        Assert.Contains("$.objects[0].scale", error);
        Assert.Contains("$.objects[0].components[0].type", error);
        Assert.Contains("$.objects[0].components[1].flag", error);
    }

    [Fact]
    public void ShippedScenes_AllLoad()
    {
        var t = new TestRuntime();
        // Without this check an empty catalog would skip the loop and the test would pass having
        // loaded nothing.
        Assert.NotEmpty(t.Runtime.Catalog.Names);
        foreach (string name in t.Runtime.Catalog.Names)
        {
            // One runtime loads the scenes in turn, so the log is cleared to keep one scene's
            // messages from being blamed on the next.
            t.Log.Clear();
            Assert.True(t.Runtime.LoadSceneNow(name), $"{name}:\n{string.Join("\n", t.Log.Lines)}");
            // Running the scene for a while brings out complaints that components raise only after
            // loading.
            t.Run(3);
            // A shipped scene is authored completely: nothing in it is missing or refused.
            var complaints = t.Log.Entries.Where(e => e.Level != Walkthrough.Core.Logging.LogLevel.Information).Select(e => e.Text).ToList();
            // Anything logged at a level other than Information counts, so a scene that loads but
            // warns about something still fails, with its messages listed.
            Assert.True(complaints.Count == 0, $"{name}:\n{string.Join("\n", complaints)}");
        }
    }

    [Fact]
    public void Catalog_NeverTurnsANameIntoAPath()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wt-catalog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // A valid scene file sits just outside the catalog's folder, so the refusals below cannot
        // be explained by the file being absent or broken.
        File.WriteAllText(Path.Combine(dir, "secret.json"), "{ \"objects\": [] }");
        File.WriteAllText(Path.Combine(dir, "scenes", "ok.json"), "{ \"objects\": [] }");
        try
        {
            SceneCatalog c = SceneCatalog.FromDirectory(Path.Combine(dir, "scenes"));
            Assert.True(c.Contains("ok"));
            Assert.False(c.Contains("../secret"));
            // Path.Combine drops its first part when the second is an absolute path, so a catalog
            // that built paths from names would reach secret.json through this name, just as it
            // would through ../secret.
            Assert.False(c.Contains(Path.Combine(dir, "secret")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
