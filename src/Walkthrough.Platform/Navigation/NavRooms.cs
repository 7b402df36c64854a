namespace Walkthrough.Platform.Navigation;

/// <summary>
/// The rooms of a walkable surface and the passages between them (doorways and stairs), as found by
/// <see cref="NavMeshSurface.FindRooms"/>. Its answers are of the surface as it was then, also after it bakes again.
/// </summary>
public sealed class NavRooms
{
    private readonly NavGrid grid;
    private readonly NavGrid walls;
    private readonly int[] label;

    /// <summary>Rooms over <paramref name="grid"/>, labelled (<paramref name="label"/>, by node) on <paramref name="walls"/>, the surface that steps over furniture.</summary>
    internal NavRooms(NavGrid grid, NavGrid walls, int[] label, List<NavRoom> rooms, List<NavPassage> passages, int storeys)
    {
        this.grid = grid;
        this.walls = walls;
        this.label = label;
        Rooms = rooms;
        Passages = passages;
        StoreyCount = storeys;
    }

    /// <summary>The rooms, the largest first.</summary>
    public IReadOnlyList<NavRoom> Rooms { get; }

    /// <summary>Where rooms meet: doorways, and stairs between storeys.</summary>
    public IReadOnlyList<NavPassage> Passages { get; }

    /// <summary>How many storeys the rooms stand on.</summary>
    public int StoreyCount { get; }

    /// <summary>The room (an index into <see cref="Rooms"/>) of the surface at <paramref name="p"/>, within 1 m across; −1 off the surface.</summary>
    public int RoomAt(Vec3 p)
    {
        int node = walls.Nearest(p, NavigationService.StartSnapDistance);
        return node >= 0 ? label[node] : -1;
    }

    /// <summary>How far the surface at <paramref name="p"/> (within 1 m across) is from the nearest wall or drop, metres; 0 off the surface.</summary>
    public float ClearanceAt(Vec3 p)
    {
        int node = grid.Nearest(p, NavigationService.StartSnapDistance);
        return node >= 0 ? grid.ClearanceOf(node) : 0f;
    }

    /// <summary>How far the surface at <paramref name="p"/> (within 1 m across) is from the nearest wall, furniture lower than 1.2 m not counted, metres; 0 off the surface.</summary>
    public float WallClearanceAt(Vec3 p)
    {
        int node = walls.Nearest(p, NavigationService.StartSnapDistance);
        return node >= 0 ? walls.ClearanceOf(node) : 0f;
    }

    /// <summary>The group of places that reach each other on foot the surface at <paramref name="p"/> belongs to (1, 2, …); 0 off the surface.</summary>
    public int RegionAt(Vec3 p)
    {
        int node = grid.Nearest(p, NavigationService.StartSnapDistance);
        return node >= 0 ? grid.RegionOf(node) : 0;
    }
}
