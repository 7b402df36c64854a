using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

// The colliders' solids as the program's own description, for navigation's bake and the queries.
public sealed partial class PhysicsWorld
{
    private readonly HashSet<Collider> regionSeen = new();

    /// <summary>
    /// The solid of <paramref name="collider"/> as the world holds it now (colliders moved by code are brought up to
    /// date first). False when the collider is not in the world, or has no solid (it said why when it was built).
    /// </summary>
    internal bool TryGetGeometry(Collider collider, out ColliderGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(collider);
        SyncIfStale();
        return Describe(collider, out geometry);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the solid of every collider in the world whose box
    /// overlaps the box from <paramref name="min"/> to <paramref name="max"/>, each collider once; returns the count.
    /// Disabled colliders and colliders of inactive objects are not in the world; every other one is given, whatever
    /// it is (triggers, movers, simulated bodies), for the caller to choose from.
    /// </summary>
    internal int GetGeometry(Vec3 min, Vec3 max, List<ColliderGeometry> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SyncIfStale();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        regionSeen.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (ColliderOf(candidates[i]) is not Collider c || !regionSeen.Add(c)) continue;
            if (Describe(c, out ColliderGeometry g)) results.Add(g);
        }
        candidates.Clear();
        regionSeen.Clear();
        return results.Count;
    }

    /// <summary>The solid of a collider placed where its body is now, with the box the broad phase keeps around it.</summary>
    private static bool Describe(Collider c, out ColliderGeometry geometry)
    {
        geometry = default;
        JBody? body = c.Body;
        if (body == null || body.Shapes.Count == 0) return false;
        Vec3 position = body.Position.ToVec3();
        Quat rotation = body.Orientation.ToQuat();
        Vec3 min, max;
        if (body.Shapes.Count == 1)
        {
            JBoundingBox b = body.Shapes[0].WorldBoundingBox;
            min = b.Min.ToVec3();
            max = b.Max.ToVec3();
        }
        else
        {
            // A triangle mesh: one library shape per triangle. Its box is measured once per pose (a mesh is never simulated).
            var cached = c.MeshBounds;
            if (!cached.Valid || cached.Position != position || cached.Rotation != rotation)
            {
                cached = (default, default, position, rotation, true);
                JBoundingBox all = body.Shapes[0].WorldBoundingBox;
                for (int i = 1; i < body.Shapes.Count; i++)
                {
                    JBoundingBox b = body.Shapes[i].WorldBoundingBox;
                    all = new JBoundingBox(JVector.Min(all.Min, b.Min), JVector.Max(all.Max, b.Max));
                }
                cached.Min = all.Min.ToVec3();
                cached.Max = all.Max.ToVec3();
                c.MeshBounds = cached;
            }
            min = cached.Min;
            max = cached.Max;
        }
        geometry = c.built.Placed(c, position, rotation, min, max);
        return true;
    }
}
