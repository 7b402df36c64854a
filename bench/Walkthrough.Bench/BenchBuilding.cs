/*
 * Builds the geometry of a test building in memory and saves it as a single binary glTF file.
 * WriteGlb gathers the walls and ceiling as boxes first, because the floor's grid is sized from
 * the triangles they leave over, and then hands both parts to Write. Write packs each part's
 * positions and indices into one buffer through View, describes them in JSON, and puts the header,
 * the JSON chunk and the binary chunk into the file in that order.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Walkthrough.Bench;

/// <summary>
/// The benchmark building as a binary glTF (right-handed, y up, metres): a 40 × 40 m storey of 8 × 8 rooms of 5 m,
/// walls 2.7 m high with a doorway in every inner wall, a ceiling slab, and a floor divided into as many quads as it
/// takes to reach the triangle count asked for. Walls and ceiling are one node, the floor another.
/// </summary>
public static class BenchBuilding
{
    /// <summary>Writes the building of about <paramref name="triangles"/> triangles to <paramref name="path"/>.</summary>
    public static void WriteGlb(string path, int triangles)
    {
        var wallPositions = new List<float>();
        var wallIndices = new List<int>();
        const float size = 40f, room = 5f, height = 2.7f, wall = 0.15f;
        // Expects the first corner to be the smaller on each axis; with one axis swapped the faces
        // would turn inside out.
        void Box(float x0, float y0, float z0, float x1, float y1, float z1)
        {
            // Taken before the corners are added, so that face numbers 0 to 7 become indices of
            // this box's own vertices: the third box starts at 16.
            int first = wallPositions.Count / 3;
            // The bits of i choose the corner: bit 0 for x, bit 1 for y, bit 2 for z, so corner 5
            // is (x1, y0, z1). The face table relies on this numbering.
            for (int i = 0; i < 8; i++) wallPositions.AddRange([(i & 1) == 0 ? x0 : x1, (i & 2) == 0 ? y0 : y1, (i & 4) == 0 ? z0 : z1]);
            // Each face counter-clockwise seen from outside (right-handed).
            int[][] faces = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
            // Splits each quad into two triangles that keep its winding, which makes 12 triangles
            // and 36 indices per box.
            foreach (int[] f in faces) wallIndices.AddRange([first + f[0], first + f[1], first + f[2], first + f[0], first + f[2], first + f[3]]);
        }
        // Nine wall lines, from -20 to 20 m, bound eight rooms; each pass lays one line along x
        // and one along z.
        for (int i = 0; i <= 8; i++)
        {
            float at = -size / 2 + i * room;
            for (int j = 0; j < 8; j++)
            {
                float from = -size / 2 + j * room, to = from + room;
                // Half the doorway's width: a room side from 0 to 5 stays open from 2 to 3. On the
                // two outer lines it is 0, so the two boxes meet.
                float gap = i == 0 || i == 8 ? 0f : 0.5f;
                Box(from, 0f, at - wall / 2, from + room / 2 - gap, height, at + wall / 2);
                Box(from + room / 2 + gap, 0f, at - wall / 2, to, height, at + wall / 2);
                Box(at - wall / 2, 0f, from, at + wall / 2, height, from + room / 2 - gap);
                Box(at - wall / 2, 0f, from + room / 2 + gap, at + wall / 2, height, to);
            }
        }
        Box(-size / 2, height, -size / 2, size / 2, height + 0.2f, size / 2);
        // Each floor quad is two triangles, hence the division and the root. The 289 boxes take
        // 3,468 triangles, so a request for 100,000 leaves 96,532, k becomes 219 and the floor
        // gets 95,922, which is 99,390 in all. The outer Max keeps one quad when the walls alone
        // use up the request.
        int k = Math.Max(1, (int)MathF.Sqrt(Math.Max(1, triangles - wallIndices.Count / 3) / 2f));
        var floorPositions = new float[(k + 1) * (k + 1) * 3];
        for (int z = 0, v = 0; z <= k; z++)
        {
            // v counts floats, not vertices; y at v + 1 keeps the new array's zero, level with the
            // foot of the walls.
            for (int x = 0; x <= k; x++, v += 3)
            {
                floorPositions[v] = -size / 2 + size * x / k;
                floorPositions[v + 2] = -size / 2 + size * z / k;
            }
        }
        var floorIndices = new int[k * k * 6];
        for (int z = 0, n = 0; z < k; z++)
        {
            for (int x = 0; x < k; x++, n += 6)
            {
                // A row holds k + 1 vertices, one more than its quads. With k = 219, the first
                // quad of the second row has a = 220, b = 221, c = 440 and d = 441.
                int a = z * (k + 1) + x, b = a + 1, c = a + k + 1, d = c + 1;
                // Facing up (+y): counter-clockwise seen from above in the right-handed frame.
                floorIndices[n] = a;
                floorIndices[n + 1] = c;
                floorIndices[n + 2] = d;
                floorIndices[n + 3] = a;
                floorIndices[n + 4] = d;
                floorIndices[n + 5] = b;
            }
        }
        Write(path, [("Walls", wallPositions.ToArray(), wallIndices.ToArray()), ("Floor", floorPositions, floorIndices)]);
    }

    /// <summary>A GLB of one node and one mesh per part (positions and 32-bit indices in one buffer).</summary>
    private static void Write(string path, (string Name, float[] Positions, int[] Indices)[] parts)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();
        var meshes = new JsonArray();
        var nodes = new JsonArray();
        var sceneNodes = new JsonArray();
        foreach ((string name, float[] positions, int[] indices) in parts)
        {
            // glTF requires these bounds on position accessors. They start inverted so that the
            // first vertex replaces both.
            float[] min = [float.MaxValue, float.MaxValue, float.MaxValue], max = [float.MinValue, float.MinValue, float.MinValue];
            for (int i = 0; i < positions.Length; i++)
            {
                min[i % 3] = MathF.Min(min[i % 3], positions[i]);
                max[i % 3] = MathF.Max(max[i % 3], positions[i]);
            }
            int positionView = View(bin, views, MemoryFromFloats(positions), 34962);
            accessors.Add(new JsonObject { ["bufferView"] = positionView, ["componentType"] = 5126, ["count"] = positions.Length / 3, ["type"] = "VEC3", ["min"] = new JsonArray(min[0], min[1], min[2]), ["max"] = new JsonArray(max[0], max[1], max[2]) });
            int indexView = View(bin, views, MemoryFromInts(indices), 34963);
            accessors.Add(new JsonObject { ["bufferView"] = indexView, ["componentType"] = 5125, ["count"] = indices.Length, ["type"] = "SCALAR" });
            // Counting back from the end works only because this part's position and index
            // accessors were just added, in that order.
            meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = accessors.Count - 2 }, ["indices"] = accessors.Count - 1 }) });
            sceneNodes.Add(nodes.Count);
            nodes.Add(new JsonObject { ["name"] = name, ["mesh"] = meshes.Count - 1 });
        }
        var document = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = sceneNodes }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        byte[] json = Encoding.UTF8.GetBytes(document.ToJsonString());
        // Rounds up to a multiple of 4, as GLB chunks must be aligned: 41 becomes 44, and 44
        // stays.
        int jsonLength = (json.Length + 3) & ~3;
        int binLength = ((int)bin.Length + 3) & ~3;
        using FileStream file = File.Create(path);
        var word = new byte[4];
        void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(word, value);
            file.Write(word);
        }
        Int(0x46546C67);
        Int(2);
        // The total covers the 12 bytes of the file header, 8 bytes of length and type before each
        // chunk, and both padded chunks.
        Int(12 + 8 + jsonLength + 8 + binLength);
        Int(jsonLength);
        Int(0x4E4F534A);
        file.Write(json);
        // Padding with spaces leaves the chunk valid JSON.
        for (int i = json.Length; i < jsonLength; i++) file.WriteByte((byte)' ');
        Int(binLength);
        Int(0x004E4942);
        // CopyTo starts at the current position, which the writes left at the end; without the
        // rewind nothing would be copied.
        bin.Position = 0;
        bin.CopyTo(file);
        for (long i = bin.Length; i < binLength; i++) file.WriteByte(0);
    }

    private static int View(MemoryStream bin, JsonArray views, byte[] data, int target)
    {
        // The offset is the buffer's length before this data goes in, so the view is recorded
        // ahead of the write. All values are four bytes wide, which keeps the offsets aligned
        // without padding.
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length, ["target"] = target });
        bin.Write(data);
        return views.Count - 1;
    }

    private static byte[] MemoryFromFloats(float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    private static byte[] MemoryFromInts(int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }
}
