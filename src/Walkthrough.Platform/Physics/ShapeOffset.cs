using Jitter2.Collision.Shapes;

namespace Walkthrough.Platform.Physics;

/// <summary>Places a shape at an offset from its body's origin.</summary>
internal static class ShapeOffset
{
    /// <summary>The shape itself when the offset is zero, else the shape moved by the offset (body-local metres).</summary>
    public static RigidBodyShape At(RigidBodyShape shape, Vec3 offset) =>
        offset == Vec3.Zero ? shape : new TransformedShape(shape, offset.ToJ());
}
