using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

/// <summary>Walls of any thickness and build block line tests and paths wherever the grid's cells happen to fall.</summary>
public class NavWallTests
{
    private const float Radius = 0.4f;

    public enum WallKind
    {
        /// <summary>A box collider.</summary>
        Box,

        /// <summary>A mesh collider of a closed, scaled cube.</summary>
        Cube,

        /// <summary>A mesh collider of the wall's two faces only (a panel, open at the top and the ends).</summary>
        Panels,

        /// <summary>A closed cube mesh that the surface does not walk on (it collects only its own colliders).</summary>
        CubeNotWalkedOn,
    }

    public enum Far
    {
        /// <summary>Nothing else: the grid starts at the floor's corner (−10, −10).</summary>
        None,

        /// <summary>A box 150 m off in +x: the grid grows but its origin stays.</summary>
        East,

        /// <summary>A box 150 m off in −z: the grid's origin moves to z = −150.55, 0.15 m off the floor's cell lines.</summary>
        South,
    }

    /// <summary>A 20 × 20 m floor with a 2 m high wall across x from −5 to 5 centred at <paramref name="wallZ"/>, baked.</summary>
    private static TestRuntime WallScene(WallKind kind, float thickness, Far far, float wallZ)
    {
        var (t, scene) = Empty();
        NavMeshSurface surface = Floor(scene, 20f).AddComponent<NavMeshSurface>();
        if (kind == WallKind.CubeNotWalkedOn) surface.CollectObjects = NavMeshCollectObjects.Children;
        var size = new Vec3(10f, 2f, thickness);
        var center = new Vec3(0f, 1f, wallZ);
        if (kind == WallKind.Box) Box(scene, "Wall", center, size);
        else if (kind is WallKind.Cube or WallKind.CubeNotWalkedOn)
        {
            SceneObject wall = Primitives.Create(scene, PrimitiveType.Cube, "Wall");
            wall.AddComponent<MeshCollider>();
            wall.Transform.Position = center;
            wall.Transform.LocalScale = size;
        }
        else
        {
            SceneObject wall = scene.CreateObject("Wall");
            wall.Transform.Position = center;
            wall.AddComponent<MeshCollider>().SetMesh(PanelVertices(size * 0.5f), [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 4, 6, 5, 4, 7, 6]);
        }
        if (far == Far.East) Box(scene, "Far", new Vec3(150f, 0.5f, 0f), Vec3.One);
        if (far == Far.South) Box(scene, "Far", new Vec3(-3f, 0.5f, -150.05f), Vec3.One);
        t.Run(1);
        return t;
    }

    /// <summary>The corners of the wall's two faces (z = −half.Z and z = +half.Z), four each.</summary>
    private static Vec3[] PanelVertices(Vec3 half) =>
    [
        new(-half.X, -half.Y, -half.Z), new(half.X, -half.Y, -half.Z), new(half.X, half.Y, -half.Z), new(-half.X, half.Y, -half.Z),
        new(-half.X, -half.Y, half.Z), new(half.X, -half.Y, half.Z), new(half.X, half.Y, half.Z), new(-half.X, half.Y, half.Z),
    ];

    public static TheoryData<WallKind, float, Far, float> Walls()
    {
        var data = new TheoryData<WallKind, float, Far, float>();
        foreach (WallKind kind in Enum.GetValues<WallKind>())
            foreach (float thickness in new[] { 0.1f, 0.2f, 0.3f, 0.5f })
                foreach (Far far in Enum.GetValues<Far>())
                    foreach (float z in new[] { 0.1f, 0.15f, 0.2f, 0.37f })
                        data.Add(kind, thickness, far, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void Raycast_AcrossAWall_StopsJustBeforeIt(WallKind kind, float thickness, Far far, float wallZ)
    {
        TestRuntime t = WallScene(kind, thickness, far, wallZ);
        float near = wallZ - thickness / 2f, back = wallZ + thickness / 2f;
        bool cut = t.Runtime.Navigation.Raycast(new Vec3(1f, 0f, wallZ - 3f), new Vec3(1f, 0f, wallZ + 3f), out NavMeshHit hit, NavigationService.AllAreas);
        Assert.True(cut);
        Assert.True(hit.Hit);
        Assert.InRange(hit.Position.Z, near - Radius - 0.25f, near - Radius + 0.05f);
        Assert.Equal(new Vec3(0f, 0f, -1f), hit.Normal);
        Assert.True(t.Runtime.Navigation.Raycast(new Vec3(-2f, 0f, wallZ + 3f), new Vec3(-2f, 0f, wallZ - 3f), out hit, NavigationService.AllAreas));
        Assert.InRange(hit.Position.Z, back + Radius - 0.05f, back + Radius + 0.25f);
        Assert.Equal(new Vec3(0f, 0f, 1f), hit.Normal);
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void CalculatePath_AcrossAWall_GoesAroundItsEnd(WallKind kind, float thickness, Far far, float wallZ)
    {
        TestRuntime t = WallScene(kind, thickness, far, wallZ);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(1f, 0f, wallZ - 3f), new Vec3(1f, 0f, wallZ + 3f), corners, out NavMeshPathStatus status));
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Contains(corners, c => c.X > 5f + Radius - 0.15f);
        for (int i = 1; i < corners.Count; i++)
            Assert.False(t.Runtime.Navigation.Raycast(corners[i - 1], corners[i], out _, NavigationService.AllAreas));
    }
}
