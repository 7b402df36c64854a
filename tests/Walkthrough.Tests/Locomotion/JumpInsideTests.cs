using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

/// <summary>Jumping while walking in place keeps the player inside the scene's walls.</summary>
public class JumpInsideTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void House_HoldJumpWhileWalkingInPlaceIntoTheFrontCorner_PlayerStaysInside(bool gyroscope)
    {
        // Looking down into the corner by the front door with the jump key held, then walking in place: the player
        // bounces in the corner and once climbed over the front wall (to y 3.6) and fell.
        const string script = "31.243 phone -5.5 -89.0 -44.8\n67.051 hold space\n67.990 phone -72.8 82.2 41.3\n75.189 hold f\n";
        HeadlessRun run = HeadlessRun.Play("house", script, 90f, gyroscope);

        Vec3 p = run.Position("Player");
        Assert.Equal("house", run.Scene);
        Assert.InRange(p.X, -7.9f, 7.9f);
        Assert.InRange(p.Z, 0.1f, 13.9f);
        Assert.InRange(p.Y, -0.05f, 2.8f);
    }
}
