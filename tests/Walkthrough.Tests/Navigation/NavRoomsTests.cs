using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

/// <summary>Rooms of a baked surface: bounded by walls (not furniture), joined by doorways and stairs; and the length of a walk.</summary>
public class NavRoomsTests
{
    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private static void Solid(Scene scene, string name, Vec3 min, Vec3 max) => Box(scene, name, (min + max) * 0.5f, max - min);

    /// <summary>
    /// A flat of two 8 × 8 m rooms (x −8…0 and 0…8, z −4…4) under a ceiling, walls 2.7 m high, the wall between them
    /// with a 1 m doorway at z 0 (its head at 2.1 m), on a 30 m floor; optionally furniture in the west room. Agents
    /// of 0.25 m radius on 0.1 m cells, as an opened model's.
    /// </summary>
    private static (TestRuntime T, NavMeshSurface Surface) Flat(bool furniture = false)
    {
        var (t, scene) = Empty();
        NavMeshSurface surface = Floor(scene, 30f).AddComponent<NavMeshSurface>();
        surface.AgentRadius = 0.25f;
        surface.CellSize = 0.1f;
        Solid(scene, "WallN", new Vec3(-8.2f, 0f, 4f), new Vec3(8.2f, 2.7f, 4.2f));
        Solid(scene, "WallS", new Vec3(-8.2f, 0f, -4.2f), new Vec3(8.2f, 2.7f, -4f));
        Solid(scene, "WallW", new Vec3(-8.2f, 0f, -4f), new Vec3(-8f, 2.7f, 4f));
        Solid(scene, "WallE", new Vec3(8f, 0f, -4f), new Vec3(8.2f, 2.7f, 4f));
        Solid(scene, "MiddleS", new Vec3(-0.1f, 0f, -4f), new Vec3(0.1f, 2.7f, -0.5f));
        Solid(scene, "MiddleN", new Vec3(-0.1f, 0f, 0.5f), new Vec3(0.1f, 2.7f, 4f));
        Solid(scene, "Head", new Vec3(-0.1f, 2.1f, -0.5f), new Vec3(0.1f, 2.7f, 0.5f));
        Solid(scene, "Ceiling", new Vec3(-8.2f, 2.7f, -4.2f), new Vec3(8.2f, 2.9f, 4.2f));
        if (furniture)
        {
            // A table and a sofa across the west room, 0.8 m apart and 0.8 m from the walls: narrow ways, but no walls.
            Solid(scene, "Table", new Vec3(-7.2f, 0f, -0.7f), new Vec3(-4.8f, 0.75f, 0.7f));
            Solid(scene, "Sofa", new Vec3(-4f, 0f, -0.5f), new Vec3(-0.8f, 0.9f, 0.5f));
        }
        t.Run(1);
        return (t, surface);
    }

    /// <summary>The rooms of <paramref name="found"/> in the region of <paramref name="at"/>.</summary>
    private static List<int> RoomsOfRegion(NavRooms found, Vec3 at)
    {
        var list = new List<int>();
        for (int i = 0; i < found.Rooms.Count; i++)
            if (found.Rooms[i].Region == found.RegionAt(at)) list.Add(i);
        return list;
    }

    [Fact]
    public void FindRooms_TwoRoomsJoinedByADoorway_FindsBothAndThePassageThroughIt()
    {
        var (_, surface) = Flat();
        NavRooms found = surface.FindRooms()!;

        var west = new Vec3(-4f, 0f, 0f);
        var east = new Vec3(4f, 0f, 0f);
        Assert.Equal(2, RoomsOfRegion(found, west).Count);
        int a = found.RoomAt(west), b = found.RoomAt(east);
        Assert.NotEqual(a, b);
        NavPassage door = Assert.Single(found.Passages, p => (p.RoomA == a && p.RoomB == b) || (p.RoomA == b && p.RoomB == a));
        Assert.False(door.Stair);
        Assert.True(MathF.Abs(door.Point.X) < 0.5f && MathF.Abs(door.Point.Z) < 0.5f, door.Point.ToString());
        // The way through runs across the wall: into each room, about 1.5 m in, on its own side.
        Assert.True(MathF.Abs(door.IntoA.Z) < 0.3f && MathF.Abs(door.IntoB.Z) < 0.3f, $"{door.IntoA} {door.IntoB}");
        Assert.True(door.IntoA.X * door.IntoB.X < 0f && MathF.Abs(door.IntoA.X) > 1f && MathF.Abs(door.IntoB.X) > 1f, $"{door.IntoA} {door.IntoB}");
        Assert.Equal(door.RoomA, found.RoomAt(door.IntoA));
        Assert.Equal(door.RoomB, found.RoomAt(door.IntoB));
        Assert.InRange(door.Clearance, 0.35f, 0.65f);
        Assert.InRange(found.Rooms[a].Area, 50f, 64f);
        Assert.InRange(found.Rooms[a].Clearance, 3.5f, 4.1f);
    }

