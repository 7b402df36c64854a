namespace Walkthrough.Platform.Navigation;

/// <summary>The result of a query over a walkable surface.</summary>
public readonly struct NavMeshHit
{
    internal NavMeshHit(Vec3 position, Vec3 normal, float distance, bool hit)
    {
        Position = position;
        Normal = normal;
        Distance = distance;
        Hit = hit;
    }

    /// <summary>World position on the surface where the query ended (a line test: where it stopped), metres.</summary>
    public Vec3 Position { get; }

    /// <summary>Unit normal: of the surface, or, for a line cut short, of the edge it met (horizontal, facing back).</summary>
    public Vec3 Normal { get; }

    /// <summary>Distance from the query's start to <see cref="Position"/>, metres.</summary>
    public float Distance { get; }

    /// <summary>Whether something was met (a line test was cut short; a sample found a point).</summary>
    public bool Hit { get; }
}
