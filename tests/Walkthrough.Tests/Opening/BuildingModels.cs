using System.Globalization;
using System.Text;
using Walkthrough.Tests.Models;

namespace Walkthrough.Tests.Opening;

/// <summary>
/// Small building models written by the tests as OBJ text: each part a named object made of boxes, given in the
/// world's frame (x right, y up, z forward; the file gets z mirrored, as OBJ is right-handed), faces outward.
/// </summary>
internal static class BuildingModels
{
    /// <summary>A box from <paramref name="Min"/> to <paramref name="Max"/> in the object <paramref name="Part"/>.</summary>
    public readonly record struct Box(string Part, Vec3 Min, Vec3 Max);

    /// <summary>
    /// An 8 × 8 m room (x, z −4…4) with walls 2.7 m high, a ceiling slab 2.7…2.9 m, a 1 m doorway (2.1 m high) in the
    /// south wall at x 0 holding a door panel named "Door" (unless <paramref name="door"/> is false), on a 20 m
    /// ground 0.2 m lower.
    /// </summary>
    public static List<Box> RoomWithCeiling(bool door = true)
    {
        var boxes = new List<Box>
        {
            new("Ground", new(-10f, -0.4f, -10f), new(10f, -0.2f, 10f)),
            new("Floor", new(-4f, -0.2f, -4f), new(4f, 0f, 4f)),
            new("Walls", new(-4f, 0f, 3.8f), new(4f, 2.7f, 4f)),
            new("Walls", new(-4f, 0f, -4f), new(-3.8f, 2.7f, 4f)),
            new("Walls", new(3.8f, 0f, -4f), new(4f, 2.7f, 4f)),
            new("Walls", new(-4f, 0f, -4f), new(-0.5f, 2.7f, -3.8f)),
            new("Walls", new(0.5f, 0f, -4f), new(4f, 2.7f, -3.8f)),
            new("Walls", new(-0.5f, 2.1f, -4f), new(0.5f, 2.7f, -3.8f)),
            new("Ceiling", new(-4f, 2.7f, -4f), new(4f, 2.9f, 4f)),
        };
        if (door) boxes.Add(new("Door", new(-0.48f, 0.01f, -3.92f), new(0.48f, 2.08f, -3.88f)));
        return boxes;
    }

    /// <summary>Two rooms under one ceiling: west x −8…0 and east 0…8 (z −4…4), the wall between them with a 1 m doorway at z 0.</summary>
    public static List<Box> TwoRoomFlat() =>
    [
        new("Floor", new(-8f, -0.2f, -4f), new(8f, 0f, 4f)),
        new("Walls", new(-8f, 0f, 3.8f), new(8f, 2.7f, 4f)),
        new("Walls", new(-8f, 0f, -4f), new(8f, 2.7f, -3.8f)),
        new("Walls", new(-8f, 0f, -4f), new(-7.8f, 2.7f, 4f)),
        new("Walls", new(7.8f, 0f, -4f), new(8f, 2.7f, 4f)),
        new("Walls", new(-0.1f, 0f, -4f), new(0.1f, 2.7f, -0.5f)),
        new("Walls", new(-0.1f, 0f, 0.5f), new(0.1f, 2.7f, 4f)),
        new("Ceiling", new(-8f, 2.7f, -4f), new(8f, 2.9f, 4f)),
    ];

    /// <summary>
    /// Two storeys over x −6…6, z −4…4: the ground floor at 0, an upper floor 3…3.2 m with a stairwell over
    /// x −2.5…2.8, z −4…−2, sixteen 0.2 m steps up +x from x −2, outer walls 6.2 m high and a roof 6.2…6.4 m.
    /// </summary>
    public static List<Box> TwoStoreyHouse()
    {
        var boxes = new List<Box>
        {
            new("Floor", new(-6f, -0.2f, -4f), new(6f, 0f, 4f)),
            new("Upper", new(-6f, 3f, -2f), new(6f, 3.2f, 4f)),
            new("Upper", new(-6f, 3f, -4f), new(-2.5f, 3.2f, -2f)),
            new("Upper", new(2.8f, 3f, -4f), new(6f, 3.2f, -2f)),
            new("Walls", new(-6.2f, 0f, -4.2f), new(6.2f, 6.2f, -4f)),
            new("Walls", new(-6.2f, 0f, 4f), new(6.2f, 6.2f, 4.2f)),
            new("Walls", new(-6.2f, 0f, -4f), new(-6f, 6.2f, 4f)),
            new("Walls", new(6f, 0f, -4f), new(6.2f, 6.2f, 4f)),
            new("Roof", new(-6.2f, 6.2f, -4.2f), new(6.2f, 6.4f, 4.2f)),
        };
        for (int i = 0; i < 16; i++) boxes.Add(new("Stair", new(-2f + 0.3f * i, 0f, -4f), new(-2f + 0.3f * (i + 1), 0.2f * (i + 1), -2f)));
        return boxes;
    }

