namespace Walkthrough.Platform.Physics;

/// <summary>The kinds of solid a collider is, as <see cref="ColliderGeometry"/> describes it.</summary>
internal enum ColliderShape
{
    /// <summary>A box: <see cref="ColliderGeometry.HalfExtents"/> along the body's axes.</summary>
    Box,

    /// <summary>A sphere of <see cref="ColliderGeometry.Radius"/>.</summary>
    Sphere,

    /// <summary>A capsule along the body's y axis: <see cref="ColliderGeometry.Radius"/>, and <see cref="ColliderGeometry.HalfLength"/> of straight part either side of its centre.</summary>
    Capsule,

    /// <summary>One-sided triangles (<see cref="ColliderGeometry.Triangles"/>), each facing the side (b−a)×(c−a) points to.</summary>
    TriangleMesh,
}
