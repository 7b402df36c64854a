using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Navigation;

/// <summary>A walkable surface of the next scene over the same model at the same place, with the same settings, takes over the bake of the scene before.</summary>
public class BakeHandoverTests
{
    /// <summary>A runtime whose store holds a 20 × 20 m floor quad facing up at y 0 as "floor".</summary>
    private static TestRuntime WithFloorModel()
    {
        using var files = new ModelFiles();
        Model model = ModelLoader.Load(files.Write("floor.obj", "v -10 0 -10\nv 10 0 -10\nv 10 0 10\nv -10 0 10\nf 1 4 3 2\n"));
        var t = new TestRuntime();
        t.Runtime.Models.Add("floor", model);
        return t;
    }

    private static NavMeshSurface FirstScene(TestRuntime t)
    {
        Scene first = t.Runtime.NewScene("first");
        SceneObject floor = first.CreateObject("Floor");
        floor.AddComponent<Walkthrough.Platform.Rendering.Renderer>().Model = "floor";
        floor.AddComponent<MeshCollider>();
        NavMeshSurface surface = first.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        surface.CellSize = 0.25f;
        surface.Bake();
        return surface;
    }

    /// <summary>Loads a scene of the floor model and a surface of <paramref name="cell"/> m cells, and a box on the floor when asked; returns the surface.</summary>
    private static NavMeshSurface LoadNext(TestRuntime t, float cell, bool box)
    {
        string extra = box ? """, {"name": "Crate", "position": [0, 0.5, 0], "components": [{"type": "BoxCollider"}]}""" : "";
        string cellText = FormattableString.Invariant($"{cell}");
        t.Runtime.Catalog.AddText("next", $$"""
            {"name": "next", "objects": [
              {"name": "Floor", "components": [{"type": "Renderer", "Model": "floor"}, {"type": "MeshCollider"}]},
              {"name": "Navigation", "components": [{"type": "NavMeshSurface", "CellSize": {{cellText}}}]}{{extra}}]}
            """);
        Assert.True(t.Runtime.LoadSceneNow("next"), string.Join("\n", t.Log.Lines));
        return t.Scene.Find("Navigation")!.GetComponent<NavMeshSurface>()!;
    }

    [Fact]
    public void NextScene_SameSolidsAndSettings_TakesTheBakeOverAndWalksAsAFreshBake()
    {
        TestRuntime t = WithFloorModel();
        int before = FirstScene(t).WalkableNodeCount;
        NavMeshSurface next = LoadNext(t, 0.25f, box: false);
        Assert.Equal(1, t.Runtime.Navigation.HandedOverCount);
        Assert.Equal(before, next.WalkableNodeCount);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(-8f, 0f, -8f), new Vec3(8f, 0f, 8f), corners));
        Assert.Equal(new Vec3(8f, 0f, 8f).X, corners[^1].X, 1);
        int handed = next.WalkableNodeCount, rectangles = next.RectangleCount;
        next.Bake();
        Assert.Equal((handed, rectangles), (next.WalkableNodeCount, next.RectangleCount));
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.25f, true)]
    public void NextScene_OtherSettingsOrAnotherSolid_BakesItsOwn(float cell, bool box)
    {
        TestRuntime t = WithFloorModel();
        int before = FirstScene(t).WalkableNodeCount;
        NavMeshSurface next = LoadNext(t, cell, box);
        Assert.Equal(0, t.Runtime.Navigation.HandedOverCount);
        Assert.NotEqual(before, next.WalkableNodeCount);
    }
}
