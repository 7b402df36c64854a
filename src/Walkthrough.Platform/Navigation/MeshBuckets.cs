using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// The triangles of one triangle mesh where it stands, sorted into square buckets over the world's xz plane, so that a
/// local re-bake reads only the triangles near its window instead of every triangle of a model. Built once per pose
/// and build of the mesh (<see cref="Matches"/>); a query allocates nothing once its buffers have grown.
/// </summary>
internal sealed class MeshBuckets
{
    /// <summary>Buckets along the longer side at most; a bucket is at least a metre wide.</summary>
    private const int MaxSide = 256;

    private readonly object? store;
    private readonly int count;
    private readonly Vec3 position;
    private readonly Quat rotation;
    private readonly float minX, minZ, size;
    private readonly int nx, nz;
    private readonly int[] first;
    private readonly int[] items;
    private readonly int[] stamp;
    private int generation;

    /// <summary>Sorts the triangles of <paramref name="mesh"/> (placed in the world) into buckets.</summary>
    public MeshBuckets(in ColliderGeometry mesh)
    {
        store = mesh.TriangleStore;
        count = mesh.TriangleCount;
        position = mesh.Position;
        rotation = mesh.Rotation;
        minX = mesh.BoundsMin.X;
        minZ = mesh.BoundsMin.Z;
        float extent = MathF.Max(mesh.BoundsMax.X - minX, mesh.BoundsMax.Z - minZ);
        size = MathF.Max(1f, extent / MaxSide);
        nx = Math.Clamp((int)MathF.Ceiling((mesh.BoundsMax.X - minX) / size), 1, MaxSide);
        nz = Math.Clamp((int)MathF.Ceiling((mesh.BoundsMax.Z - minZ) / size), 1, MaxSide);
        first = new int[nx * nz + 1];
        var range = new int[4 * count];
        for (int i = 0; i < count; i++)
        {
            mesh.GetTriangle(i, out Vec3 a, out Vec3 b, out Vec3 c);
            range[4 * i] = BucketX(MathF.Min(a.X, MathF.Min(b.X, c.X)));
            range[4 * i + 1] = BucketZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
            range[4 * i + 2] = BucketX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            range[4 * i + 3] = BucketZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            for (int z = range[4 * i + 1]; z <= range[4 * i + 3]; z++)
                for (int x = range[4 * i]; x <= range[4 * i + 2]; x++) first[z * nx + x + 1]++;
        }
        for (int k = 0; k < nx * nz; k++) first[k + 1] += first[k];
        items = new int[first[nx * nz]];
        var fill = (int[])first.Clone();
        for (int i = 0; i < count; i++)
            for (int z = range[4 * i + 1]; z <= range[4 * i + 3]; z++)
                for (int x = range[4 * i]; x <= range[4 * i + 2]; x++) items[fill[z * nx + x]++] = i;
        stamp = new int[count];
    }

    /// <summary>Whether these buckets were made from this build of the mesh at this pose.</summary>
    public bool Matches(in ColliderGeometry mesh) =>
        ReferenceEquals(mesh.TriangleStore, store) && mesh.TriangleCount == count && mesh.Position == position && mesh.Rotation == rotation;

    /// <summary>Fills <paramref name="found"/> (cleared first) with the triangles of every bucket the xz box touches, each once, in ascending order.</summary>
    public void Query(float x0, float z0, float x1, float z1, List<int> found)
    {
        found.Clear();
        if (++generation == int.MaxValue)
        {
            Array.Clear(stamp);
            generation = 1;
        }
        int bx0 = BucketX(x0), bz0 = BucketZ(z0), bx1 = BucketX(x1), bz1 = BucketZ(z1);
        for (int z = bz0; z <= bz1; z++)
        {
            for (int x = bx0; x <= bx1; x++)
            {
                int b = z * nx + x;
                for (int k = first[b]; k < first[b + 1]; k++)
                {
                    int i = items[k];
                    if (stamp[i] == generation) continue;
                    stamp[i] = generation;
                    found.Add(i);
                }
            }
        }
        found.Sort();
    }

    private int BucketX(float x) => Math.Clamp((int)MathF.Floor((x - minX) / size), 0, nx - 1);

    private int BucketZ(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / size), 0, nz - 1);
}
