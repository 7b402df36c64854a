/*
 * Checks that cameras, viewpoint nodes and lights in a glTF file turn into a start, places to step
 * through, lamps and a sun. Open adds the wanted nodes to a flat's glTF text, loads it, surveys
 * and builds the walk-through and starts its scene in a test runtime. The tests then tap keys, run
 * frames and look at the scene's objects. Their positions and directions are in the world's frame;
 * Open mirrors z on the way into the file.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Opening;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Opening.BuildingModels;

namespace Walkthrough.Tests.Opening;

/// <summary>What a glTF file says about views and light, opened as a walk-through: cameras and viewpoint nodes, lamps and a sun.</summary>
public sealed class ViewsAndLightsTests
{
    /// <summary>
    /// The time step, in seconds, that the tests pass to the runtime: 60 frames a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The two-room flat (west room x −8…0, east room 0…8) as glTF, with nodes added: each a name, a place and the way it
    /// looks (world frame), and what it is ("camera", a light's JSON, or "" for an empty node).
    /// </summary>
    private static (TestRuntime T, ModelWalkthrough W) Open(params (string Name, Vec3 At, Vec3 Looking, string What)[] extra)
    {
        JsonObject root = JsonNode.Parse(BuildingModels.Gltf(TwoRoomFlat()))!.AsObject();
        JsonArray nodes = root["nodes"]!.AsArray();
        JsonArray sceneNodes = root["scenes"]![0]!["nodes"]!.AsArray();
        var lights = new JsonArray();
        foreach ((string name, Vec3 at, Vec3 looking, string what) in extra)
        {
            // The file is right-handed: its z is the world's −z.
            Quaternion q = TexturedHouse.Looking(new Vector3(looking.X, looking.Y, -looking.Z));
            // Place and direction are mirrored alike: the world's (4, 1.6, 2) is written as (4,
            // 1.6, −2), and looking along the world's −z becomes +z before the rotation is made.
            var node = new JsonObject
            {
                ["name"] = name,
                ["translation"] = new JsonArray(at.X, at.Y, -at.Z),
                ["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W),
            };
            if (what == "camera")
            {
                // One camera definition serves all camera nodes, so it is added once and each
                // refers to index 0.
                root["cameras"] ??= JsonNode.Parse("""[{"type":"perspective","perspective":{"yfov":0.9,"znear":0.05}}]""");
                node["camera"] = 0;
            }
            else if (what.Length > 0)
            {
                lights.Add(JsonNode.Parse(what));
                node["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = lights.Count - 1 } };
            }
            nodes.Add(node);
            // A node belongs to the scene only if the scene lists it; its index is the last one,
            // as it has just been added.
            sceneNodes.Add(nodes.Count - 1);
        }
        // The nodes hold only indices into this list, so it is attached after the loop, once it is
        // complete.
        if (lights.Count > 0)
        {
            root["extensionsUsed"] = new JsonArray("KHR_lights_punctual");
            root["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = lights } };
        }
        using var files = new ModelFiles();
        string path = files.Write("flat.gltf", root.ToJsonString());
        Model model = ModelLoader.Load(path);
        var t = new TestRuntime();
        // The survey works in a scene of its own; the scene to be walked comes from the JSON that
        // Build produces.
        Scene probe = t.Runtime.NewScene(ModelWalkthrough.ProbeSceneName);
        ModelWalkthrough w = ModelWalkthrough.Build(ModelWalkthrough.Survey(probe, path, model, new ModelWalkthrough.Placement(1f, false), ModelWalkthroughTests.Rig));
        // The text must be in the catalog under this name before the scene is loaded by it.
        t.Runtime.Catalog.AddText("flat", w.SceneJson);
        Assert.True(t.Runtime.LoadSceneNow("flat"), string.Join("\n", t.Log.Lines));
        // Lets the scene run for two frames before a test looks at it.
        t.Run(2, Frame);
        return (t, w);
    }

    /// <summary>
    /// The player object sits 0.1 m above the floor its feet are on, so the tests can compare with
    /// floor positions at y = 0.
    /// </summary>
    private static Vec3 Feet(TestRuntime t) => t.Scene.Find("WalkInPlace/Player")!.Transform.Position - new Vec3(0f, 0.1f, 0f);

    /// <summary>The heading the player's enabled view looks along, degrees in (−180, 180].</summary>
    private static float ViewHeading(TestRuntime t)
    {
        // The rig has two possible views; the first whose camera is active and enabled counts, and
        // having none is an error rather than a heading of 0.
        foreach (string path in new[] { "WalkInPlace/CorrectedCamera", "WalkInPlace/Head" })
        {
            SceneObject head = t.Scene.Find(path)!;
            if (head.GetComponent<Walkthrough.Platform.Display.Camera>() is not { IsActiveAndEnabled: true }) continue;
            Vec3 f = Vec3.Transform(Vec3.UnitZ, head.Transform.Rotation);
            // Heading 0 is along +z and 90 along +x, so x comes first in Atan2.
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
        throw new InvalidOperationException("no enabled camera in the walk-in-place rig");
    }

    /// <summary>
    /// The smaller angle between two headings, 0 to 180, whichever way round. From 170 to −170:
    /// −340 + 540 = 200, less 180 is 20. The 540 keeps the value positive, since % keeps the sign.
    /// </summary>
    private static float Turn(float from, float to) => MathF.Abs(((to - from) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void Open_CameraAndViewpointNodes_StartAtTheCameraAndVStepsThroughThem()
    {
        // The camera looks along +x, heading 90, and the viewpoint along −z, heading 180; the
        // checks below use these numbers. Both are at eye height, 1.6 m above the places expected
        // for the feet.
        var (t, w) = Open(("Camera", new Vec3(-4f, 1.6f, 0f), Vec3.UnitX, "camera"), ("Viewpoint 2", new Vec3(4f, 1.6f, 2f), -Vec3.UnitZ, ""));
        // The camera is the start: the feet on the floor below it, facing where it looks.
        Assert.True(Vec3.Distance(w.Start, new Vec3(-4f, 0f, 0f)) < 0.15f, w.Start.ToString());
        Viewpoints views = t.Scene.Find(ModelWalkthrough.ViewpointsObjectName)!.GetComponent<Viewpoints>()!;
        Assert.Equal(["Camera", "Viewpoint 2"], views.Names);
        Assert.True(Vec3.Distance(views.Places[1], new Vec3(4f, 0f, 2f)) < 0.15f, views.Places[1].ToString());
        Assert.True(Turn(90f, views.Headings[0]) < 1f && Turn(180f, views.Headings[1]) < 1f, $"{views.Headings[0]}, {views.Headings[1]}");
        Assert.True(Turn(90f, ViewHeading(t)) < 2f, $"the start looks along {ViewHeading(t)}");

        t.Input.Tap(KeyCode.V);
        t.RunFor(0.5f, Frame);
        Assert.Equal(1, views.Current);
        Assert.True(Vec3.Distance(Feet(t), new Vec3(4f, 0f, 2f)) < 0.2f, Feet(t).ToString());
        Assert.True(Turn(180f, ViewHeading(t)) < 2f, $"the viewpoint looks along {ViewHeading(t)}");

        // With two places, the second press wraps round to the first.
        t.Input.Tap(KeyCode.V);
        t.RunFor(0.5f, Frame);
        Assert.Equal(0, views.Current);
        Assert.True(Vec3.Distance(Feet(t), new Vec3(-4f, 0f, 0f)) < 0.2f, Feet(t).ToString());
        Assert.Contains(t.Log.Lines, l => l.Contains("Viewpoint 2 of 2: Viewpoint 2", StringComparison.Ordinal));
        // F1 lists the key.
        var help = new ControlList(t.Runtime.Input.Map);
        views.ListControls(help);
        Assert.Equal("V: go to the next of the model's 2 viewpoints", Assert.Single(help.Items).ToString());
    }

    [Fact]
    public void Viewpoints_KeyDuringAGlide_EndsTheGlideAtTheViewpoint()
    {
        var (t, _) = Open(("Camera", new Vec3(-4f, 1.6f, 0f), Vec3.UnitX, "camera"), ("Viewpoint 2", new Vec3(4f, 1.6f, 2f), -Vec3.UnitZ, ""));
        // A glide of 3 s towards the west room's far wall, as a selected waypoint starts one.
        SceneObject player = t.Scene.Find("WalkInPlace/Player")!;
        // From x = −4 to −7 in 3 s is 1 m/s, so the key comes about half a metre into the glide.
        t.Runtime.Tweens.MoveTo(player, Walkthrough.Platform.Tweening.Tween.Hash("position", new Vec3(-7f, 0.1f, 0f), "time", 3f, "easetype", "linear"));
        t.RunFor(0.5f, Frame);
        t.Input.Tap(KeyCode.V);
        // Longer than the 2.5 s the glide had left: had it kept running, it would have carried the
        // player off to x = −7 by now.
        t.RunFor(3f, Frame);
        Assert.True(Vec3.Distance(Feet(t), new Vec3(4f, 0f, 2f)) < 0.2f, Feet(t).ToString());
    }

    [Fact]
    public void Open_ViewpointOverNothing_IsLeftOutWithANote()
    {
        // At (30, 30) the viewpoint is far outside the flat, which spans x −8 to 8, so there is no
        // floor to stand on.
        var (t, w) = Open(("Start", new Vec3(-4f, 1.6f, 0f), Vec3.UnitX, ""), ("Viewpoint", new Vec3(30f, 1.6f, 30f), Vec3.UnitX, ""));
        Assert.Contains("The viewpoint 'Viewpoint' in 'flat.gltf' has no floor below it; it is left out.", w.Notes);
        // Only the start is left, so nothing to step through.
        Assert.Null(t.Scene.Find(ModelWalkthrough.ViewpointsObjectName));
    }

    [Fact]
    public void Open_PointLightAndSun_BecomeALightAndTheScenesSun()
    {
        // Strengths 80 and 20 give the ratio of 4 checked below, and the lamps' types, range and
        // cone are chosen to be recognisable in the result.
        var (t, _) = Open(
            ("Lamp", new Vec3(-4f, 2.2f, 0f), -Vec3.UnitY, """{"type":"point","color":[1,0.5,0.25],"intensity":80,"range":5}"""),
            ("Desk lamp", new Vec3(4f, 1f, 0f), -Vec3.UnitY, """{"type":"spot","intensity":20,"spot":{"innerConeAngle":0.2,"outerConeAngle":0.5}}"""),
            ("Sun", Vec3.Zero, Vec3.Normalize(new Vec3(1f, -2f, 0f)), """{"type":"directional","color":[1,1,0.9],"intensity":5}"""));
        SceneObject lamp = t.Scene.Find("Lamp")!;
        Light light = lamp.GetComponent<Light>()!;
        Assert.Equal(LightType.Point, light.Type);
        Assert.True(Vec3.Distance(lamp.Transform.Position, new Vec3(-4f, 2.2f, 0f)) < 1e-3f);
        Assert.Equal(5f, light.Range, 3);
        // The file's strengths are kept relative to each other: the strongest lamp at the rig's strength, the other a quarter of it.
        Light spot = t.Scene.Find("Desk lamp")!.GetComponent<Light>()!;
        Assert.Equal(LightType.Spot, spot.Type);
        Assert.Equal(light.Intensity / 4f, spot.Intensity, 3);
        // The file gives the cone in radians and the light holds degrees: 0.5 becomes about 28.6.
        Assert.Equal(0.5f * 180f / MathF.PI, spot.OuterConeAngle, 1);
        // An object's forward is +z in the world, where a glTF light shines along −z, so this
        // checks that the conversion kept the lamp pointing down.
        Vec3 shines = Vec3.Transform(Vec3.UnitZ, t.Scene.Find("Desk lamp")!.Transform.Rotation);
        Assert.True(Vec3.Distance(-Vec3.UnitY, shines) < 1e-3f, shines.ToString());
        // The sun is the scene's own light, not an object.
        Assert.Null(t.Scene.Find("Sun"));
        // The setting holds the way the light travels, not the way to the sun; both sides are
        // normalized, so only the direction counts.
        Assert.True(Vec3.Distance(Vec3.Normalize(new Vec3(1f, -2f, 0f)), Vec3.Normalize(t.Scene.Settings.LightDirection)) < 1e-3f, t.Scene.Settings.LightDirection.ToString());
        // Checks the tint rather than exact values: the file's blue is 0.9 against a red of 1, so
        // blue must come out lower.
        Assert.True(t.Scene.Settings.LightColor.R > 0.5f && t.Scene.Settings.LightColor.B < t.Scene.Settings.LightColor.R);
    }
}
