namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Where two rooms of a baked surface meet (see <see cref="NavMeshSurface.FindRooms"/>): a doorway, or a stair when
/// the rooms lie on different storeys.
/// </summary>
/// <param name="RoomA">One room (an index into <see cref="NavRooms.Rooms"/>); the lower one at a stair.</param>
/// <param name="RoomB">The other room; the upper one at a stair.</param>
/// <param name="Point">The passage's narrowest spot on the surface, metres.</param>
/// <param name="Clearance">How far that spot is from the nearest wall or drop: about half the passage's width, metres.</param>
/// <param name="IntoA">Where the way from <paramref name="Point"/> into room A leads: up to 1.5 m in through a doorway (the way that gets more open), the stair's foot on A's floor at a stair.</param>
/// <param name="IntoB">The same into room B: at a stair, the stair's head on B's floor.</param>
/// <param name="Stair">Whether the rooms lie on different storeys.</param>
public readonly record struct NavPassage(int RoomA, int RoomB, Vec3 Point, float Clearance, Vec3 IntoA, Vec3 IntoB, bool Stair);