    /// <summary>
    /// Two storeys of rooms over x −8…8, z −6…6, floors 0 and 3.2 m. Ground floor: rooms A (x −8…−2, z −6…0) and B
    /// (x −8…−2, z 0…6), with a 1 m doorway between them at x −5, and the big room C (x −2…8) east of them, with a 1 m
    /// doorway from each (z −3 and z 3); along C's south wall a stair 1.5 m wide (z −6…−4.5) climbs 16 steps of 0.2 m
    /// westwards from x 6.5 to 1.7. Upper floor (a slab 3…3.2 m with the stairwell cut out): rooms D (x −8…0) and E
    /// (x 0…8, where the stair comes up), a 1 m doorway between them at z 2. Walls 6.4 m high, a roof over all.
    /// </summary>
    public static List<Box> TwoStoreyRooms()
    {
        const float t = 0.1f, up = 3.2f, top = 6.4f;
        var boxes = new List<Box>
        {
            new("Floor", new(-8f, -0.2f, -6f), new(8f, 0f, 6f)),
            new("Upper", new(-8f, 3f, -4.5f), new(8f, up, 6f)),
            new("Upper", new(-8f, 3f, -6f), new(1.7f, up, -4.5f)),
            new("Upper", new(6.5f, 3f, -6f), new(8f, up, -4.5f)),
            new("Roof", new(-8.2f, top, -6.2f), new(8.2f, top + 0.2f, 6.2f)),
            new("Walls", new(-8.2f, 0f, -6.2f), new(8.2f, top, -6f)),
            new("Walls", new(-8.2f, 0f, 6f), new(8.2f, top, 6.2f)),
            new("Walls", new(-8.2f, 0f, -6f), new(-8f, top, 6f)),
            new("Walls", new(8f, 0f, -6f), new(8.2f, top, 6f)),
            // Ground floor: A | B along z = 0, A and B | C along x = -2.
            new("Walls", new(-8f, 0f, -t), new(-5.5f, 3f, t)),
            new("Walls", new(-4.5f, 0f, -t), new(-2f, 3f, t)),
            new("Walls", new(-5.5f, 2.1f, -t), new(-4.5f, 3f, t)),
            new("Walls", new(-2f - t, 0f, -6f), new(-2f + t, 3f, -3.5f)),
            new("Walls", new(-2f - t, 0f, -2.5f), new(-2f + t, 3f, 2.5f)),
            new("Walls", new(-2f - t, 0f, 3.5f), new(-2f + t, 3f, 6f)),
            new("Walls", new(-2f - t, 2.1f, -3.5f), new(-2f + t, 3f, -2.5f)),
            new("Walls", new(-2f - t, 2.1f, 2.5f), new(-2f + t, 3f, 3.5f)),
            // Upper floor: D | E along x = 0.
            new("Walls", new(-t, up, -6f), new(t, top, 1.5f)),
            new("Walls", new(-t, up, 2.5f), new(t, top, 6f)),
            new("Walls", new(-t, up + 2.1f, 1.5f), new(t, top, 2.5f)),
        };
        for (int i = 0; i < 16; i++) boxes.Add(new("Stair", new(6.5f - 0.3f * (i + 1), 0f, -6f), new(6.5f - 0.3f * i, 0.2f * (i + 1), -4.5f)));
        return boxes;
    }

