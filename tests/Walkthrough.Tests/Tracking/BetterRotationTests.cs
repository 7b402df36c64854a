using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Tracking;

public class BetterRotationTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Tracked" },
          { "name": "Corrected", "components": [ { "type": "BetterRotation", "CameraToCorrect": "Tracked", "CorrectedCamera": "Corrected",
              "EnabledGravity": true } ] } ] }
        """;

    /// <summary>Equal rotations up to float rounding (a tenth of a degree apart is far from equal here).</summary>
    private static bool Same(Quat a, Quat b)
    {
        if (Quat.Dot(a, b) < 0f) b = Quat.Negate(b);
        Quat d = a - b;
        return MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Max(MathF.Abs(d.Z), MathF.Abs(d.W))) < 2e-5f;
    }

    private static Vec3 Axis(char axis) => axis switch { 'x' => Vec3.UnitX, 'y' => Vec3.UnitY, _ => Vec3.UnitZ };

#pragma warning disable IDE0055 // the table is aligned by hand
    [Theory]
    //         axis  degrees/frame  frame time  last frame whose rotation reached the corrected camera
    [InlineData('y', 0.1f,          1f / 60f,   1)]  // below 0.15 against the frame before: only the first sample (against 0) copies
    [InlineData('y', 0.2f,          1f / 60f,   59)] // every second frame is a sampling moment, and each copies
    [InlineData('z', 0.1f,          1f / 60f,   1)]
    [InlineData('z', 0.2f,          1f / 60f,   59)]
    [InlineData('x', 0.4f,          1f / 60f,   1)]  // x has three times the threshold: 0.45
    [InlineData('x', 0.5f,          1f / 60f,   59)]
    [InlineData('y', 0.1f,          1f / 30f,   60)] // every frame samples against the first reference (0, 0, 0)
    [InlineData('y', 0.1f,          0.02f,      60)]
#pragma warning restore IDE0055
    public void Frame_TrackedCameraTurnsSteadily_RotationCopiedOnlyPastTheDeadBandAtSamplingMoments(char axis, float perFrame, float frameTime, int lastCopied)
    {
        var t = TestRuntime.WithScene(Scene);
        Transform tracked = t.Scene.Find("Tracked")!.Transform;
        Transform corrected = t.Scene.Find("Corrected")!.Transform;
        var rotations = new Quat[61];
        for (int frame = 1; frame <= 60; frame++)
        {
            rotations[frame] = Rotation.Euler(Axis(axis) * (10f + frame * perFrame));
            tracked.Rotation = rotations[frame];
            tracked.Position = new Vec3(frame, 1.5f, -frame);
            t.Run(1, frameTime);
            Assert.Equal(tracked.Position, corrected.Position);
        }
        Assert.True(Same(rotations[lastCopied], corrected.Rotation), $"corrected is {corrected.EulerAngles}, frame {lastCopied} was {rotations[lastCopied]}");
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    [Theory]
    //         heading of frames 1, 2, 3        expected corrected heading
    [InlineData(359.85f, 359.95f, 0.05f,     0.05f)]   // through 0/360: seen as a change of nearly 360 degrees
    [InlineData(359.85f, 359.95f, 359.99f,   359.85f)] // 0.04: inside the dead band
#pragma warning restore IDE0055
    public void Frame_HeadingPassesThroughZero_IsCopied(float first, float second, float third, float expected)
    {
        var t = TestRuntime.WithScene(Scene);
        Transform tracked = t.Scene.Find("Tracked")!.Transform;
        Transform corrected = t.Scene.Find("Corrected")!.Transform;
        foreach (float heading in new[] { first, second, third })
        {
            tracked.EulerAngles = new Vec3(0f, heading, 0f);
            t.Run(1);
        }
        Assert.True(Same(Rotation.Euler(0f, expected, 0f), corrected.Rotation), $"corrected is {corrected.EulerAngles}");
    }

    [Theory]
    // axis, whether the threshold sits one float step below the change (else exactly on it)
    [InlineData('x', false)]
    [InlineData('x', true)]
    [InlineData('y', false)]
    [InlineData('y', true)]
    [InlineData('z', false)]
    [InlineData('z', true)]
    public void Frame_ChangeExactlyAtTheThreshold_IsNotCopied(char axis, bool thresholdBelow)
    {
        var t = TestRuntime.WithScene(Scene);
        Transform tracked = t.Scene.Find("Tracked")!.Transform;
        Transform corrected = t.Scene.Find("Corrected")!.Transform;
        var follower = t.Scene.Find("Corrected")!.GetComponent<BetterRotation>()!;

        // Frames of 1/30 s: every frame samples against the first reference (0, 0, 0), so the change is the angle read back.
        float change = 0f, sens = 0f;
        for (float degrees = 0.3f; degrees < 0.6f && sens == 0f; degrees += 0.001f)
        {
            tracked.Rotation = Rotation.Euler(Axis(axis) * degrees);
            change = axis switch { 'x' => tracked.EulerAngles.X, 'y' => tracked.EulerAngles.Y, _ => tracked.EulerAngles.Z };
            // The x threshold is 3 × SensValue, computed at start: find a SensValue that makes it exactly the change.
            sens = axis != 'x' ? change : ThirdOf(change);
        }
        Assert.True(sens > 0f, "no angle whose threshold is exactly representable");
        if (thresholdBelow) sens = axis != 'x' ? MathF.BitDecrement(sens) : BelowAThirdOf(change);
        follower.SensValue = sens;

        t.Run(1, 1f / 30f);

        Assert.Equal(thresholdBelow, !Same(Quat.Identity, corrected.Rotation));
    }

    /// <summary>A float s with 3 × s exactly <paramref name="v"/> in float arithmetic, or 0 when there is none near v / 3.</summary>
    private static float ThirdOf(float v)
    {
        float s = v / 3f;
        foreach (float c in new[] { s, MathF.BitDecrement(s), MathF.BitIncrement(s) })
            if (c * 3f == v) return c;
        return 0f;
    }

    /// <summary>The largest float s near v / 3 with 3 × s below <paramref name="v"/>.</summary>
    private static float BelowAThirdOf(float v)
    {
        float s = MathF.BitIncrement(v / 3f);
        while (s * 3f >= v) s = MathF.BitDecrement(s);
        return s;
    }

    [Fact]
    public void Start_AddsARigidBodyWithTheAuthoredFlags()
    {
        var t = TestRuntime.WithScene(Scene);
        t.Run(1);
        RigidBody body = t.Scene.Find("Corrected")!.GetComponent<RigidBody>()!;
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
    }
}
