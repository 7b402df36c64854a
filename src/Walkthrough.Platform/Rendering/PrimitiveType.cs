namespace Walkthrough.Platform.Rendering;

/// <summary>Built-in meshes. Each is a unit shape centred on its object's origin (the plane is 10 × 10 m, like a floor tile).</summary>
public enum PrimitiveType
{
    /// <summary>No built-in mesh.</summary>
    None = 0,

    /// <summary>A 1 m cube.</summary>
    Cube,

    /// <summary>A sphere 1 m across.</summary>
    Sphere,

    /// <summary>An upright cylinder 1 m across and 2 m tall.</summary>
    Cylinder,

    /// <summary>An upright capsule 1 m across and 2 m tall, caps included.</summary>
    Capsule,

    /// <summary>A flat 10 × 10 m square facing up.</summary>
    Plane,

    /// <summary>A flat 1 × 1 m square in the object's x-y plane.</summary>
    Quad,
}