    [Fact]
    public void FindRooms_FurnitureAcrossARoom_LeavesItOneRoomAndIsNoWall()
    {
        var (_, surface) = Flat(furniture: true);
        NavRooms found = surface.FindRooms()!;

        var west = new Vec3(-4f, 0f, 2.5f);
        Assert.Equal(found.RoomAt(west), found.RoomAt(new Vec3(-4f, 0f, -2.5f)));
        Assert.Equal(2, RoomsOfRegion(found, west).Count);
        Assert.Single(found.Passages, p => found.Rooms[p.RoomA].Region == found.RegionAt(west));
        // Between the table and the sofa the way is narrow, but the walls are far.
        var gap = new Vec3(-4.4f, 0f, 0f);
        Assert.InRange(found.ClearanceAt(gap), 0f, 0.45f);
        Assert.InRange(found.WallClearanceAt(gap), 3.5f, 4.2f);
    }

    /// <summary>Two storeys over x −6…6, z −4…4: the ground floor, an upper floor at 3.2 m with a stairwell over x −2.5…2.8, z −4…−2, sixteen 0.2 m steps up +x from x −2, a roof.</summary>
    private static (TestRuntime T, NavMeshSurface Surface) TwoStoreys()
    {
        var (t, scene) = Empty();
        NavMeshSurface surface = Floor(scene, 20f).AddComponent<NavMeshSurface>();
        Solid(scene, "UpperNorth", new Vec3(-6f, 3f, -2f), new Vec3(6f, 3.2f, 4f));
        Solid(scene, "UpperWest", new Vec3(-6f, 3f, -4f), new Vec3(-2.5f, 3.2f, -2f));
        Solid(scene, "UpperEast", new Vec3(2.8f, 3f, -4f), new Vec3(6f, 3.2f, -2f));
        for (int i = 0; i < 16; i++) Solid(scene, "Step" + i, new Vec3(-2f + 0.3f * i, 0f, -4f), new Vec3(-1.7f + 0.3f * i, 0.2f * (i + 1), -2f));
        Solid(scene, "Roof", new Vec3(-6f, 6.2f, -4f), new Vec3(6f, 6.4f, 4f));
        t.Run(1);
        return (t, surface);
    }

    [Fact]
    public void FindRooms_TwoStoreysJoinedByAStair_PutsThemOnTwoStoreysWithAStairFromFootToHead()
    {
        var (_, surface) = TwoStoreys();
        NavRooms found = surface.FindRooms()!;

        int ground = found.RoomAt(new Vec3(-4f, 0f, 2f)), upper = found.RoomAt(new Vec3(4f, 3.2f, 2f));
        Assert.True(ground >= 0 && upper >= 0 && ground != upper);
        Assert.Equal(found.Rooms[ground].Region, found.Rooms[upper].Region);
        Assert.Equal(found.Rooms[ground].Storey + 1, found.Rooms[upper].Storey);
        NavPassage stair = Assert.Single(found.Passages, p => p.Stair);
        Assert.Equal(ground, stair.RoomA);
        Assert.Equal(upper, stair.RoomB);
        // The foot on the ground floor by the first step, the head on the upper floor by the last.
        Assert.InRange(stair.IntoA.Y, -0.05f, 0.05f);
        Assert.InRange(stair.IntoB.Y, 3.15f, 3.25f);
        Assert.True(Vec3.Distance(stair.IntoA with { Y = 0f }, new Vec3(-2f, 0f, -3f)) < 1.5f, stair.IntoA.ToString());
        Assert.True(Vec3.Distance(stair.IntoB with { Y = 0f }, new Vec3(2.8f, 0f, -3f)) < 1.5f, stair.IntoB.ToString());
    }

    [Fact]
    public void PathLength_AroundAWallAndOnOpenFloor_IsTheWalkAndAllocatesNothing()
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        Box(scene, "Wall", new Vec3(0f, 1f, 0f), new Vec3(10f, 2f, 0.2f));
        t.Run(1);
        NavigationService navigation = t.Runtime.Navigation;

        Assert.True(navigation.PathLength(new Vec3(1f, 0f, -3f), new Vec3(1f, 0f, 3f), out float around));
        Assert.InRange(around, 10.5f, 12.5f);
        Assert.True(navigation.PathLength(new Vec3(-3f, 0f, -3f), new Vec3(3f, 0f, -5f), out float straight));
        Assert.Equal(Vec3.Distance(new Vec3(-3f, 0f, -3f), new Vec3(3f, 0f, -5f)), straight, 3);
        Assert.False(navigation.PathLength(new Vec3(1f, 0f, -3f), new Vec3(30f, 0f, 3f), out float unreachable));
        Assert.True(float.IsPositiveInfinity(unreachable));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) navigation.PathLength(new Vec3(1f + 0.01f * i, 0f, -3f), new Vec3(1f, 0f, 3f), out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
