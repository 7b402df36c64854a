using System.Globalization;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Tracking;

public class AcceleroGyroTiltTests
{
    /// <summary>
    /// The invariant culture keeps the decimal point; a culture with a decimal comma would break
    /// the JSON these numbers are pasted into.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds a camera under a rig, plus a label that is used only when the settings name it. The
    /// settings text is pasted straight after the ObjectRotation value, so it must be empty or
    /// begin with a comma.
    /// </summary>
    private static (TestRuntime T, ScriptedMotion Phone, Transform Cam) Build(string settings = "")
    {
        string json = $$"""
            { "objects": [
              { "name": "Rig", "components": [ { "type": "RigidBody" } ], "children": [
                { "name": "Cam", "position": [0, 1.6, 0], "components": [
                  { "type": "Camera" },
                  { "type": "AcceleroGyro", "ObjectRotation": "Rig"{{settings}} } ] } ] },
              { "name": "Label", "components": [ { "type": "TextLabel" } ] }
            ] }
            """;
        var t = TestRuntime.WithScene(json);
        var phone = new ScriptedMotion { HasGyroscope = false };
        t.Runtime.MotionSensors.Source = phone;
        return (t, phone, t.Scene.Find("Rig/Cam")!.Transform);
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    /// <summary>
    /// Angles are -89.9 times the normalised reading, wrapped to 0..360. For (0, -0.5, 0.5) the
    /// unit z is 0.7071, giving -63.57, which reads back as 296.43; an arcsine would give 45
    /// degrees instead.
    /// </summary>
    [Theory]
    //          reading (g)           settled local Euler x, z
    [InlineData(1f, 0f, 0f,           0f,      270.1f)]
    [InlineData(-1f, 0f, 0f,          0f,      89.9f)]
    [InlineData(0f, -1f, 0f,          0f,      0f)]
    [InlineData(0f, -0.5f, 0.5f,      296.43f, 0f)]
    [InlineData(0.5f, -0.5f, 0f,      0f,      296.43f)]
#pragma warning restore IDE0055
    public void Frame_SteadyReading_PitchAndRollSettleLinearInTheUnitReading(float ax, float ay, float az, float pitch, float roll)
    {
        var (t, phone, cam) = Build();
        phone.Acceleration = new Vec3(ax, ay, az);
        // Three seconds are 180 frames, after which the smoothing remainder is far below the one
        // decimal compared.
        t.RunFor(3f);
        Vec3 e = cam.LocalEulerAngles;
        Assert.Equal(pitch, e.X, 1);
        Assert.Equal(roll, e.Z, 1);
    }

    /// <summary>
    /// The rig comes under the head, keeping its own height (the head stands at eye height above the rig's feet), and its
    /// mover takes the shape of the rig's capsule, so that both stand on the same feet.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_RigMadeDynamicWithoutGravityUnderTheHeadAtItsOwnHeightWithACharacterMover(bool capsule)
    {
        string shape = capsule ? """{ "type": "CapsuleCollider", "Center": [0, 0.8, 0], "Radius": 0.3, "Height": 1.8 }, """ : "";
        var t = TestRuntime.WithScene($$"""
            { "objects": [
              { "name": "Rig", "position": [2, 0.5, 3], "components": [ {{shape}}{ "type": "RigidBody", "IsKinematic": true, "UseGravity": true } ] },
              { "name": "Head", "position": [-1, 1.6, 4], "components": [ { "type": "Camera" }, { "type": "AcceleroGyro", "ObjectRotation": "Rig" } ] }
            ] }
            """);
        t.Runtime.MotionSensors.Source = new ScriptedMotion { HasGyroscope = false, Acceleration = new Vec3(0f, -1f, 0f) };
        t.Run(1, 1f / 60f);

        SceneObject rig = t.Scene.Find("Rig")!;
        RigidBody body = rig.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.False(body.UseGravity);
        CharacterMover mover = rig.GetComponent<CharacterMover>()!;
        // Under the head on frame 1 at the rig's own height, less one frame of the mover's own fall.
        Vec3 at = rig.Transform.Position;
        Assert.Equal((-1f, 4f), (at.X, at.Z));
        Assert.InRange(at.Y, 0.49f, 0.5f);
        if (capsule) Assert.Equal((new Vec3(0f, 0.8f, 0f), 0.3f, 1.8f), (mover.Center, mover.Radius, mover.Height));
        else Assert.Equal((new Vec3(0f, 0.9f, 0f), 0.4f, 1.8f), (mover.Center, mover.Radius, mover.Height));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void Frame_At60FramesPerSecond_RollSmoothsAt10AndPitchAt15PerSecond(int frames)
    {
        var (t, phone, cam) = Build();
        // This reading already has length 1, so normalising leaves 0.6 and 0.8 as they are.
        phone.Acceleration = new Vec3(0.6f, 0f, 0.8f);
        t.Run(frames, 1f / 60f);

        // Targets: −89.9 × the unit reading's x (roll) and z (pitch); each frame keeps 1 − dt × speed of the old value.
        float roll = -89.9f * 0.6f * (1f - MathF.Pow(1f - 10f / 60f, frames));
        // After one frame roll is -53.94 × 1/6 = -8.99 and pitch is -71.92 × 1/4 = -17.98; after
        // two they are -16.48 and -31.47.
        float pitch = -89.9f * 0.8f * (1f - MathF.Pow(1f - 15f / 60f, frames));
        Vec3 e = cam.LocalEulerAngles;
        // Adding 180 before the wrap and taking it off afterwards maps 0..360 to -180..180, so
        // 351.01 compares as -8.99.
        Assert.Equal(pitch, Rotation.Wrap360(e.X + 180f) - 180f, 0.01f);
        Assert.Equal(roll, Rotation.Wrap360(e.Z + 180f) - 180f, 0.01f);
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    /// <summary>
    /// The expected turns equal raw x × factor × 0.11 for VR and x × factor × 0.02 for hand-held,
    /// added when both fire: 0.35 with factors of 10 gives 0.385 + 0.07 = 0.455.
    /// </summary>
    [Theory]
    //   VR    hand  reading x, y    sensVR  sens  factorVR factor  turn (degrees in one frame)
    [InlineData(true,  false, 0.5f,  -0.866f, 0f,   0f,   10f,  0f,  0.55f)]   // unset VR threshold: turns by the sign of A.x
    [InlineData(true,  false, -0.5f, -0.866f, 0f,   0f,   10f,  0f,  -0.55f)]
    [InlineData(true,  false, 1f,    -1f,     0.3f, 0f,   10f,  0f,  1.1f)]    // tilt 0.707 tested, raw A.x 1 turns
    [InlineData(true,  false, 0.2f,  -0.98f,  0.3f, 0f,   10f,  0f,  0f)]      // inside the VR band
    [InlineData(true,  true,  0.5f,  -0.866f, 0.3f, 0.4f, 10f,  10f, 0.55f)]   // VR fires, c becomes 0.3, hand-held does not
    [InlineData(true,  true,  0.35f, -0.937f, 0.3f, 0.2f, 10f,  10f, 0.455f)]  // both fire
    [InlineData(false, true,  -0.5f, -0.866f, 0f,   0.4f, 0f,   10f, -0.1f)]
    [InlineData(false, true,  0.3f,  -0.954f, 0f,   0.4f, 0f,   10f, 0f)]
    [InlineData(true,  true,  0.5f,  -0.866f, 0f,   0f,   0f,   0f,  0f)]      // unset speed factors: no turn
#pragma warning restore IDE0055
    public void Frame_SidewaysTilt_TurnsTheTrackedCameraByTheTuning(bool vr, bool hand, float ax, float ay,
        float sensVR, float sens, float factorVR, float factor, float expectedTurn)
    {
        var (t, phone, cam) = Build($$"""
            , "nonecameraVR": {{(vr ? "true" : "false")}}, "nonecamera": {{(hand ? "true" : "false")}},
              "NocamSensivityVR": {{F(sensVR)}}, "NocamSensivity": {{F(sens)}},
              "NoCamSpeedFactorVR": {{F(factorVR)}}, "NoCamSpeedFactor": {{F(factor)}}
            """);
        phone.Acceleration = new Vec3(ax, ay, 0f);
        // A frame time of 0 keeps pitch and roll at 0, so the turn reads back exactly as the Euler y angle.
        t.Runtime.Step(0f);
        // The turn is an amount per frame that does not scale with frame time, so it shows even
        // after a step of 0 seconds.
        float turned = Rotation.Wrap360(cam.LocalEulerAngles.Y + 180f) - 180f;
        Assert.Equal(expectedTurn, turned, 3);
        Assert.Equal(0f, Rotation.Wrap360(cam.LocalEulerAngles.Z + 180f) - 180f, 3);
    }

    [Theory]
    [InlineData("Label", true, "(0.1, -0.9, 0.3)")]
    [InlineData("", false, null)]
    public void Frame_ShowAcceData_ShowsTheReadingOrTurnsItselfOffWithoutALabel(string label, bool staysOn, string? shown)
    {
        // An empty label leaves the Texto key out of the JSON altogether; the scene still holds
        // the Label object.
        string texto = label.Length > 0 ? $$""", "Texto": "{{label}}" """ : "";
        var (t, phone, cam) = Build(""", "ShowAcceData": true""" + texto);
        // The readout rounds to one decimal, so 0.12, -0.91 and 0.28 show as 0.1, -0.9 and 0.3.
        phone.Acceleration = new Vec3(0.12f, -0.91f, 0.28f);
        // The second frame shows that the missing label is logged once and not on each frame.
        t.Run(2);
        var gyro = cam.SceneObject.GetComponent<Walkthrough.Tracking.AcceleroGyro>()!;
        Assert.Equal(staysOn, gyro.ShowAcceData);
        if (shown != null) Assert.Equal(shown, t.Scene.Find("Label")!.GetComponent<TextLabel>()!.Text);
        else Assert.Single(t.Log.Lines, l => l.Contains("ShowAcceData is set but Texto is not a label", StringComparison.Ordinal));
    }
}
