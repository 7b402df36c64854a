using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Walkthrough.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

// Queries: ray casts against the colliders of the world.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray and gives the nearest hit within <paramref name="maxDistance"/> metres on the layers of
    /// <paramref name="layerMask"/>. Colliders the ray starts inside are not hit. A zero direction hits nothing;
    /// a NaN or infinite origin or direction is refused with one log line.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance, layerMask, out ColliderQuery query)) return false;
        if (!NearestHit(origin, direction, maxDistance, in query, out Collider? c, out float distance, out Vec3 normal)) return false;
        hit = new RaycastHit(c!, origin + direction * distance, normal, distance);
        return true;
    }

    /// <summary>
    /// The nearest accepted hit along a unit-direction ray: walks the library's bounding-volume tree front to back,
    /// pruning by the nearest hit so far; boxes and spheres are intersected exactly here, other shapes by the library.
    /// </summary>
    private bool NearestHit(Vec3 origin, Vec3 direction, float maxDistance, in ColliderQuery query, out Collider? collider, out float distance, out Vec3 normal)
    {
        collider = null;
        distance = maxDistance;
        normal = default;
        DynamicTree tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        var inv = new Vec3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        JVector jo = origin.ToJ();
        JVector jd = direction.ToJ();
        Span<int> stack = stackalloc int[MaxTreeDepth];
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly DynamicTree.Node node = ref nodes[index];
            if (!Slab(in node.ExpandedBox, origin, inv, distance, out _)) continue;
            if (node.IsLeaf)
            {
                IDynamicTreeProxy? proxy = node.Proxy;
                if (proxy == null || !query.Accepts(proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                if (ExactHit(shape, origin, direction, jo, jd, out float t, out Vec3 n) && t < distance)
                {
                    distance = t;
                    normal = n;
                    collider = (Collider)shape.RigidBody!.Tag!;
                }
                continue;
            }
            if (sp + 2 > MaxTreeDepth) return FallbackNearest(jo, jd, maxDistance, in query, out collider, out distance, out normal);
            bool hitL = Slab(in nodes[node.Left].ExpandedBox, origin, inv, distance, out float tl);
            bool hitR = Slab(in nodes[node.Right].ExpandedBox, origin, inv, distance, out float tr);
            if (hitL && hitR)
            {
                // The nearer child is searched first, so that its hits prune the farther one.
                stack[sp++] = tl <= tr ? node.Right : node.Left;
                stack[sp++] = tl <= tr ? node.Left : node.Right;
            }
            else if (hitL) stack[sp++] = node.Left;
            else if (hitR) stack[sp++] = node.Right;
        }
        return collider != null;
    }

    private const int MaxTreeDepth = 256;

    private static float Inverse(float v) => 1f / (MathF.Abs(v) < 1e-20f ? 1e-20f : v);

    /// <summary>Whether the ray meets a box before <paramref name="max"/>; gives the entry distance (0 inside).</summary>
    private static bool Slab(in TreeBox box, Vec3 o, Vec3 inv, float max, out float enter)
    {
        float tx1 = (box.Min.X - o.X) * inv.X, tx2 = (box.Max.X - o.X) * inv.X;
        float ty1 = (box.Min.Y - o.Y) * inv.Y, ty2 = (box.Max.Y - o.Y) * inv.Y;
        float tz1 = (box.Min.Z - o.Z) * inv.Z, tz2 = (box.Max.Z - o.Z) * inv.Z;
        enter = MathF.Max(MathF.Max(MathF.Min(tx1, tx2), MathF.Min(ty1, ty2)), MathF.Max(MathF.Min(tz1, tz2), 0f));
        float exit = MathF.Min(MathF.Min(MathF.Max(tx1, tx2), MathF.Max(ty1, ty2)), MathF.Min(MathF.Max(tz1, tz2), max));
        return enter <= exit;
    }

    /// <summary>
    /// The ray's entry into one of the library's shapes; a shape the ray starts inside is not hit. Boxes and spheres
    /// are intersected exactly from the collider's solid; capsules and triangles by the library.
    /// </summary>
    private static bool ExactHit(RigidBodyShape shape, Vec3 origin, Vec3 direction, in JVector jo, in JVector jd, out float t, out Vec3 normal)
    {
        JBody body = shape.RigidBody!;
        var collider = (Collider)body.Tag!;
        // The solid as built, read in place, at the body's pose: a ray is tested against many leaves, and needs
        // neither the world box nor a copy of the description.
        ref readonly ColliderGeometry solid = ref collider.built;
        switch (solid.Shape)
        {
            case ColliderShape.Box:
            case ColliderShape.Sphere:
                Quat q = body.Orientation.ToQuat();
                Vec3 center = body.Position.ToVec3();
                if (solid.LocalCenter != Vec3.Zero) center = ColliderGeometry.Rotate(q, solid.LocalCenter) + center;
                return solid.Shape == ColliderShape.Box
                    ? RayBox(solid.HalfExtents, center, q, origin, direction, out t, out normal)
                    : RaySphere(solid.Radius, center, origin, direction, out t, out normal);
            case ColliderShape.Capsule:
            case ColliderShape.TriangleMesh:
                normal = default;
                if (!shape.RayCast(in jo, in jd, out JVector n, out t) || IsZero(n)) return false;
                normal = n.ToVec3();
                // A ray leaving a surface it starts on does not hit it.
                return Vec3.Dot(normal, direction) < 0f;
            default:
                throw new InvalidOperationException($"{collider.GetType().Name} on '{collider.SceneObject.Path}' has a {solid.Shape} solid, which ray casts do not intersect.");
        }
    }

    /// <summary>Entry of a ray into a turned box; a ray that starts inside does not hit it.</summary>
    private static bool RayBox(Vec3 half, Vec3 center, Quat q, Vec3 origin, Vec3 direction, out float t, out Vec3 normal)
    {
        Quat inv = Quat.Conjugate(q);
        Vec3 o = Vec3.Transform(origin - center, inv);
        Vec3 d = Vec3.Transform(direction, inv);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -hk || ok > hk)
                {
                    t = 0f;
                    normal = default;
                    return false;
                }
                continue;
            }
            float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
            float near = MathF.Min(t1, t2);
            if (near > enter)
            {
                enter = near;
                axis = k;
                sign = dk > 0f ? -1f : 1f;
            }
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        t = enter;
        normal = default;
        if (axis < 0 || enter > exit || enter < 0f) return false;
        Vec3 local = axis == 0 ? new Vec3(sign, 0f, 0f) : axis == 1 ? new Vec3(0f, sign, 0f) : new Vec3(0f, 0f, sign);
        normal = Vec3.Transform(local, q);
        return true;
    }

    /// <summary>Entry of a ray into a sphere; a ray that starts inside does not hit it.</summary>
    private static bool RaySphere(float radius, Vec3 center, Vec3 origin, Vec3 direction, out float t, out Vec3 normal)
    {
        Vec3 m = origin - center;
        float b = Vec3.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        t = 0f;
        normal = default;
        if (c < 0f || b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        normal = Vec3.Normalize(origin + direction * t - center);
        return true;
    }

    /// <summary>The library's own nearest-hit ray cast, for a tree deeper than the walk's stack.</summary>
    private bool FallbackNearest(JVector o, JVector d, float maxDistance, in ColliderQuery query, out Collider? collider, out float distance, out Vec3 normal)
    {
        libraryQuery = query;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector n, out distance)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out n, out distance);
        collider = found ? ColliderOf(proxy) : null;
        normal = n.ToVec3();
        return collider != null;
    }

    /// <summary>Casts a ray (see the other overload); the ray's direction need not be unit length.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider the ray meets within <paramref name="maxDistance"/>,
    /// one hit per collider, nearest first. Returns the count.
    /// </summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, ref direction, maxDistance, layerMask, out ColliderQuery query)) return 0;
        JVector o = origin.ToJ();
        JVector d = direction.ToJ();
        candidates.Clear();
        world.DynamicTree.Query(candidates, o, d);
        for (int i = 0; i < candidates.Count; i++)
        {
            IDynamicTreeProxy p = candidates[i];
            if (!query.Accepts(p) || p is not RigidBodyShape shape) continue;
            if (!shape.RayCast(in o, in d, out JVector normal, out float lambda)) continue;
            if (IsZero(normal) || lambda > maxDistance || Vec3.Dot(normal.ToVec3(), direction) >= 0f) continue;
            Collider c = (Collider)shape.RigidBody.Tag!;
            int existing = -1;
            for (int k = 0; k < results.Count; k++)
                if (results[k].Collider == c) { existing = k; break; }
            var h = new RaycastHit(c, origin + direction * lambda, normal.ToVec3(), lambda);
            if (existing < 0) results.Add(h);
            else if (lambda < results[existing].Distance) results[existing] = h;
        }
        candidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Validates a query ray, normalises its direction, brings moved colliders up to date and gives the query's filter.</summary>
    private bool PrepareRay(Vec3 origin, ref Vec3 direction, float maxDistance, int layerMask, out ColliderQuery query)
    {
        query = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            log.WarningOnce(this, "A physics ray cast was given a NaN or infinite origin, direction or length; it hits nothing.");
            return false;
        }
        float length = direction.Length();
        if (length <= 1e-5f || !(maxDistance > 0f)) return false;
        direction /= length;
        SyncIfStale();
        query = new ColliderQuery(layerMask, QueriesHitTriggers);
        return true;
    }

    /// <summary>A ray that starts inside a shape reports a zero normal; such shapes are not hit.</summary>
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) => !IsZero(result.Normal);

    /// <summary>Nearest first, equal distances in the order found. An insertion sort: hit lists are short, and List.Sort with a comparer makes a delegate per call.</summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            RaycastHit h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }
}
