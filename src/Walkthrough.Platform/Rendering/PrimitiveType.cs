namespace Walkthrough.Platform.Rendering;

/// <summary>Built-in meshes. Each is a unit shape centred on its object's origin (the plane is 10 × 10 m, like a floor tile).</summary>
public enum PrimitiveType
{
    None = 0,
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}
