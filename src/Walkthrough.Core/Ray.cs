namespace Walkthrough.Core;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    /// <summary>The point <paramref name="distance"/> metres along the ray.</summary>
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
}
