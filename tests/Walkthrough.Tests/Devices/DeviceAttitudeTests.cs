/*
 * Checks DeviceAttitude.FromGravity, which makes a phone attitude from gravity alone. GravityFor
 * and FromView supply the input for a known pitch and roll, and the result is checked by turning
 * phone axes into the world and by comparing it with the FromView attitude of heading 0.
 */
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Tests.Devices;

public sealed class DeviceAttitudeTests
{
    [Theory]
    // pitch (down), roll of the phone: tilted both ways, the tilt alone has no heading
    [InlineData(0f, 0f)]
    [InlineData(-20f, 0f)]
    [InlineData(-20f, 14f)]
    [InlineData(35f, -25f)]
    [InlineData(-60f, 40f)]
    public void FromGravity_TiltedPhone_GravityDownAndTheBackLooksNorth(float pitch, float roll)
    {
        Vec3 gravity = DeviceAttitude.GravityFor(DeviceAttitude.FromView(pitch, 70f, roll));

        // The length is 1.03 times what GravityFor gave, so the result may depend only on
        // gravity's direction. The heading of 70 is lost in gravity and comes back as 0.
        Quat attitude = DeviceAttitude.FromGravity(gravity * 1.03f);

        Vec3 down = Vec3.Transform(Vec3.Normalize(gravity), attitude);
        Vec3 back = Vec3.Transform(new Vec3(0f, 0f, -1f), attitude);
        Assert.True(Vec3.Distance(DeviceAttitude.ReferenceDown, down) < 1e-4f, $"gravity turns to {down}");
        Assert.True(MathF.Abs(back.X) < 1e-4f && back.Y > 0f, $"the phone's back looks along {back}");
        // The view it gives has the phone's pitch and roll and heading 0.
        Assert.True(Rotation.Angle(DeviceAttitude.FromView(pitch, 0f, roll), attitude) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f)]
    public void FromGravity_PhoneLyingFlat_TopLooksNorth(float gx, float gy, float gz)
    {
        // Lying flat, the back points straight down or up and has no heading, so the top edge has
        // to carry north instead.
        Quat attitude = DeviceAttitude.FromGravity(new Vec3(gx, gy, gz));

        Vec3 top = Vec3.Transform(Vec3.UnitY, attitude);
        Assert.True(MathF.Abs(top.X) < 1e-4f && top.Y > 0.999f, $"the phone's top looks along {top}");
    }
}
