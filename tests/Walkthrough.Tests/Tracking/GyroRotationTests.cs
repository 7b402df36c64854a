/*
 * Checks how GyroRotation turns a camera from the attitude of a scripted phone. Build loads a
 * one-camera scene and connects the phone; each test then sets an attitude before stepping frames,
 * since the first frame takes the device heading as the reference for the camera's own heading.
 * Pitch follows the device directly, while heading shows only the turn since the last attaching,
 * which recurs when the TimeCorrection countdown runs out. The countdown is read back from the
 * "time : " log lines, which is how attachings are counted.
 */
using System.Globalization;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Tracking;

public class GyroRotationTests
{
    /// <summary>
    /// Numbers go into the JSON in the invariant culture, because a decimal comma would break it.
    /// The default filter factor of 1 lets the camera reach its target within one frame, so tests
    /// without smoothing can compare exact angles.
    /// </summary>
    private static (TestRuntime T, ScriptedMotion Phone, Transform Cam) Build(float cameraHeading, float filterFactor = 1f, float timeCorrection = 15f)
    {
        string json = $$"""
            { "objects": [ { "name": "Cam", "rotation": [0, {{cameraHeading.ToString(CultureInfo.InvariantCulture)}}, 0],
                "components": [ { "type": "GyroRotation",
                  "FilterFactor": {{filterFactor.ToString(CultureInfo.InvariantCulture)}},
                  "TimeCorrection": {{timeCorrection.ToString(CultureInfo.InvariantCulture)}} } ] } ] }
            """;
        var t = TestRuntime.WithScene(json);
        var phone = new ScriptedMotion { HasGyroscope = true };
        t.Runtime.MotionSensors.Source = phone;
        t.Runtime.MotionSensors.GyroscopeEnabled = true;
        return (t, phone, t.Scene.Find("Cam")!.Transform);
    }

    /// <summary>Heading of the forward direction, degrees in [0, 360): 0 along +z, 90 along +x.</summary>
    private static float Heading(Transform t) => Rotation.Wrap360(MathF.Atan2(t.Forward.X, t.Forward.Z) * Rotation.RadToDeg);

    /// <summary>Pitch of the forward direction, degrees; positive looks down.</summary>
    private static float Pitch(Transform t) => -MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * Rotation.RadToDeg;

    /// <summary>
    /// Shortest distance between two headings, from 0 to 180, so values on either side of north
    /// compare as close: 359.9 and 0.1 give 539.8, wrapped to 179.8, hence 0.2.
    /// </summary>
    private static float AngleBetween(float a, float b) => MathF.Abs(Rotation.Wrap360(a - b + 180f) - 180f);

#pragma warning disable IDE0055 // the table is aligned by hand
    [Theory]
    //         camera  phone pitch heading roll
    [InlineData(30f,   0f,   0f,     0f)]
    [InlineData(30f,   0f,   120f,   0f)]
    [InlineData(-75f,  20f,  -40f,   0f)]
    [InlineData(200f,  -30f, 75f,    10f)]
#pragma warning restore IDE0055
    public void Start_DeviceStill_TargetHeadingIsTheCameraHeadingAndPitchFollowsTheDevice(float cameraHeading, float pitch, float heading, float roll)
    {
        var (t, phone, cam) = Build(cameraHeading);
        phone.Attitude = DeviceAttitude.FromView(pitch, heading, roll);
        t.Run(1);
        // The expected heading is wrapped because Heading returns 0 to 360: a camera at -75 must
        // read 285, whatever heading the device has. Roll turns the view about its forward
        // direction, so it changes neither angle.
        Assert.True(AngleBetween(Rotation.Wrap360(cameraHeading), Heading(cam)) < 0.01f, $"heading {Heading(cam)}");
        Assert.Equal(pitch, Pitch(cam), 2);
    }

    [Fact]
    public void Frame_DeviceTurnsRight_CameraTurnsRightByTheSameAngle()
    {
        var (t, phone, cam) = Build(cameraHeading: 30f);
        // The first pass makes device heading 10 the reference and the last reaches 70, so the
        // camera turns by 60, from 30 to 90.
        for (int i = 0; i <= 60; i++)
        {
            phone.Attitude = DeviceAttitude.FromView(0f, 10f + i, 0f);
            t.Run(1);
        }
        Assert.True(AngleBetween(90f, Heading(cam)) < 0.01f, $"heading {Heading(cam)}");
    }

