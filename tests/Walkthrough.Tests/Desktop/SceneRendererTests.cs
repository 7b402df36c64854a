/*
 * Covers two steps before drawing, neither needing a window: choosing renderers and converting
 * coordinates. SceneRenderer.CollectDrawn fills two lists supplied by the caller, opaque and
 * see-through, from the runtime's scene. WorldToGl mirrors z to get from world to GL coordinates,
 * for points and for model matrices, and the two must agree.
 */
using Walkthrough.Core.Mathematics;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

public sealed class SceneRendererTests
{
    /// <summary>
    /// Each object varies one thing: inactive itself, inactive through its parent, renderer
    /// disabled, or an alpha of 0.4 that makes it see-through.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Shown", "components": [ { "type": "Renderer", "Primitive": "Cube" } ] },
          { "name": "Hidden", "active": false, "components": [ { "type": "Renderer" } ] },
          { "name": "Parent", "active": false, "children": [ { "name": "Child", "components": [ { "type": "Renderer" } ] } ] },
          { "name": "Off", "components": [ { "type": "Renderer", "enabled": false } ] },
          { "name": "Glass", "components": [ { "type": "Renderer", "Color": [0.5, 0.7, 1, 0.4] } ] }
        ] }
        """;

    [Fact]
    public void CollectDrawn_LeavesOutInactiveObjectsAndSwitchedOffRenderers()
    {
        TestRuntime t = TestRuntime.WithScene(Scene);
        t.Run(1);
        var opaque = new List<Renderer>();
        var seeThrough = new List<Renderer>();
        SceneRenderer.CollectDrawn(t.Runtime, opaque, seeThrough);
        Assert.Equal(new[] { "Shown" }, opaque.ConvertAll(r => r.SceneObject.Path));
        Assert.Equal(new[] { "Glass" }, seeThrough.ConvertAll(r => r.SceneObject.Path));
    }

    [Fact]
    public void CollectDrawn_ObjectSwitchedOnLater_IsDrawn()
    {
        TestRuntime t = TestRuntime.WithScene(Scene);
        t.Scene.Find("Parent")!.SetActive(true);
        // White is opaque, so Glass must change lists: the choice follows the current colour, not
        // the one loaded.
        t.Scene.Find("Glass")!.GetComponent<Renderer>()!.Color = Color.White;
        var opaque = new List<Renderer>();
        var seeThrough = new List<Renderer>();
        SceneRenderer.CollectDrawn(t.Runtime, opaque, seeThrough);
        // The order is checked too and follows the scene file; Hidden and Off stay out.
        Assert.Equal(new[] { "Shown", "Parent/Child", "Glass" }, opaque.ConvertAll(r => r.SceneObject.Path));
        Assert.Empty(seeThrough);
    }

    [Fact]
    public void WorldToGl_MirrorsZAndKeepsHandedness()
    {
        Assert.Equal(new System.Numerics.Vector3(1, 2, -3), WorldToGl.Point(new Vec3(1, 2, 3)));
        var world = System.Numerics.Matrix4x4.CreateFromQuaternion(Rotation.Euler(10, 30, 0)) * System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3);
        // Model lays its matrix out for column vectors while System.Numerics multiplies row
        // vectors, so it is transposed before use here.
        System.Numerics.Matrix4x4 gl = System.Numerics.Matrix4x4.Transpose(WorldToGl.Model(world));
        // One mirror makes the determinant negative; mirroring both the object's and the world's z
        // cancels out and keeps it positive.
        Assert.True(gl.GetDeterminant() > 0, "the GL model matrix mirrors, which would flip the winding");
        // A world point of the object maps to the mirrored GL point.
        Vec3 local = new(0.5f, -0.2f, 0.7f);
        Vec3 worldPoint = Vec3.Transform(local, world);
        System.Numerics.Vector3 glPoint = System.Numerics.Vector3.Transform(WorldToGl.Point(local), gl);
        Assert.True(System.Numerics.Vector3.Distance(WorldToGl.Point(worldPoint), glPoint) < 1e-5f);
    }
}
