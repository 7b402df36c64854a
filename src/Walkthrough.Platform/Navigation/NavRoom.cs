namespace Walkthrough.Platform.Navigation;

/// <summary>A room of a baked surface (see <see cref="NavMeshSurface.FindRooms"/>).</summary>
/// <param name="Centre">Its most open spot on the surface: the one farthest from walls, metres.</param>
/// <param name="Clearance">How far that spot is from the nearest wall or drop, metres.</param>
/// <param name="Area">Its walkable area, square metres.</param>
/// <param name="Storey">Its storey, 0 for the lowest; rooms whose floors lie within a storey's rise share one.</param>
/// <param name="Region">The group of rooms that reach each other on foot it belongs to (1, 2, …).</param>
public readonly record struct NavRoom(Vec3 Centre, float Clearance, float Area, int Storey, int Region);
