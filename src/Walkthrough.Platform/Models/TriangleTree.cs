namespace Walkthrough.Platform.Models;

/// <summary>
/// A bounding-volume tree over triangles for short rays cast while a model is opened (light kept out of corners):
/// boxes split at the middle of their longest side until a few triangles remain. Read-only once built, so rays may be
/// cast from several threads at once. Both sides of a triangle are hit.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;
    private readonly Vec3[] a, e1, e2;
    private readonly int[] order;
    private readonly List<Node> nodes = new();

    /// <summary>A tree over the triangles <paramref name="indices"/> (three per triangle) of <paramref name="vertices"/>.</summary>
    public TriangleTree(Vec3[] vertices, int[] indices)
    {
        int count = indices.Length / 3;
        a = new Vec3[count];
        e1 = new Vec3[count];
        e2 = new Vec3[count];
        var centres = new Vec3[count];
        order = new int[count];
        for (int t = 0; t < count; t++)
        {
            Vec3 p0 = vertices[indices[3 * t]], p1 = vertices[indices[3 * t + 1]], p2 = vertices[indices[3 * t + 2]];
            a[t] = p0;
            e1[t] = p1 - p0;
            e2[t] = p2 - p0;
            centres[t] = (p0 + p1 + p2) / 3f;
            order[t] = t;
        }
        if (count > 0) Build(0, count, centres, 0);
    }

    /// <summary>How many triangles the tree holds.</summary>
    public int Count => order.Length;

    /// <summary>Whether a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> hits a triangle within <paramref name="reach"/> metres; the distance of the nearest hit.</summary>
    public bool Cast(Vec3 origin, Vec3 direction, float reach, out float distance)
    {
        distance = reach;
        if (nodes.Count == 0) return false;
        var inverse = new Vec3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        // The tree is at most 41 levels deep, so a path never holds more than 42 pending nodes.
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        bool hit = false;
        while (top > 0)
        {
            Node node = nodes[stack[--top]];
            if (!Enters(node.Min, node.Max, origin, inverse, distance)) continue;
            if (node.Count > 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    int t = order[i];
                    if (HitsTriangle(t, origin, direction, distance, out float d))
                    {
                        distance = d;
                        hit = true;
                    }
                }
                continue;
            }
            stack[top++] = node.First;
            stack[top++] = node.Second;
        }
        return hit;
    }

    /// <summary>Builds the subtree of the triangles order[first .. first + count) and returns its node's index.</summary>
    private int Build(int first, int count, Vec3[] centres, int depth)
    {
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity), cmin = min, cmax = max;
        for (int i = first; i < first + count; i++)
        {
            int t = order[i];
            Vec3 p0 = a[t], p1 = p0 + e1[t], p2 = p0 + e2[t];
            min = Vec3.Min(min, Vec3.Min(p0, Vec3.Min(p1, p2)));
            max = Vec3.Max(max, Vec3.Max(p0, Vec3.Max(p1, p2)));
            cmin = Vec3.Min(cmin, centres[t]);
            cmax = Vec3.Max(cmax, centres[t]);
        }
        int index = nodes.Count;
        Vec3 span = cmax - cmin;
        int axis = span.X >= span.Y && span.X >= span.Z ? 0 : span.Y >= span.Z ? 1 : 2;
        if (count <= LeafSize || depth >= 40 || !(Component(span, axis) > 1e-6f))
        {
            nodes.Add(new Node(min, max, first, 0, count));
            return index;
        }
        // Partition in place about the middle of the centres' box.
        float cut = 0.5f * (Component(cmin, axis) + Component(cmax, axis));
        int lo = first, hi = first + count - 1;
        while (lo <= hi)
        {
            if (Component(centres[order[lo]], axis) < cut) lo++;
            else
            {
                (order[lo], order[hi]) = (order[hi], order[lo]);
                hi--;
            }
        }
        int left = lo - first;
        if (left == 0 || left == count) left = count / 2;
        nodes.Add(default);
        int leftNode = Build(first, left, centres, depth + 1);
        int rightNode = Build(first + left, count - left, centres, depth + 1);
        nodes[index] = new Node(min, max, leftNode, rightNode, 0);
        return index;
    }

    private static float Component(Vec3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static bool Enters(Vec3 min, Vec3 max, Vec3 origin, Vec3 inverse, float reach)
    {
        Vec3 t0 = (min - origin) * inverse, t1 = (max - origin) * inverse;
        Vec3 near = Vec3.Min(t0, t1), far = Vec3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float leave = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, reach));
        return enter <= leave;
    }

    /// <summary>Möller–Trumbore, both sides.</summary>
    private bool HitsTriangle(int t, Vec3 origin, Vec3 direction, float reach, out float distance)
    {
        distance = 0f;
        Vec3 p = Vec3.Cross(direction, e2[t]);
        float det = Vec3.Dot(e1[t], p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vec3 s = origin - a[t];
        float u = Vec3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vec3 q = Vec3.Cross(s, e1[t]);
        float v = Vec3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        distance = Vec3.Dot(e2[t], q) * inv;
        return distance > 0f && distance < reach;
    }

    /// <summary>A box: an inner node's children are the nodes <see cref="First"/> and <see cref="Second"/>, a leaf's <see cref="Count"/> triangles start at <see cref="First"/> in the order.</summary>
    private readonly record struct Node(Vec3 Min, Vec3 Max, int First, int Second, int Count);
}