    /// <summary>
    /// Two 6 × 6 m rooms that see nothing of each other, joined by a corridor 1.4 m wide with a bend: from room A
    /// (x 0…6, z 0…6) east out of its east wall (z 4.3…5.7) to x 10, then north to room B (x 6…12, z 12…18), into
    /// its south wall (x 8.6…10). Walls 2.7 m high, a ceiling over all, no floor outside.
    /// </summary>
    public static List<Box> RoomsWithACorridor() =>
    [
        new("Floor", new(0f, -0.2f, 0f), new(6f, 0f, 6f)),
        new("Floor", new(6f, -0.2f, 4.3f), new(10f, 0f, 5.7f)),
        new("Floor", new(8.6f, -0.2f, 5.7f), new(10f, 0f, 12f)),
        new("Floor", new(6f, -0.2f, 12f), new(12f, 0f, 18f)),
        new("Walls", new(-0.2f, 0f, 0f), new(0f, 2.7f, 6f)),
        new("Walls", new(-0.2f, 0f, -0.2f), new(6.2f, 2.7f, 0f)),
        new("Walls", new(-0.2f, 0f, 6f), new(6.2f, 2.7f, 6.2f)),
        new("Walls", new(6f, 0f, 0f), new(6.2f, 2.7f, 4.3f)),
        new("Walls", new(6f, 0f, 5.7f), new(6.2f, 2.7f, 6f)),
        new("Walls", new(6.2f, 0f, 4.1f), new(10.2f, 2.7f, 4.3f)),
        new("Walls", new(6.2f, 0f, 5.7f), new(8.6f, 2.7f, 5.9f)),
        new("Walls", new(8.4f, 0f, 5.9f), new(8.6f, 2.7f, 12f)),
        new("Walls", new(10f, 0f, 4.3f), new(10.2f, 2.7f, 12f)),
        new("Walls", new(5.8f, 0f, 11.8f), new(8.6f, 2.7f, 12f)),
        new("Walls", new(10f, 0f, 11.8f), new(12.2f, 2.7f, 12f)),
        new("Walls", new(5.8f, 0f, 12f), new(6f, 2.7f, 18.2f)),
        new("Walls", new(12f, 0f, 12f), new(12.2f, 2.7f, 18.2f)),
        new("Walls", new(5.8f, 0f, 18f), new(12.2f, 2.7f, 18.2f)),
        new("Ceiling", new(-0.2f, 2.7f, -0.2f), new(12.2f, 2.9f, 18.2f)),
    ];

    /// <summary>
    /// A city quarter: <paramref name="blocks"/> × <paramref name="blocks"/> buildings 16 m square and 12 m high (solid,
    /// nothing inside) in a grid with streets 6 m wide, on a ground slab with a 2 m border of pavement all round.
    /// </summary>
    public static List<Box> City(int blocks)
    {
        const float block = 16f, street = 6f, pitch = block + street;
        float size = blocks * pitch - street, half = size / 2f;
        var boxes = new List<Box> { new("Ground", new(-half - 2f, -0.3f, -half - 2f), new(half + 2f, 0f, half + 2f)) };
        for (int i = 0; i < blocks; i++)
            for (int j = 0; j < blocks; j++)
                boxes.Add(new("Buildings", new(-half + i * pitch, 0f, -half + j * pitch), new(-half + i * pitch + block, 12f, -half + j * pitch + block)));
        return boxes;
    }

    /// <summary>The boxes scaled by <paramref name="factor"/> (a model in other units).</summary>
    public static List<Box> Scaled(List<Box> boxes, float factor) => boxes.ConvertAll(b => b with { Min = b.Min * factor, Max = b.Max * factor });

