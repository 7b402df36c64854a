using Jitter2.Collision.Shapes;

namespace Walkthrough.Platform.Physics;

/// <summary>The physics library's shapes for a collider's solid: the one place that turns a <see cref="ColliderGeometry"/> into them.</summary>
internal static class LibraryShapes
{
    /// <summary>
    /// Adds the library's shapes for <paramref name="solid"/> (described at the body's origin) to <paramref name="shapes"/>
    /// and gives the solid as the library keeps it in <paramref name="kept"/> (a mesh without the triangles it dropped as
    /// degenerate). False, after one log line naming <paramref name="collider"/>, when nothing could be built.
    /// </summary>
    public static bool Build(Collider collider, in ColliderGeometry solid, List<RigidBodyShape> shapes, out ColliderGeometry kept)
    {
        kept = solid;
        switch (solid.Shape)
        {
            case ColliderShape.Box:
                Vec3 size = solid.HalfExtents * 2f;
                shapes.Add(At(new BoxShape(size.X, size.Y, size.Z), solid.LocalCenter));
                return true;
            case ColliderShape.Sphere:
                shapes.Add(At(new SphereShape(solid.Radius), solid.LocalCenter));
                return true;
            case ColliderShape.Capsule:
                shapes.Add(At(new CapsuleShape(solid.Radius, 2f * solid.HalfLength), solid.LocalCenter));
                return true;
            case ColliderShape.TriangleMesh:
                return Mesh(collider, in solid, shapes, out kept);
            default:
                throw new InvalidOperationException($"{collider.GetType().Name} on '{collider.SceneObject.Path}' describes a {solid.Shape} solid, which {nameof(LibraryShapes)} does not build.");
        }
    }

    /// <summary>The shape itself when the offset is zero, else the shape moved by the offset (body-local metres).</summary>
    private static RigidBodyShape At(RigidBodyShape shape, Vec3 offset) =>
        offset == Vec3.Zero ? shape : new TransformedShape(shape, offset.ToJ());

    private static bool Mesh(Collider collider, in ColliderGeometry solid, List<RigidBodyShape> shapes, out ColliderGeometry kept)
    {
        kept = solid;
        ReadOnlySpan<Vec3> corners = solid.Triangles;
        // Large meshes are built in pieces, side by side on the thread pool: no two triangles of a collider's grown
        // soup share a corner, so a piece's mesh is the whole mesh's for its triangles, and the shapes come out in
        // the same order either way.
        int triangles = solid.TriangleCount;
        int pieces = (triangles + PieceTriangles - 1) / PieceTriangles;
        var built = new TriangleShape[pieces][];
        string? refused = null;
        ColliderGeometry source = solid;
        void BuildPiece(int piece)
        {
            try
            {
                built[piece] = Piece(source.Triangles, piece * PieceTriangles, Math.Min(triangles, (piece + 1) * PieceTriangles));
            }
            catch (ArgumentException e)
            {
                refused = e.Message;
                built[piece] = [];
            }
        }
        if (pieces == 1) BuildPiece(0);
        else Parallel.For(0, pieces, BuildPiece);
        if (refused != null)
        {
            collider.Log.Warning($"MeshCollider on '{collider.SceneObject.Path}': its triangles were refused ({refused}); it is skipped.");
            return false;
        }
        int before = shapes.Count;
        foreach (TriangleShape[] piece in built) shapes.AddRange(piece);
        int count = shapes.Count - before;
        if (count == 0)
        {
            collider.Log.Warning($"MeshCollider on '{collider.SceneObject.Path}' has only degenerate triangles; it is skipped.");
            return false;
        }
        // The solid's triangles are the ones the library kept, as it keeps them (it merges equal corners, so a −0
        // may come back as 0): the described ones when they are the same.
        if (count == solid.TriangleCount && SameCorners(corners, shapes, before)) return true;
        var keptCorners = new Vec3[3 * count];
        for (int k = 0; k < count; k++)
        {
            Corners((TriangleShape)shapes[before + k], out keptCorners[3 * k], out keptCorners[3 * k + 1], out keptCorners[3 * k + 2]);
        }
        kept = ColliderGeometry.Mesh(keptCorners, count);
        return true;
    }

    /// <summary>Triangles per piece of a large mesh built in parallel.</summary>
    private const int PieceTriangles = 1 << 16;

    /// <summary>The library's shapes of triangles [<paramref name="from"/>, <paramref name="to"/>) of a soup of corners, degenerate ones left out.</summary>
    private static TriangleShape[] Piece(ReadOnlySpan<Vec3> corners, int from, int to)
    {
        var soup = new int[3 * (to - from)];
        for (int i = 0; i < soup.Length; i++) soup[i] = i;
        TriangleMesh mesh = TriangleMesh.Create(corners[(3 * from)..(3 * to)], soup, true);
        return [.. TriangleShape.CreateAllShapes(mesh)];
    }

    private static bool SameCorners(ReadOnlySpan<Vec3> corners, List<RigidBodyShape> shapes, int first)
    {
        for (int k = 0; first + k < shapes.Count; k++)
        {
            Corners((TriangleShape)shapes[first + k], out Vec3 a, out Vec3 b, out Vec3 c);
            if (!Same(a, corners[3 * k]) || !Same(b, corners[3 * k + 1]) || !Same(c, corners[3 * k + 2])) return false;
        }
        return true;
    }

    private static bool Same(Vec3 p, Vec3 q) =>
        BitConverter.SingleToInt32Bits(p.X) == BitConverter.SingleToInt32Bits(q.X)
        && BitConverter.SingleToInt32Bits(p.Y) == BitConverter.SingleToInt32Bits(q.Y)
        && BitConverter.SingleToInt32Bits(p.Z) == BitConverter.SingleToInt32Bits(q.Z);

    /// <summary>A triangle shape's corners in its body's frame.</summary>
    private static void Corners(TriangleShape t, out Vec3 a, out Vec3 b, out Vec3 c)
    {
        ref readonly TriangleMesh.Triangle triangle = ref t.Mesh.Indices[t.Index];
        a = t.Mesh.Vertices[triangle.IndexA].ToVec3();
        b = t.Mesh.Vertices[triangle.IndexB].ToVec3();
        c = t.Mesh.Vertices[triangle.IndexC].ToVec3();
    }
}
