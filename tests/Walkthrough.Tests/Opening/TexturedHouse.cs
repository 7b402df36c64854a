/*
 * Builds a small furnished house as one self-contained glTF text, with no input files and no
 * randomness, so the same code gives the same scene each time. Gltf registers images, then
 * materials, then parts, lights and views with a Writer; each image and material call returns an
 * index that later calls pass on, which fixes that order. The Writer packs vertices and indices
 * into one byte buffer, described by buffer views and accessors, and Finish joins everything into
 * the JSON. The textures are colour functions sampled by Png, which packs the pixels into a PNG by
 * hand.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Walkthrough.Tests.Opening;

/// <summary>
/// Writes <c>samples/textured-house.gltf</c>: two rooms (a living room with a wood floor, a kitchen with tiles) joined
/// by a doorway with a door, windows with glass, furniture, a lamp in each room (an emissive shade and a downlight),
/// a sun, a camera ("Camera") and a viewpoint ("Viewpoint Kitchen"). Everything is generated here: the boxes, and the
/// textures as small PNG images drawn pixel by pixel. glTF text with its buffer and images embedded, metres, y up.
/// </summary>
internal static class TexturedHouse
{
    /// <summary>The glTF text of the house.</summary>
    public static string Gltf()
    {
        var w = new Writer();
        // The order of these calls decides the texture indices (wood 0, tiles 1, plaster 2), and
        // the same holds for the materials below. Reordering them changes the written file even
        // though the house looks the same.
        int wood = w.Image("wood", 128, Wood), tiles = w.Image("tiles", 128, Tiles), plaster = w.Image("plaster", 64, Plaster);
        int paint = w.Image("paint", 64, Paint), fabric = w.Image("fabric", 64, Fabric);
        int floorWood = w.Material("Floor wood", [0.85f, 0.72f, 0.6f, 1f], wood);
        int floorTiles = w.Material("Floor tiles", [1f, 1f, 1f, 1f], tiles);
        int livingWalls = w.Material("Plaster", [1f, 0.97f, 0.9f, 1f], plaster);
        int kitchenWalls = w.Material("Kitchen paint", [1f, 1f, 1f, 1f], paint);
        int ceiling = w.Material("Ceiling", [0.95f, 0.95f, 0.94f, 1f], null);
        int door = w.Material("Door", [0.55f, 0.4f, 0.3f, 1f], wood);
        int oak = w.Material("Oak", [1f, 0.9f, 0.75f, 1f], wood);
        int cloth = w.Material("Sofa", [1f, 1f, 1f, 1f], fabric);
        int counter = w.Material("Counter", [0.92f, 0.92f, 0.9f, 1f], null);
        int worktop = w.Material("Worktop", [0.25f, 0.25f, 0.27f, 1f], null);
        int glass = w.Material("Glass", [0.75f, 0.85f, 0.95f, 0.25f], null, blend: true);
        int shade = w.Material("Lamp shade", [1f, 0.95f, 0.85f, 1f], null, glow: [1f, 0.82f, 0.55f]);

        // The slabs' tops lie at y = 0, so heights elsewhere in the house are measured from the
        // floor. The two materials meet at x = 4.5, in the middle of the wall between the rooms.
        w.Part("Floor", [(floorWood, B(0, -0.2f, 0, 4.5f, 0, 6)), (floorTiles, B(4.5f, -0.2f, 0, 8, 0, 6))]);
        w.Part("Ceiling", [(ceiling, B(-0.2f, 2.7f, -0.2f, 8.2f, 2.9f, 6.2f))]);
        // A wall can't have a hole cut in it, so each opening is left free by boxes around it:
        // beside, below and above. Moving a window or the doorway means changing all its
        // neighbouring boxes, and the glass or door below to match.
        w.Part("Walls", [
            // South, with the living room's window (x 1.5–3, 0.9–2.1 m up).
            (livingWalls, B(-0.2f, 0, -0.2f, 1.5f, 2.7f, 0)), (livingWalls, B(1.5f, 0, -0.2f, 3, 0.9f, 0)), (livingWalls, B(1.5f, 2.1f, -0.2f, 3, 2.7f, 0)),
            (livingWalls, B(3, 0, -0.2f, 4.5f, 2.7f, 0)), (kitchenWalls, B(4.5f, 0, -0.2f, 8.2f, 2.7f, 0)),
            // North, west, and east with the kitchen's window (z 2–4, 1–2.1 m up).
            (livingWalls, B(-0.2f, 0, 6, 4.5f, 2.7f, 6.2f)), (kitchenWalls, B(4.5f, 0, 6, 8.2f, 2.7f, 6.2f)),
            (livingWalls, B(-0.2f, 0, 0, 0, 2.7f, 6)),
            (kitchenWalls, B(8, 0, 0, 8.2f, 2.7f, 2)), (kitchenWalls, B(8, 0, 2, 8.2f, 1, 4)), (kitchenWalls, B(8, 2.1f, 2, 8.2f, 2.7f, 4)), (kitchenWalls, B(8, 0, 4, 8.2f, 2.7f, 6)),
            // Between the rooms, with the doorway (z 2.6–3.5, 2.1 m high).
            (livingWalls, B(4.45f, 0, 0, 4.55f, 2.7f, 2.6f)), (livingWalls, B(4.45f, 0, 3.5f, 4.55f, 2.7f, 6)), (livingWalls, B(4.45f, 2.1f, 2.6f, 4.55f, 2.7f, 3.5f)),
        ]);
        // The panes are 4 cm thick and sit in the middle of the 20 cm walls, so their large faces
        // don't coincide with a wall's.
        w.Part("Windows", [(glass, B(1.5f, 0.9f, -0.12f, 3, 2.1f, -0.08f)), (glass, B(8.08f, 1, 2, 8.12f, 2.1f, 4))]);
        // A part of its own, so that the door becomes a separate node with its own name. It is
        // smaller than the doorway by 2 cm at each side and the top and 1 cm at the floor, and
        // thinner than the wall, so no faces coincide.
        w.Part("Door", [(door, B(4.47f, 0.01f, 2.62f, 4.53f, 2.08f, 3.48f))]);
        w.Part("Table", [
            (oak, B(1.5f, 0.72f, 3.5f, 2.7f, 0.76f, 4.3f)),
            (oak, B(1.55f, 0, 3.55f, 1.6f, 0.72f, 3.6f)), (oak, B(2.6f, 0, 3.55f, 2.65f, 0.72f, 3.6f)),
            (oak, B(1.55f, 0, 4.2f, 1.6f, 0.72f, 4.25f)), (oak, B(2.6f, 0, 4.2f, 2.65f, 0.72f, 4.25f)),
        ]);
        w.Part("Sofa", [(cloth, B(0.3f, 0, 5.0f, 2.4f, 0.45f, 5.8f)), (cloth, B(0.3f, 0.45f, 5.55f, 2.4f, 0.9f, 5.8f))]);
        w.Part("Counter", [(counter, B(5, 0, 5.3f, 7.9f, 0.86f, 5.95f)), (worktop, B(4.98f, 0.86f, 5.28f, 7.92f, 0.9f, 5.97f))]);
        // Each lamp is a shade 36 cm wide with a 4 cm stem up to the ceiling at 2.7. The shades
        // are centred over the lights below, at (2.1, 3.9) and (6.2, 3.0) in x and z, and end 5 cm
        // above them; move both together.
        w.Part("Lamp shades", [
            (shade, B(1.92f, 2.15f, 3.72f, 2.28f, 2.4f, 4.08f)), (shade, B(2.08f, 2.4f, 3.88f, 2.12f, 2.7f, 3.92f)),
            (shade, B(6.02f, 2.15f, 2.82f, 6.38f, 2.4f, 3.18f)), (shade, B(6.18f, 2.4f, 2.98f, 6.22f, 2.7f, 3.02f)),
        ]);

        // Downlights under the shades (spot lights shining straight down), so the ceiling above them stays unlit.
        Quaternion down = Looking(-Vector3.UnitY + new Vector3(0f, 0f, 1e-4f));
        w.Light("Lamp", new Vector3(2.1f, 2.1f, 3.9f), """{"type":"spot","color":[1,0.85,0.65],"intensity":40,"range":8,"spot":{"innerConeAngle":0.6,"outerConeAngle":1.2}}""", down);
        w.Light("Kitchen lamp", new Vector3(6.2f, 2.1f, 3.0f), """{"type":"spot","color":[1,0.95,0.9],"intensity":30,"range":7,"spot":{"innerConeAngle":0.6,"outerConeAngle":1.2}}""", down);
        // A directional light has no place in glTF, only a direction, so the position is zero. The
        // vector is the way the light travels, and needn't have length 1 because Looking
        // normalizes it.
        w.Light("Sun", Vector3.Zero, """{"type":"directional","color":[1,0.96,0.88],"intensity":3}""", Looking(new Vector3(0.35f, -0.75f, -0.55f)));
        // The direction is the point looked at minus the eye, so the eye position is written twice
        // and both must change together.
        w.Camera("Camera", new Vector3(0.7f, 1.6f, 0.7f), Looking(new Vector3(3.2f, 1.1f, 4.6f) - new Vector3(0.7f, 1.6f, 0.7f)));
        w.Marker("Viewpoint Kitchen", new Vector3(6.4f, 1.6f, 1.0f), Looking(new Vector3(6.6f, 1.2f, 5.5f) - new Vector3(6.4f, 1.6f, 1.0f)));
        return w.Finish();
    }

    /// <summary>A box from the first corner to the second.</summary>
    private static (Vector3 Min, Vector3 Max) B(float x0, float y0, float z0, float x1, float y1, float z1) => (new(x0, y0, z0), new(x1, y1, z1));

    /// <summary>The rotation that turns a glTF node's view (−z) to look along <paramref name="direction"/>, level (no roll).</summary>
    public static Quaternion Looking(Vector3 direction)
    {
        // A zero direction has no length to divide by and would give NaN throughout, so callers
        // must pass a real one.
        Vector3 d = Vector3.Normalize(direction);
        // A yaw about y turns −z to (−sin yaw, 0, −cos yaw), hence both signs in Atan2: looking
        // along +x gives −90 degrees. The clamp keeps a rounding error just past 1 from making
        // Asin return NaN.
        float yaw = MathF.Atan2(-d.X, -d.Z), pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        // The right-hand factor is applied first: pitch about x, then yaw about the upright axis.
        // The other order would tilt the horizon.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    // Textures: each a function from (x, y) in [0, 1) to RGB; all tile seamlessly.
    private static Vector3 Wood(float u, float v)
    {
        // Four planks lie across v, each 25 cm wide at one repeat per metre. A strip of 4 % of the
        // plank's width along either edge is darkened as the seam.
        float plank = MathF.Floor(v * 4f), inPlank = v * 4f - plank;
        float seam = MathF.Min(inPlank, 1f - inPlank) < 0.04f ? 0.55f : 1f;
        // Nine whole waves fit across u, and the noise that bends them has period 4 over u * 4, so
        // u = 1 meets u = 0 without a break. The plank number shifts the phase, so neighbouring
        // planks differ.
        float grain = 0.5f + 0.5f * MathF.Sin((u * 9f + Noise(u * 4f, plank, 4) * 2.5f + plank * 1.7f) * MathF.Tau);
        float tone = 0.82f + 0.18f * Hash(plank, 11f);
        float g = seam * tone * (0.78f + 0.16f * grain);
        return new Vector3(0.78f, 0.56f, 0.36f) * g;
    }

    private static Vector3 Tiles(float u, float v)
    {
        // Position within one of 4 × 4 tiles; closer than 3.5 % to any edge is the joint colour.
        float tu = u * 4f - MathF.Floor(u * 4f), tv = v * 4f - MathF.Floor(v * 4f);
        if (MathF.Min(MathF.Min(tu, 1f - tu), MathF.Min(tv, 1f - tv)) < 0.035f) return new Vector3(0.55f, 0.55f, 0.53f);
        // Hashing the tile's column and row gives one brightness for the whole tile, from 0.9 to
        // 0.98. Tile (0, 0) hashes to 0 and so gets 0.9.
        float shade = 0.9f + 0.08f * Hash(MathF.Floor(u * 4f), MathF.Floor(v * 4f));
        return new Vector3(0.93f, 0.93f, 0.9f) * shade;
    }

    /// <summary>
    /// The scale on u and v has to equal the noise's period (16 here), or the texture would show an
    /// edge where it repeats.
    /// </summary>
    private static Vector3 Plaster(float u, float v) => new Vector3(0.92f, 0.88f, 0.8f) * (0.94f + 0.06f * Noise(u * 16f, v * 16f, 16));

    private static Vector3 Paint(float u, float v) => new Vector3(0.74f, 0.84f, 0.76f) * (0.95f + 0.05f * Noise(u * 16f, v * 16f, 16));

    private static Vector3 Fabric(float u, float v)
    {
        // A chequerboard of 32 × 32 cells, 2 pixels each at the size of 64 used above. The even
        // count keeps it alternating across the repeat: cell 31 is followed by cell 0.
        float weave = ((int)(u * 32f) + (int)(v * 32f)) % 2 == 0 ? 1f : 0.86f;
        return new Vector3(0.3f, 0.42f, 0.62f) * weave * (0.92f + 0.08f * Noise(u * 8f, v * 8f, 8));
    }

    /// <summary>Value noise in [0, 1] that repeats every <paramref name="period"/> cells.</summary>
    private static float Noise(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep: the slope is zero at both ends of a cell, so the grid lines don't show as
        // creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wraps a grid corner into 0 to period − 1; with period 16, corner 16 takes corner 0's
        // value. Adding the period before the second remainder handles negative corners, as %
        // keeps the sign.
        float L(int a, int b) => Hash(((a % period) + period) % period, ((b % period) + period) % period);
        float p = L(x0, y0), q = L(x0 + 1, y0), r = L(x0, y0 + 1), s = L(x0 + 1, y0 + 1);
        // Bilinear blend of the four corners; at fx = fy = 1 the terms cancel down to s.
        return p + (q - p) * fx + (r - p) * fy + (p - q - r + s) * fx * fy;
    }

    private static float Hash(float x, float y)
    {
        // Fractions are dropped, so callers pass whole numbers. The products are meant to wrap
        // around in 32 bits, and integer arithmetic makes the result repeatable.
        uint h = (uint)(int)x * 374761393u + (uint)(int)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        // The low 16 bits scaled to 0 to 1, both ends included.
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    /// <summary>An 8-bit RGB PNG of a function over [0, 1)², compressed.</summary>
    public static byte[] Png(int size, Func<float, float, Vector3> color)
    {
        // Each row is one filter byte and three bytes per pixel: at size 64, 193 × 64 = 12352
        // bytes.
        var raw = new byte[(size * 3 + 1) * size];
        for (int y = 0, i = 0; y < size; y++)
        {
            // Filter type 0: the row's bytes are stored as they are.
            raw[i++] = 0;
            for (int x = 0; x < size; x++)
            {
                // Sampled at pixel centres, so the coordinates stay inside 0 to 1 and the spacing
                // stays even across the texture's repeat.
                Vector3 c = color((x + 0.5f) / size, (y + 0.5f) / size);
                // Adding 0.5 before the cast rounds to the nearest step; the clamp stops values
                // outside 0 to 1 from wrapping round in the byte.
                raw[i++] = (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255);
                raw[i++] = (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255);
                raw[i++] = (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        // Eight bits per channel and, in the next byte, colour type 2, which is RGB without alpha.
        // The last three bytes stay 0: the standard compression and filtering, not interlaced.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The inner using matters: closing the zlib stream writes its last block and checksum,
            // so it has to happen before the bytes are taken below.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Layout of a PNG chunk: length, type, data, CRC, with the numbers big-endian. The length
    /// counts the data alone, so IEND has 0, whereas the CRC covers the type too.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>The CRC-32 a PNG chunk ends with (over its type and data).</summary>
    private static uint Crc32(byte[] bytes)
    {
        // The bit-reversed form of the CRC, lowest bit first: it starts from all ones and is
        // inverted at the end, as PNG requires.
        uint crc = 0xffffffffu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xedb88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Collects the parts, materials, images, lights and cameras and writes them as glTF text.</summary>
    private sealed class Writer
    {
        /// <summary>
        /// The vertex and index bytes of all parts, one after another; the views record where each
        /// piece begins.
        /// </summary>
        private readonly List<byte> buffer = new();
        /// <summary>
        /// glTF refers to items by their position in these lists, so they are only ever appended
        /// to. Removing or reordering an item would break indices already handed out.
        /// </summary>
        private readonly JsonArray views = new(), accessors = new(), meshes = new(), nodes = new(), materials = new(), textures = new(), images = new(), lights = new();
        private readonly JsonArray cameras = new();

        /// <summary>
        /// Returns the index of the texture, which is what a material refers to. Image and texture
        /// are added in pairs, so both have the same index.
        /// </summary>
        public int Image(string name, int size, Func<float, float, Vector3> color)
        {
            images.Add(new JsonObject { ["name"] = name, ["uri"] = "data:image/png;base64," + Convert.ToBase64String(Png(size, color)) });
            textures.Add(new JsonObject { ["source"] = images.Count - 1 });
            return textures.Count - 1;
        }

        public int Material(string name, float[] color, int? texture, bool blend = false, float[]? glow = null)
        {
            // The factor multiplies the texture's colour, or is the whole colour without one.
            // Metallic has to be written as 0 because glTF takes 1 when it is missing.
            var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(color.Select(c => (JsonNode)Round(c)).ToArray()), ["metallicFactor"] = 0, ["roughnessFactor"] = 0.9 };
            if (texture is int t) pbr["baseColorTexture"] = new JsonObject { ["index"] = t };
            var m = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr };
            // Without this mode glTF ignores alpha, and the glass with its 0.25 would be opaque.
            if (blend) m["alphaMode"] = "BLEND";
            if (glow != null) m["emissiveFactor"] = new JsonArray(glow.Select(c => (JsonNode)Round(c)).ToArray());
            materials.Add(m);
            return materials.Count - 1;
        }

        /// <summary>A node drawing boxes, one primitive per material; texture coordinates run a repeat per metre over each face.</summary>
        public void Part(string name, (int Material, (Vector3 Min, Vector3 Max) Box)[] boxes)
        {
            var primitives = new JsonArray();
            // GroupBy keeps the order in which materials first appear, so the output is stable.
            // The walls' 15 boxes become two primitives: 9 boxes of plaster and 6 of kitchen
            // paint.
            foreach (IGrouping<int, (int Material, (Vector3 Min, Vector3 Max) Box)> group in boxes.GroupBy(b => b.Material))
            {
                // Fresh lists for each primitive, because its indices count from its own first
                // vertex.
                var p = new List<Vector3>();
                var n = new List<Vector3>();
                var uv = new List<Vector2>();
                var idx = new List<int>();
                foreach ((_, (Vector3 min, Vector3 max)) in group) Box(min, max, p, n, uv, idx);
                // The position accessor carries its bounds, which glTF requires for that
                // attribute. The calls run in written order, which sets the accessor indices.
                primitives.Add(new JsonObject
                {
                    ["attributes"] = new JsonObject
                    {
                        ["POSITION"] = Add(p.SelectMany(v => new[] { v.X, v.Y, v.Z }), "VEC3", p.Count, bounds: (p.Aggregate(Vector3.Min), p.Aggregate(Vector3.Max))),
                        ["NORMAL"] = Add(n.SelectMany(v => new[] { v.X, v.Y, v.Z }), "VEC3", n.Count),
                        ["TEXCOORD_0"] = Add(uv.SelectMany(v => new[] { v.X, v.Y }), "VEC2", uv.Count),
                    },
                    ["indices"] = AddIndices(idx),
                    ["material"] = group.Key,
                });
            }
            meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = primitives });
            // The node has no translation, as the vertices are already in the house's coordinates.
            nodes.Add(new JsonObject { ["name"] = name, ["mesh"] = meshes.Count - 1 });
        }

        public void Light(string name, Vector3 at, string light, Quaternion? rotation = null)
        {
            // The light's properties go into the shared list and the node only points at them;
            // place and direction come from the node.
            lights.Add(JsonNode.Parse(light));
            JsonObject node = Node(name, at, rotation);
            node["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = lights.Count - 1 } };
        }

        public void Camera(string name, Vector3 at, Quaternion rotation)
        {
            // Parsed anew for each camera, since a JsonNode can have only one parent.
            cameras.Add(JsonNode.Parse("""{"type":"perspective","perspective":{"yfov":1.0,"znear":0.05,"zfar":100}}"""));
            Node(name, at, rotation)["camera"] = cameras.Count - 1;
        }

        public void Marker(string name, Vector3 at, Quaternion rotation) => Node(name, at, rotation);

        /// <summary>
        /// Appends the node and returns it, so that the caller can still attach a light or camera.
        /// Without a rotation the property is left out, which glTF reads as none.
        /// </summary>
        private JsonObject Node(string name, Vector3 at, Quaternion? rotation)
        {
            var node = new JsonObject { ["name"] = name, ["translation"] = new JsonArray(Round(at.X), Round(at.Y), Round(at.Z)) };
            if (rotation is Quaternion q) node["rotation"] = new JsonArray(Round(q.X), Round(q.Y), Round(q.Z), Round(q.W));
            nodes.Add(node);
            return node;
        }

        /// <summary>
        /// Call once, after everything is added: the lists become children of the root here, and
        /// adding them to a second root would throw. Every node is listed as a root of the single
        /// scene.
        /// </summary>
        public string Finish()
        {
            var root = new JsonObject
            {
                ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "VR Walkthrough tests: TexturedHouse" },
                ["extensionsUsed"] = new JsonArray("KHR_lights_punctual"),
                ["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = lights } },
                ["scene"] = 0,
                ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(Enumerable.Range(0, nodes.Count).Select(i => (JsonNode)i).ToArray()) }),
                ["nodes"] = nodes,
                ["meshes"] = meshes,
                ["cameras"] = cameras,
                ["materials"] = materials,
                ["textures"] = textures,
                ["images"] = images,
                ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = buffer.Count, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(buffer.ToArray()) }),
                ["bufferViews"] = views,
                ["accessors"] = accessors,
            };
            return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
        }

        /// <summary>A box's six faces, outward (counter-clockwise seen from outside in glTF's right-handed frame).</summary>
        private static void Box(Vector3 min, Vector3 max, List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> idx)
        {
            // Gives 24 vertices and 36 indices per box. Corners aren't shared between faces, as
            // each face needs its own normal and texture coordinates.
            for (int axis = 0; axis < 3; axis++)
                for (int side = 0; side < 2; side++)
                {
                    var normal = Vector3.Zero;
                    normal[axis] = side == 0 ? -1f : 1f;
                    // Taking the axes in cyclic order makes a × b point along +axis for all three
                    // (y × z = x, z × x = y), which the winding below depends on.
                    int a = (axis + 1) % 3, b = (axis + 2) % 3;
                    float at = side == 0 ? min[axis] : max[axis];
                    int first = p.Count;
                    for (int k = 0; k < 4; k++)
                    {
                        var v = Vector3.Zero;
                        v[axis] = at;
                        v[a] = (k == 1 || k == 2) ? max[a] : min[a];
                        v[b] = k >= 2 ? max[b] : min[b];
                        p.Add(v);
                        n.Add(normal);
                        // A repeat per metre: across the face's horizontal axis and up its vertical one (y up where the face stands).
                        (float u, float w) = axis == 1 ? (v.X, v.Z) : axis == 0 ? (v.Z, v.Y) : (v.X, v.Y);
                        // Taken from the position itself, so the pattern runs on across
                        // neighbouring boxes, and values outside 0 to 1 rely on the texture
                        // repeating. The minus is there because v runs down the image: height 0.9
                        // gives −0.9.
                        uv.Add(new Vector2(u, -w));
                    }
                    // Corners 0 (a min, b min), 1 (a max), 2 (a max, b max), 3 (b max): a → b is counter-clockwise about +axis.
                    bool outward = side == 1;
                    // On the side facing −axis the same corners appear clockwise from outside, so
                    // each triangle's last two indices are swapped.
                    idx.AddRange(outward ? [first, first + 1, first + 2, first, first + 2, first + 3] : [first, first + 2, first + 1, first, first + 3, first + 2]);
                }
        }

        /// <summary>
        /// The count is in vertices, not floats: one box has 24 positions, 72 floats, 288 bytes. In
        /// glTF, 34962 marks vertex data and 5126 floats.
        /// </summary>
        private int Add(IEnumerable<float> values, string type, int count, (Vector3 Min, Vector3 Max)? bounds = null)
        {
            int view = View(values.SelectMany(BitConverter.GetBytes).ToArray(), 34962);
            var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = count, ["type"] = type };
            if (bounds is { } b)
            {
                // Not rounded, so the bounds match the floats in the buffer exactly.
                accessor["min"] = new JsonArray(b.Min.X, b.Min.Y, b.Min.Z);
                accessor["max"] = new JsonArray(b.Max.X, b.Max.Y, b.Max.Z);
            }
            accessors.Add(accessor);
            return accessors.Count - 1;
        }

        private int AddIndices(List<int> idx)
        {
            // Indices are stored as 16-bit numbers (5123 in glTF), so a primitive must stay within
            // 65536 vertices. At 24 per box that is 2730 boxes of one material in a part.
            int view = View(idx.SelectMany(i => BitConverter.GetBytes((ushort)i)).ToArray(), 34963);
            accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5123, ["count"] = idx.Count, ["type"] = "SCALAR" });
            return accessors.Count - 1;
        }

        /// <summary>
        /// Pads to a multiple of 4 first, as glTF wants data aligned to its component size. A box's
        /// indices take 72 bytes, so padding is only added after data of other lengths.
        /// </summary>
        private int View(byte[] data, int target)
        {
            while (buffer.Count % 4 != 0) buffer.Add(0);
            // The offset must be read before the data is appended, or it would point past the
            // piece.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = buffer.Count, ["byteLength"] = data.Length, ["target"] = target });
            buffer.AddRange(data);
            return views.Count - 1;
        }

        /// <summary>
        /// Five decimals, a hundredth of a millimetre. It also hides the float's widening to
        /// double: 0.72f would otherwise be written as 0.7200000286.
        /// </summary>
        private static double Round(float f) => Math.Round(f, 5);
    }
}
