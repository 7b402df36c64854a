using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.World;

/// <summary>Small things a visitor notices in the shipped scenes.</summary>
public sealed class WalkThroughDetailsTests
{
    private const float Frame = 1f / 60f;

    private static TestRuntime Load(string scene)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene), string.Join("\n", t.Log.Lines));
        t.Run(1, Frame);
        return t;
    }

    [Fact]
    public void Garden_GazeboRoof_StandsOnTheEaveWithNothingHangingBelowIt()
    {
        TestRuntime t = Load("garden");
        Transform roof = t.Scene.Find("Gazebo/Roof")!.Transform;
        Transform eave = t.Scene.Find("Gazebo/Eave")!.Transform;
        Renderer r = roof.SceneObject.GetComponent<Renderer>()!;
        Assert.NotNull(r.Model);
        Model dome = t.Runtime.Models.Get(r.Model!)!;
        Assert.NotNull(dome);

        float eaveTop = eave.Position.Y + eave.LossyScale.Y / 2f;
        float roofBottom = roof.Position.Y + dome.BoundsMin.Y * roof.LossyScale.Y;
        float roofWidth = (dome.BoundsMax.X - dome.BoundsMin.X) * roof.LossyScale.X;
        Assert.InRange(roofBottom, eaveTop - 0.01f, eaveTop + 0.01f);
        Assert.InRange(roofWidth, 0.8f * eave.LossyScale.X, eave.LossyScale.X);
        Assert.True(dome.BoundsMax.Y * roof.LossyScale.Y > 0.5f, "the roof is flat, not a dome");
    }
}
