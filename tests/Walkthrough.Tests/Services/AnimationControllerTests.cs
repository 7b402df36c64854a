/*
 * Checks how an animation controller turns named boolean parameters into reactions on its scene
 * object: growing, tinting, bobbing and spinning. All tests but the last call Load for a fresh
 * runtime and marker, set a parameter, run frames and read the transform or renderer. The last one
 * builds its object in code, because it needs one without a renderer.
 */
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Animation;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Services;

public sealed class AnimationControllerTests
{
    /// <summary>
    /// Three reactions share PointerEnter, so one SetBool drives scale, tint and bob together.
    /// Resting at scale 2 and height 1 means that a reset to plain defaults would not pass for a
    /// return to rest.
    /// </summary>
    private const string MarkerScene = """
        {
          "objects": [
            { "name": "Marker", "scale": [2, 2, 2], "position": [0, 1, 0],
              "components": [
                { "type": "Renderer", "Color": "white" },
                { "type": "AnimationController", "Reactions": [
                    { "Parameter": "PointerEnter", "Kind": "Scale", "Amount": 0.5, "FadeTime": 0.2 },
                    { "Parameter": "PointerEnter", "Kind": "Tint", "Amount": 1, "Color": "red", "FadeTime": 0 },
                    { "Parameter": "PointerEnter", "Kind": "Bob", "Amount": 0.2, "Speed": 1 },
                    { "Parameter": "Spinning", "Kind": "Spin", "Speed": 90, "FadeTime": 0 } ] } ] }
          ]
        }
        """;

    private static (TestRuntime t, SceneObject marker, AnimationController anim) Load()
    {
        TestRuntime t = TestRuntime.WithScene(MarkerScene);
        SceneObject marker = t.Scene.Find("Marker")!;
        t.Run(1);
        return (t, marker, marker.GetComponent<AnimationController>()!);
    }

    [Fact]
    public void SetBool_ThenGetBool_ReadsBack_UnknownIsFalse()
    {
        (_, _, AnimationController anim) = Load();

        anim.SetBool("PointerEnter", true);

        Assert.True(anim.GetBool("PointerEnter"));
        Assert.False(anim.GetBool("NeverSet"));
    }

    [Fact]
    public void PointerEnterTrue_MarkerGrowsAndTints_FalseReturnsItToRest()
    {
        (TestRuntime t, SceneObject marker, AnimationController anim) = Load();

        anim.SetBool("PointerEnter", true);
        t.Run(30);
        // Growth is relative to rest: 2 × (1 + 0.5) = 3. Thirty frames last half a second, well
        // past the 0.2 s fade.
        Assert.Equal(3f, marker.Transform.LocalScale.X, 4);
        Assert.Equal(Color.Red, marker.GetComponent<Renderer>()!.Color);

        anim.SetBool("PointerEnter", false);
        t.Run(30);
        Assert.Equal(new Vec3(2f, 2f, 2f), marker.Transform.LocalScale);
        Assert.Equal(Color.White, marker.GetComponent<Renderer>()!.Color);
        Assert.Equal(1f, marker.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void PointerEnterTrue_MarkerBobsAboveItsRestHeight()
    {
        (TestRuntime t, SceneObject marker, AnimationController anim) = Load();

        anim.SetBool("PointerEnter", true);
        t.Run(30);

        float y = marker.Transform.LocalPosition.Y;
        // Rest height 1 plus the amount 0.2 gives a top of 1.2, with a little room for float
        // rounding.
        Assert.InRange(y, 1.05f, 1.2001f);
    }

    [Fact]
    public void SpinParameter_TurnsAboutVerticalAtItsSpeed_StopsWhenFalse()
    {
        (TestRuntime t, SceneObject marker, AnimationController anim) = Load();

        anim.SetBool("Spinning", true);
        t.Run(60);
        anim.SetBool("Spinning", false);
        t.Run(60);

        // One second at 90 degrees per second gives 90; the second run would make it 180 if the
        // spin went on. The turn is kept, not undone as scale and tint are.
        Assert.Equal(90f, marker.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Deactivated_WhileReacting_ObjectBackAtRest_ParametersFalseOnceActiveAgain()
    {
        (TestRuntime t, SceneObject marker, AnimationController anim) = Load();
        anim.SetBool("PointerEnter", true);
        t.Run(30);

        marker.SetActive(false);

        // No frame has run since SetActive(false), so that call itself has to restore the rest
        // state.
        Assert.Equal(new Vec3(2f, 2f, 2f), marker.Transform.LocalScale);
        Assert.Equal(Color.White, marker.GetComponent<Renderer>()!.Color);
        Assert.Equal(1f, marker.Transform.LocalPosition.Y, 5);
        // The parameter outlives deactivation and is cleared on the next activation, or the
        // reactions would start again in the frames below.
        Assert.True(anim.GetBool("PointerEnter"));
        marker.SetActive(true);
        Assert.False(anim.GetBool("PointerEnter"));
        t.Run(5);
        Assert.Equal(new Vec3(2f, 2f, 2f), marker.Transform.LocalScale);
    }

    [Fact]
    public void TintWithoutRenderer_LogsOneLineAndOtherReactionsStillRun()
    {
        var t = new TestRuntime();
        SceneObject o = t.Runtime.NewScene().CreateObject("Bare");
        AnimationController anim = o.AddComponent<AnimationController>();
        anim.Reactions.Add(new AnimationReaction { Parameter = "On", Kind = ReactionKind.Tint });
        anim.Reactions.Add(new AnimationReaction { Parameter = "On", Kind = ReactionKind.Scale, Amount = 1f, FadeTime = 0f });
        anim.SetBool("On", true);

        t.Run(5);

        // Five frames with the tint on must give one line, not one per frame.
        Assert.Single(t.Log.Lines, l => l.Contains("no Renderer", StringComparison.Ordinal));
        Assert.Equal(2f, o.Transform.LocalScale.X, 4);
    }
}