    /// <summary>
    /// A city at its true scale: a 3 km square of ground with 120 blocks of 20 to 60 m across and 8 to 120 m high on it,
    /// no storeys inside (solid blocks), each block a part of its own.
    /// </summary>
    public static List<Box> City()
    {
        var boxes = new List<Box> { new("Ground", new Vec3(-1500f, -1f, -1500f), new Vec3(1500f, 0f, 1500f)) };
        var random = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            float x = -1400f + (i % 12) * 240f, z = -1400f + (i / 12) * 280f, w = 20f + random.Next(40), d = 20f + random.Next(40), h = 8f + random.Next(112);
            boxes.Add(new Box($"Block {i}", new Vec3(x, 0f, z), new Vec3(x + w, h, z + d)));
        }
        return boxes;
    }

    /// <summary>OBJ text of the boxes; <paramref name="zUp"/> writes them as a Z-up file (the file's z is the world's up).</summary>
    public static string Obj(IEnumerable<Box> boxes, bool zUp = false, IEnumerable<(string Name, Vec3 At)>? markers = null)
    {
        var text = new StringBuilder();
        int next = 1;
        foreach (IGrouping<string, Box> part in boxes.GroupBy(b => b.Part))
        {
            text.Append("o ").Append(part.Key).Append('\n');
            foreach (Box b in part)
            {
                var corners = new Vec3[8];
                for (int i = 0; i < 8; i++)
                {
                    var p = new Vec3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    corners[i] = Vertex(text, p, zUp);
                }
                Vec3 centre = (corners[0] + corners[7]) * 0.5f;
                int[][] faces = [[0, 1, 3, 2], [4, 5, 7, 6], [0, 1, 5, 4], [2, 3, 7, 6], [0, 2, 6, 4], [1, 3, 7, 5]];
                foreach (int[] f in faces)
                {
                    // Counter-clockwise seen from outside in the file's right-handed frame: (v1 − v0) × (v2 − v0) points out.
                    Vec3 n = Vec3.Cross(corners[f[1]] - corners[f[0]], corners[f[2]] - corners[f[0]]);
                    Vec3 faceCentre = (corners[f[0]] + corners[f[2]]) * 0.5f;
                    if (Vec3.Dot(n, faceCentre - centre) < 0f) Array.Reverse(f);
                    text.Append($"f {next + f[0]} {next + f[1]} {next + f[2]} {next + f[3]}\n");
                }
                next += 8;
            }
        }
        foreach ((string name, Vec3 at) in markers ?? [])
        {
            // A marker object: a tiny triangle so the node exists, at the given point.
            text.Append("o ").Append(name).Append('\n');
            Vertex(text, at, zUp);
            Vertex(text, at + new Vec3(0.01f, 0f, 0f), zUp);
            Vertex(text, at + new Vec3(0f, 0f, -0.01f), zUp);
            text.Append($"f {next} {next + 1} {next + 2}\n");
            next += 3;
        }
        return text.ToString();
    }

    /// <summary>
    /// glTF text of the boxes: a node per part, placed at the middle of its boxes (so its mesh is local to it), y up,
    /// right-handed (z mirrored), triangles counter-clockwise seen from outside; all of one white material, or of none.
    /// </summary>
    public static string Gltf(IEnumerable<Box> boxes, bool zUp = false, bool material = true)
    {
        var nodes = new List<ModelFiles.GltfNode>();
        var meshes = new List<ModelFiles.GltfMesh>();
        foreach (IGrouping<string, Box> part in boxes.GroupBy(b => b.Part))
        {
            Vec3 centre = Vec3.Zero;
            foreach (Box b in part) centre += File((b.Min + b.Max) * 0.5f, zUp);
            centre /= part.Count();
            var positions = new List<Vec3>();
            var indices = new List<int>();
            foreach (Box b in part)
            {
                var corners = new Vec3[8];
                for (int i = 0; i < 8; i++)
                    corners[i] = File(new Vec3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), zUp) - centre;
                Vec3 middle = (corners[0] + corners[7]) * 0.5f;
                int first = positions.Count;
                positions.AddRange(corners);
                int[][] faces = [[0, 1, 3, 2], [4, 5, 7, 6], [0, 1, 5, 4], [2, 3, 7, 6], [0, 2, 6, 4], [1, 3, 7, 5]];
                foreach (int[] f in faces)
                {
                    Vec3 n = Vec3.Cross(corners[f[1]] - corners[f[0]], corners[f[2]] - corners[f[0]]);
                    if (Vec3.Dot(n, (corners[f[0]] + corners[f[2]]) * 0.5f - middle) < 0f) Array.Reverse(f);
                    indices.AddRange([first + f[0], first + f[1], first + f[2], first + f[0], first + f[2], first + f[3]]);
                }
            }
            nodes.Add(new ModelFiles.GltfNode(part.Key, Translation: centre, Mesh: meshes.Count));
            meshes.Add(new ModelFiles.GltfMesh(positions.ToArray(), null, null, indices.ToArray()));
        }
        return ModelFiles.Gltf(nodes.ToArray(), meshes.ToArray(), material: material);
    }

    /// <summary>A point of the world's frame in the file's right-handed frame (Z-up when asked).</summary>
    private static Vec3 File(Vec3 world, bool zUp)
    {
        Vec3 file = new(world.X, world.Y, -world.Z);
        return zUp ? new Vec3(file.X, -file.Z, file.Y) : file;
    }

    /// <summary>Writes a vertex given in the world's frame; returns it in the file's frame.</summary>
    private static Vec3 Vertex(StringBuilder text, Vec3 world, bool zUp)
    {
        // The world is left-handed, the file right-handed: z mirrored. A Z-up file holds (x, −z, y) of a Y-up one.
        Vec3 file = File(world, zUp);
        text.Append(string.Create(CultureInfo.InvariantCulture, $"v {file.X} {file.Y} {file.Z}\n"));
        return file;
    }
}
