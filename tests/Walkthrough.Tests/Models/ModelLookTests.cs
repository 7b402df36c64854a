using System.Numerics;
using Walkthrough.Platform.Models;
using Walkthrough.Tests.Opening;
using static Walkthrough.Tests.Opening.BuildingModels;
using Color = Walkthrough.Core.Mathematics.Color;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Tests.Models;

/// <summary>How a plain model (no materials) is made to look when it is opened: the palette, darkened corners, cut triangles.</summary>
public sealed class ModelLookTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    private Model Load(List<Box> boxes, bool zUp = false, string name = "room.obj") =>
        ModelLoader.Load(files.Write(name, name.EndsWith(".gltf", StringComparison.Ordinal) ? BuildingModels.Gltf(boxes, material: false) : Obj(boxes, zUp)));

    private static Matrix4x4 Placed(bool zUp) => new Walkthrough.Opening.ModelWalkthrough.Placement(1f, zUp).ToWorld;

    private static bool IsDoor(ModelNode n) => n.Name.StartsWith("Door", StringComparison.Ordinal);

    /// <summary>The room with a ceiling and a door, and a table (a 1.2 × 0.8 m top on its frame) in the middle.</summary>
    private static List<Box> Furnished()
    {
        List<Box> boxes = RoomWithCeiling();
        boxes.Add(new("Table", new(-0.6f, 0f, -0.4f), new(0.6f, 0.75f, 0.4f)));
        return boxes;
    }

    [Theory]
    [InlineData("room.obj", false)]
    [InlineData("room.obj", true)]
    [InlineData("room.gltf", false)]
    public void Paint_PlainRoom_ColoursSurfacesByWhichWayTheyFaceAndPartsBySize(string name, bool zUp)
    {
        Matrix4x4 toWorld = Placed(zUp);
        Model painted = ModelPalette.Paint(Load(Furnished(), zUp, name), toWorld, IsDoor);
        foreach (ModelMeshPlacement p in painted.Placements)
        {
            ModelMesh mesh = p.Mesh;
            Assert.Equal(mesh.Positions.Length, mesh.Colors.Length);
            Matrix4x4 m = p.Node.ModelMatrix * toWorld;
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                float up = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)).Y;
                Color expected = p.Node.Name switch
                {
                    "Door" => ModelPalette.Door,
                    "Table" => ModelPalette.SmallPart,
                    _ => up > 0.9f ? ModelPalette.Floor : up < -0.9f ? ModelPalette.Ceiling : ModelPalette.Wall,
                };
                Assert.True(expected == mesh.Colors[i], $"{p.Node.Name}, vertex {i} (facing up {up:0.##}): {mesh.Colors[i]}, not {expected}");
            }
        }
        // The floor's top, the walls' sides and the ceiling's underside all occur: the three look different.
        Assert.Equal(3, painted.Placements.Where(p => p.Node.Name is "Floor" or "Walls" or "Ceiling").SelectMany(p => p.Mesh.Colors).Distinct().Count());
    }

    [Fact]
    public void Paint_ModelWithMaterials_IsLeftAsItIs()
    {
        files.Write("paint.mtl", "newmtl Red\nKd 1 0 0\n");
        Model model = ModelLoader.Load(files.Write("painted.obj", "mtllib paint.mtl\nusemtl Red\n" + Obj(RoomWithCeiling())));
        Assert.Same(model, ModelPalette.Paint(model, Matrix4x4.Identity, IsDoor));
    }

    /// <summary>The red of the drawn vertex facing up of a node's mesh nearest to <paramref name="at"/> (world, identity placement).</summary>
    private static float ShadeNear(Model model, string node, Vec3 at)
    {
        ModelMeshPlacement p = model.Placements.First(x => x.Node.Name == node);
        ModelMesh drawn = p.Mesh.DrawnAs ?? p.Mesh;
        int best = -1;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < drawn.Positions.Length; i++)
        {
            float d = Vec3.DistanceSquared(Vector3.Transform(drawn.Positions[i], p.Node.ModelMatrix), at);
            if (drawn.Normals[i].Y < 0.9f || d >= nearest) continue;
            nearest = d;
            best = i;
        }
        return drawn.Colors[best].R;
    }

    [Fact]
    public void Bake_Room_DarkensCornersAndLeavesOpenFloorAsItWas()
    {
        Model room = ModelPalette.Paint(Load(RoomWithCeiling()), Matrix4x4.Identity, IsDoor);
        Model baked = VertexOcclusion.Bake(room, Matrix4x4.Identity, IsDoor, TimeSpan.FromSeconds(30), out double seconds);
        Assert.NotSame(room, baked);
        Assert.True(seconds > 0);
        float open = ModelPalette.Floor.R;
        // The middle of the floor: the ceiling is 2.7 m up, farther than the rays look.
        Assert.Equal(open, ShadeNear(baked, "Floor", new Vec3(0f, 0f, 0f)), 3);
        // Near where the floor meets two walls, and where it meets one (the walls start at ±3.8 m): darker, the corner most.
        float corner = ShadeNear(baked, "Floor", new Vec3(-3.6f, 0f, 3.6f)), edge = ShadeNear(baked, "Floor", new Vec3(0f, 0f, 3.6f));
        Assert.True(corner < edge && edge < open * 0.9f, $"corner {corner}, edge {edge}, open {open}");
        // The large triangles are drawn cut, so the shade can change across the floor; colliders keep the model's own.
        Assert.True(baked.Meshes.Sum(m => m.DrawnAs?.Positions.Length ?? 0) > 4 * room.Meshes.Sum(m => m.Positions.Length));
        Assert.Equal(room.Placements.Select(p => p.Node.Name), baked.Placements.Select(p => p.Node.Name));
        Assert.Equal(room.Triangles().Vertices, baked.Triangles().Vertices);
        Assert.Equal(room.Triangles().Indices, baked.Triangles().Indices);
    }

    [Fact]
    public void Bake_Door_NeitherCastsNorTakesShade()
    {
        Model room = ModelPalette.Paint(Load(RoomWithCeiling(door: true)), Matrix4x4.Identity, IsDoor);
        Model withoutDoor = ModelPalette.Paint(Load(RoomWithCeiling(door: false), name: "bare.obj"), Matrix4x4.Identity, IsDoor);
        Model baked = VertexOcclusion.Bake(room, Matrix4x4.Identity, IsDoor, TimeSpan.FromSeconds(30), out _);
        Model bare = VertexOcclusion.Bake(withoutDoor, Matrix4x4.Identity, IsDoor, TimeSpan.FromSeconds(30), out _);
        // The floor in the doorway is shaded as if the door were not there: the door swings away.
        var doorway = new Vec3(0f, 0f, -3.85f);
        Assert.Equal(ShadeNear(bare, "Floor", doorway), ShadeNear(baked, "Floor", doorway), 4);
        ModelMesh door = baked.Placements.Single(p => p.Node.Name == "Door").Mesh;
        Assert.Null(door.DrawnAs);
        Assert.All(door.Colors, c => Assert.Equal(ModelPalette.Door, c));
    }

    [Fact]
    public void Bake_ModelPastTheLimit_IsLeftAsItIs()
    {
        var big = new List<Box>();
        for (int i = 0; i < VertexOcclusion.MaxTriangles / 12 + 1; i++) big.Add(new("Grid", new(i, 0f, 0f), new(i + 0.5f, 0.5f, 0.5f)));
        Model model = Load(big);
        Assert.Same(model, VertexOcclusion.Bake(model, Matrix4x4.Identity, _ => false, TimeSpan.FromSeconds(30), out _));
    }

    [Fact]
    public void Bake_OutOfTime_IsLeftAsItIs()
    {
        Model model = Load(RoomWithCeiling());
        Assert.Same(model, VertexOcclusion.Bake(model, Matrix4x4.Identity, _ => false, TimeSpan.Zero, out _));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    public void Cut_ClosedBoxes_StaysClosedWithTheSameArea(float length)
    {
        // Boxes of several sizes, flat shaded (each face its own vertices): any crack would leave an edge with one triangle.
        Model model = Load([new("A", new(0f, 0f, 0f), new(2.5f, 1.1f, 0.35f)), new("B", new(3f, 0f, 0f), new(3.2f, 2.7f, 4f))]);
        foreach (ModelMesh mesh in model.Meshes)
        {
            (Vec3[] p, Vec3[] _, Vector2[] _, Color[] _, int[] idx) = Tessellation.Cut(mesh.Positions, mesh.Normals, mesh.Uvs, [], mesh.Indices, length);
            Assert.True(idx.Length > mesh.Indices.Length);
            Assert.Equal(Area(mesh.Positions, mesh.Indices), Area(p, idx), 3);
            var edges = new Dictionary<(Vec3, Vec3), int>();
            for (int t = 0; t < idx.Length; t += 3)
            {
                if (Vec3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).LengthSquared() < 1e-14f) continue;
                for (int k = 0; k < 3; k++)
                {
                    Vec3 a = p[idx[t + k]], b = p[idx[t + (k + 1) % 3]];
                    var key = Before(a, b) ? (a, b) : (b, a);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            }
            Assert.All(edges, e => Assert.True(e.Value == 2, $"edge {e.Key} is used by {e.Value} triangles"));
        }
    }

    private static bool Before(Vec3 a, Vec3 b) => a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)));

    private static float Area(Vec3[] p, int[] idx)
    {
        float area = 0f;
        for (int t = 0; t < idx.Length; t += 3) area += 0.5f * Vec3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).Length();
        return area;
    }

    [Fact]
    public void Load_GltfWithoutNormals_IsShadedFlat()
    {
        ModelMesh box = Load([new("Box", new(0f, 0f, 0f), new(1f, 1f, 1f))], name: "box.gltf").Meshes[0];
        Assert.Equal(24, box.Positions.Length);
        Assert.All(box.Normals, n => Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 4));
    }
}