    [Fact]
    public void Frame_AtRestAcrossTheFifteenSecondReattach_DoesNotTurn()
    {
        var (t, phone, cam) = Build(cameraHeading: 30f, filterFactor: 0.2f);
        phone.Attitude = DeviceAttitude.FromView(10f, 50f, 0f);
        // Stops half a second short of the 15 second countdown, long enough for the 0.2 filter to
        // settle; the next second then crosses exactly one attaching.
        t.RunFor(14.5f);
        Quat before = cam.Rotation;
        int reattachesBefore = Reattaches(t);
        t.RunFor(1f);
        Assert.Equal(reattachesBefore + 1, Reattaches(t));
        Assert.True(Rotation.Angle(before, cam.Rotation) < 0.01f, $"turned {Rotation.Angle(before, cam.Rotation)} degrees");

        // The attaching did happen: the device turns 40° to the right just before the next one, at 30 s. The camera
        // covers a fifth of the rest each frame, and the attaching takes the heading it has reached as its new
        // reference, so from then on it stays there, short of the 70° it would otherwise reach.
        t.RunFor(14.4f);
        Assert.True(AngleBetween(30f, Heading(cam)) < 0.01f, $"heading {Heading(cam)}");
        phone.Attitude = DeviceAttitude.FromView(10f, 90f, 0f);
        // The turn comes at 29.9 seconds, so about six frames pass before the attaching: 40 × (1 −
        // 0.8^6) is about 29.5 degrees, which puts the camera near 59.5. The range leaves room for
        // a frame more or less.
        t.RunFor(0.5f);
        float reached = Heading(cam);
        Assert.InRange(reached, 40f, 69f);
        // Two more seconds would close the rest of the way to 70 if the reference had not moved.
        t.RunFor(2f);
        Assert.True(AngleBetween(reached, Heading(cam)) < 0.01f, $"heading went on from {reached} to {Heading(cam)}");
    }

    /// <summary>How many frames logged a countdown at or below 0, each followed by an attaching.</summary>
    private static int Reattaches(TestRuntime t) =>
        t.Log.Lines.Count(l => l.StartsWith("time : ", StringComparison.Ordinal) && float.Parse(l["time : ".Length..], CultureInfo.InvariantCulture) <= 0f);

#pragma warning disable IDE0055 // the table is aligned by hand
    /// <summary>
    /// The factor acts as if limited to 0 through 1: 2 covers no more than the full 40 degrees, and
    /// -1 does not move the camera backwards.
    /// </summary>
    [Theory]
    //          filter  pitch after one frame
    [InlineData(1f,     40f)]
    [InlineData(2f,     40f)]
    [InlineData(0.5f,   20f)]
    [InlineData(0f,     0f)]
    [InlineData(-1f,    0f)]
#pragma warning restore IDE0055
    public void Frame_DeviceTiltsDown_CameraCoversFilterFactorOfTheWayPerFrame(float filterFactor, float expectedPitch)
    {
        var (t, phone, cam) = Build(cameraHeading: 30f, filterFactor);
        phone.Attitude = DeviceAttitude.FromView(0f, 0f, 0f);
        // Settles the reference at pitch 0 first, so the next frame alone measures the filter: 0.5
        // of 40 gives 20.
        t.Run(1);
        phone.Attitude = DeviceAttitude.FromView(40f, 0f, 0f);
        t.Run(1);
        Assert.Equal(expectedPitch, Pitch(cam), 2);
        Assert.True(AngleBetween(30f, Heading(cam)) < 0.01f);
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    /// <summary>
    /// With 15 the 91 frames last about 1.5 seconds, so no later attaching interferes and the
    /// camera reaches 30 + 90 = 120. At 0 or below, each frame takes the current device heading as
    /// the new reference, which cancels the turn and leaves 30.
    /// </summary>
    [Theory]
    //          timeCorrection  heading after the device turned 90 degrees right
    [InlineData(15f,            120f)]
    [InlineData(0f,             30f)]
    [InlineData(-5f,            30f)]
#pragma warning restore IDE0055
    public void Frame_TimeCorrectionNotAboveZero_ReattachesEveryFrameSoDeviceHeadingNeverShows(float timeCorrection, float expectedHeading)
    {
        var (t, phone, cam) = Build(cameraHeading: 30f, timeCorrection: timeCorrection);
        for (int i = 0; i <= 90; i++)
        {
            // Only the last frame tilts, so the pitch check shows that attaching on that very
            // frame does not hold pitch back.
            phone.Attitude = DeviceAttitude.FromView(i == 90 ? 25f : 0f, i, 0f);
            t.Run(1);
        }
        Assert.True(AngleBetween(expectedHeading, Heading(cam)) < 0.01f, $"heading {Heading(cam)}");
        // The pitch still follows the device.
        Assert.Equal(25f, Pitch(cam), 2);
        if (timeCorrection <= 0f) Assert.Equal(91, Reattaches(t));
    }

    [Fact]
    public void TimeLine_EveryFrame_ReadsAsInterpolatedAndAllocatesNothingForASinkThatTakesSpans()
    {
        var (t, _, _) = Build(0f);
        var console = new Walkthrough.Core.Logging.ConsoleLogSink(useColours: false) { MinimumLevel = Walkthrough.Core.Logging.LogLevel.Error };
        t.Runtime.Log.AddSink(console);
        t.Run(120);
        string line = t.Log.Lines[^1];
        float countdown = float.Parse(line["time : ".Length..], CultureInfo.InvariantCulture);
        // 120 frames take 2 seconds off the 15, leaving about 13; the margin allows for float
        // rounding and a frame's difference.
        Assert.InRange(countdown, 12.9f, 13.1f);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"time : {countdown}"), line);

        // The memory log keeps its lines, which itself allocates, so it must go before the
        // measurement and only after its last line has been read.
        t.Runtime.Log.RemoveSink(t.Log);
        Assert.Equal(0, Allocations.Least(() => t.Run(600)));
    }
}
