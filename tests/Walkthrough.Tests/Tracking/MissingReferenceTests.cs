/*
 * Loads small scenes in which a tracking component lacks a reference or a neighbour it needs, and
 * checks that it warns instead of failing. Each theory row holds an object's JSON and the start of
 * the expected warning. The test wraps the JSON in a scene, supplies motion and a camera image,
 * runs 30 frames and then judges by the log alone.
 */
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Tracking;

public class MissingReferenceTests
{
    [Theory]
    [InlineData("""{ "name": "C", "components": [ { "type": "BetterRotation", "CorrectedCamera": "C" } ] }""",
        "BetterRotation on 'C': CameraToCorrect is not set")]
    [InlineData("""{ "name": "C", "components": [ { "type": "BetterRotation", "CameraToCorrect": "C" } ] }""",
        "BetterRotation on 'C': CorrectedCamera is not set")]
    [InlineData("""{ "name": "Head", "components": [ { "type": "Camera" }, { "type": "AcceleroGyro", "backcamera": true } ] }""",
        "AcceleroGyro on 'Head': ObjectRotation is not set")]
    [InlineData("""{ "name": "Rig", "children": [ { "name": "Head", "components": [ { "type": "Camera" }, { "type": "AcceleroGyro", "ObjectRotation": "Rig" } ] } ] }""",
        "AcceleroGyro on 'Rig/Head': ObjectRotation ('Rig') has no RigidBody")]
    [InlineData("""{ "name": "Rig", "components": [ { "type": "RigidBody" } ], "children": [ { "name": "Head", "components": [ { "type": "AcceleroGyro", "ObjectRotation": "Rig" } ] } ] }""",
        "AcceleroGyro on 'Rig/Head': the object has no Camera")]
    [InlineData("""{ "name": "S", "components": [ { "type": "IfGyroPressentOldScene" } ] }""",
        "IfGyroPressentOldScene on 'S': acceGyroOff is not set")]
    [InlineData("""{ "name": "S", "children": [ { "name": "Cam" } ], "components": [ { "type": "IfGyroPressentOldScene", "acceGyroOff": "S/Cam" } ] }""",
        "IfGyroPressentOldScene on 'S': acceGyroOff ('S/Cam') has no ")] // one line for each missing controller
    public void Frames_ReferenceMissing_WarnedOnceNamingComponentObjectAndFieldAndNoException(string objectJson, string warning)
    {
        var t = TestRuntime.WithScene($$"""{ "objects": [ {{objectJson}} ] }""");
        // Motion and an image are both supplied, so a component cannot stay quiet merely because
        // it had no input to work on.
        t.Runtime.MotionSensors.Source = new ScriptedMotion { HasGyroscope = false, Acceleration = new Vec3(0.3f, -0.9f, 0.1f) };
        var camera = new ScriptedCamera("Back");
        camera.DeliverSolid(32, 32, new Rgba32(90, 90, 90));
        t.Runtime.CameraDevices.AddSource(camera);
        t.Run(30);

        var warnings = t.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        // Assert.All passes on an empty list, so this check is what catches a component that says
        // nothing.
        Assert.NotEmpty(warnings);
        Assert.All(warnings, w => Assert.StartsWith(warning, w, StringComparison.Ordinal));
        // A warning repeated every frame would give 30 entries but one distinct text. Different
        // texts may coexist, as in the last row, where each missing controller has its own line.
        Assert.Equal(warnings.Count, warnings.Distinct().Count());
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
