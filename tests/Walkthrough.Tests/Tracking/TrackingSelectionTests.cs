using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Tracking;

public class TrackingSelectionTests
{
    /// <summary>
    /// The leading space here and in the next constant is part of the text looked up in the log.
    /// </summary>
    private const string GyroLine = " selected : accelerogyro disabled, gyrorotation enabled";
    private const string AcceleroLine = " selected : accelerogyro enabled, gyrorotation disabled";
    private const string MouseLine = "disabled sensor rotations, mouse rotation enabled";

    /// <summary>A selector, the tracked camera (camera off, AcceleroGyro off, MoveCamera on, GyroRotation as given) and a corrected camera.</summary>
    private static TestRuntime Build(string selector, bool gyroscope, bool force, bool editor, bool gyroRotationAuthored)
    {
        // The fragment starts with a comma because it continues the property list after
        // acceGyroOff. The old-scene selector gets no correctedcam, which is why the corrected
        // camera stays active in all of its rows.
        string corrected = selector == nameof(IfGyroPresent) ? """, "correctedcam": "Corrected" """ : "";
        // In this raw string double braces insert a value and single braces are plain JSON.
        string json = $$"""
            { "objects": [
              { "name": "Selector", "components": [ { "type": "{{selector}}", "acceGyroOff": "Rig/Cam"{{corrected}},
                  "editorcondition": {{Json(editor)}}, "ForceAccelerometer": {{Json(force)}} } ] },
              { "name": "Rig", "components": [ { "type": "RigidBody" } ], "children": [
                { "name": "Cam", "position": [0, 1.6, 0], "components": [
                  { "type": "Camera", "enabled": false },
                  { "type": "AcceleroGyro", "enabled": false, "ObjectRotation": "Rig" },
                  { "type": "GyroRotation", "enabled": {{Json(gyroRotationAuthored)}} },
                  { "type": "MoveCamera", "ObjectToRotate": "Rig/Cam" } ] } ] },
              { "name": "Corrected", "components": [ { "type": "Camera" } ] }
            ] }
            """;
        var t = TestRuntime.WithScene(json);
        // The sensor is attached after the scene is built but before any frame has run, so the
        // selector already finds it when it starts in the test's first frame.
        t.Runtime.MotionSensors.Source = new ScriptedMotion { HasGyroscope = gyroscope };
        return t;
    }

    private static string Json(bool b) => b ? "true" : "false";

#pragma warning disable IDE0055 // the table is aligned by hand
    [Theory]
    //          selector                  gyro   force  editor authGyro | accelero gyroRot move   camera corrActive sensorOn line
    [InlineData("IfGyroPresent",          true,  false, false, false,     false,   true,   false, true,  false,     true,    GyroLine)]
    [InlineData("IfGyroPresent",          true,  true,  false, false,     true,    false,  false, false, true,      false,   AcceleroLine)]
    [InlineData("IfGyroPresent",          false, false, false, true,      true,    false,  false, false, true,      false,   AcceleroLine)]
    [InlineData("IfGyroPresent",          false, true,  false, true,      true,    false,  false, false, true,      false,   AcceleroLine)]
    [InlineData("IfGyroPresent",          true,  false, true,  true,      false,   true,   true,  false, true,      false,   null)]
    [InlineData("IfGyroPressentOldScene", true,  false, false, false,     false,   false,  false, false, true,      true,    GyroLine)]
    [InlineData("IfGyroPressentOldScene", true,  false, false, true,      false,   true,   false, false, true,      true,    GyroLine)]
    [InlineData("IfGyroPressentOldScene", true,  true,  false, true,      true,    true,   false, false, true,      false,   AcceleroLine)]
    [InlineData("IfGyroPressentOldScene", false, false, false, false,     true,    false,  false, false, true,      false,   AcceleroLine)]
    [InlineData("IfGyroPressentOldScene", false, false, true,  false,     false,   false,  true,  false, true,      false,   null)]
#pragma warning restore IDE0055
    public void Start_DeviceAndFlags_SwitchesExactlyTheExpectedControllers(
        string selector, bool gyroscope, bool force, bool editor, bool gyroRotationAuthored,
        bool accelero, bool gyroRotation, bool move, bool camera, bool correctedActive, bool sensorOn, string? line)
    {
        var t = Build(selector, gyroscope, force, editor, gyroRotationAuthored);
        t.Run(1);

        SceneObject cam = t.Scene.Find("Rig/Cam")!;
        Assert.Equal(accelero, cam.GetComponent<AcceleroGyro>()!.Enabled);
        Assert.Equal(gyroRotation, cam.GetComponent<GyroRotation>()!.Enabled);
        Assert.Equal(move, cam.GetComponent<MoveCamera>()!.Enabled);
        Assert.Equal(camera, cam.GetComponent<Camera>()!.Enabled);
        Assert.Equal(correctedActive, t.Scene.Find("Corrected")!.ActiveSelf);
        Assert.Equal(sensorOn, t.Runtime.MotionSensors.GyroscopeEnabled);
        Assert.Equal(line == GyroLine ? 1 : 0, t.Log.Count(GyroLine));
        Assert.Equal(line == AcceleroLine ? 1 : 0, t.Log.Count(AcceleroLine));
        Assert.Equal(0, t.Log.Count(MouseLine));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level != Walkthrough.Core.Logging.LogLevel.Information);
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    [Theory]
    //          selector                  editor | logged accelero gyroRot move
    [InlineData("IfGyroPresent",          true,    true,  false,   false,  true)]
    [InlineData("IfGyroPresent",          false,   false, true,    false,  false)]
    [InlineData("IfGyroPressentOldScene", true,    true,  false,   true,   true)]
    [InlineData("IfGyroPressentOldScene", false,   false, true,    true,   false)]
#pragma warning restore IDE0055
    public void Editor_CalledAfterStart_SelectsTheMouseCameraOnlyWithEditorCondition(
        string selector, bool editor, bool logged, bool accelero, bool gyroRotation, bool move)
    {
        var t = Build(selector, gyroscope: false, force: false, editor, gyroRotationAuthored: true);
        t.Run(1);
        SceneObject selectorObject = t.Scene.Find("Selector")!;
        if (selector == nameof(IfGyroPresent)) selectorObject.GetComponent<IfGyroPresent>()!.editor();
        else selectorObject.GetComponent<IfGyroPressentOldScene>()!.editor();

        SceneObject cam = t.Scene.Find("Rig/Cam")!;
        Assert.Equal(logged ? 1 : 0, t.Log.Count(MouseLine));
        Assert.Equal(accelero, cam.GetComponent<AcceleroGyro>()!.Enabled);
        Assert.Equal(gyroRotation, cam.GetComponent<GyroRotation>()!.Enabled);
        Assert.Equal(move, cam.GetComponent<MoveCamera>()!.Enabled);
    }

    [Fact]
    public void Start_ReferencesNotSet_OneWarningPerMissingFieldAndNoException()
    {
        var t = TestRuntime.WithScene("""{ "objects": [ { "name": "Selector", "components": [ { "type": "IfGyroPresent" } ] } ] }""");
        t.Runtime.MotionSensors.Source = new ScriptedMotion { HasGyroscope = true };
        t.Run(3);
        Assert.Equal(1, t.Log.Count(GyroLine));
        Assert.Single(t.Log.Lines, l => l.StartsWith("IfGyroPresent on 'Selector': acceGyroOff is not set", StringComparison.Ordinal));
        Assert.Single(t.Log.Lines, l => l.StartsWith("IfGyroPresent on 'Selector': correctedcam is not set", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == Walkthrough.Core.Logging.LogLevel.Error);
    }
}
