/*
 * Checks the solids the physics world reports for colliders against numbers worked out by hand,
 * and checks that navigation baking and ray casts agree on the same surface. Two theories run over
 * the names from Kinds, parse each back to a ColliderShape and let Make build a collider whose top
 * is known in advance. The facts cover what happens when a collider moves, is switched off, has no
 * triangles or is looked up by region. Each test gets its own runtime from Empty, so nothing
 * carries over between them. Only the bake test runs a frame; the geometry queries must answer
 * without one.
 */
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Physics;

/// <summary>The colliders' solids as the physics world describes them, and the bake and ray casts that read them.</summary>
public class ColliderGeometryTests
{
    /// <summary>Every kind of solid there is; a kind added without a collider in <see cref="Make"/> fails here.</summary>
    public static TheoryData<string> Kinds()
    {
        // The kinds travel as strings and each theory parses them back, so a value added to the
        // enum becomes a test case with no edit here.
        var data = new TheoryData<string>();
        foreach (ColliderShape kind in Enum.GetValues<ColliderShape>()) data.Add(kind.ToString());
        return data;
    }

    /// <summary>
    /// A collider of the kind at least 4 m across, with a flat or domed top at y = 1 over (2, 3), on an object turned
    /// about the vertical and carrying the solid at an offset where the collider has one.
    /// </summary>
    private static SceneObject Make(Scene scene, ColliderShape kind)
    {
        // The object is named after its kind, which GetGeometry_Box_GivesEachColliderInItOnce
        // relies on. The offsets below put every top at y = 1: the box is centred at 0.5 with half
        // height 0.5, the sphere at -1 with radius 2, and the capsule at -1.5 with radius 2 plus
        // half of the 1 m left between its caps (5 - 2 × 2). Change a size and its centre must
        // change too.
        SceneObject o = scene.CreateObject(kind.ToString());
        o.Transform.Position = new Vec3(2f, 0f, 3f);
        o.Transform.Rotation = Rotation.Euler(0f, 30f, 0f);
        switch (kind)
        {
            case ColliderShape.Box:
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.Size = new Vec3(4f, 1f, 4f);
                box.Center = new Vec3(1f, 0.5f, 0f);
                break;
            case ColliderShape.Sphere:
                SphereCollider sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = 2f;
                sphere.Center = new Vec3(0f, -1f, 0f);
                break;
            case ColliderShape.Capsule:
                CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 2f;
                capsule.Height = 5f;
                capsule.Center = new Vec3(0f, -1.5f, 0f);
                break;
            // A flat plane has no thickness to raise it, so the object itself goes to y = 1. The
            // 0.4 scale brings the 10 m plane down to 4 m across.
            case ColliderShape.TriangleMesh:
                o.Transform.Position = new Vec3(2f, 1f, 3f);
                o.Transform.LocalScale = new Vec3(0.4f, 1f, 0.4f);
                o.AddComponent<Renderer>().Primitive = PrimitiveType.Plane;
                o.AddComponent<MeshCollider>();
                break;
            default:
                throw new InvalidOperationException($"no test collider of kind {kind}: add one to {nameof(Make)}");
        }
        return o;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TryGetGeometry_EachKind_DescribesTheSolidWhereTheCollidersAre(string name)
    {
        var kind = Enum.Parse<ColliderShape>(name);
        var (t, scene) = Empty();
        SceneObject o = Make(scene, kind);
        Collider collider = o.GetComponent<Collider>()!;
        Assert.True(t.Runtime.Physics.TryGetGeometry(collider, out ColliderGeometry solid));
        Assert.Same(collider, solid.Collider);
        Assert.Equal(kind, solid.Shape);
        Assert.Equal(o.Transform.Position, solid.Position);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 rather than the components with each other.
        Assert.True(MathF.Abs(Quat.Dot(o.Transform.Rotation, solid.Rotation)) > 1f - 1e-6f);
        switch (kind)
        {
            case ColliderShape.Box:
                Assert.Equal(new Vec3(2f, 0.5f, 2f), solid.HalfExtents);
                break;
            case ColliderShape.Sphere:
                Assert.Equal(2f, solid.Radius);
                break;
            case ColliderShape.Capsule:
                Assert.Equal(2f, solid.Radius);
                // Half the straight part between the caps, without the radius: 5 / 2 - 2 = 0.5.
                Assert.Equal(0.5f, solid.HalfLength);
                break;
            case ColliderShape.TriangleMesh:
                Assert.Equal(2, solid.TriangleCount);
                for (int i = 0; i < solid.TriangleCount; i++)
                {
                    // The triangles come back in world space, with scale and turn applied. Each
                    // corner of a 4 m square lies 2√2 m from its middle whatever the turn about
                    // the vertical, so the check needs no corner order.
                    solid.GetTriangle(i, out Vec3 a, out Vec3 b, out Vec3 c);
                    foreach (Vec3 p in (Vec3[])[a, b, c])
                    {
                        Assert.Equal(1f, p.Y, 4);
                        Assert.InRange(Vec3.Distance(p, new Vec3(2f, 1f, 3f)), 2f * MathF.Sqrt(2f), 2f * MathF.Sqrt(2f) + 1e-3f);
                    }
                }
                break;
        }
        // Repeats the offsets set in Make and has to be kept in step with them. The mesh has none,
        // so its centre is the object's position.
        Vec3 local = kind switch
        {
            ColliderShape.Box => new Vec3(1f, 0.5f, 0f),
            ColliderShape.Sphere => new Vec3(0f, -1f, 0f),
            ColliderShape.Capsule => new Vec3(0f, -1.5f, 0f),
            _ => Vec3.Zero,
        };
        Vec3 centre = o.Transform.Position + Vec3.Transform(local, o.Transform.Rotation);
        Assert.True(Vec3.Distance(centre, solid.Center) < 1e-5f, $"{solid.Center} is not {centre}");
        // The world box holds the solid, whose top is at y = 1 over (2, 3).
        Assert.InRange(solid.BoundsMax.Y, 1f, 1.02f);
        // The limits are 1.5 m either side of (2, 3), loose enough for all the kinds in spite of
        // the turn and the box's sideways offset. The last condition asks the flat mesh's box to
        // reach a little below its own plane at y = 1.
        Assert.True(solid.BoundsMin.X < 0.5f && solid.BoundsMax.X > 3.5f && solid.BoundsMin.Z < 1.5f && solid.BoundsMax.Z > 4.5f && solid.BoundsMin.Y < centre.Y);
    }

    /// <summary>
    /// The ray and the navigation sample look at the same spot, so a bake that read other geometry
    /// than the ray casts do would show up as a different height. The single frame run after adding
    /// the surface is all the time the bake gets.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Bake_EachKind_WalksOnItsTopWhereRaysHitIt(string name)
    {
        var kind = Enum.Parse<ColliderShape>(name);
        var (t, scene) = Empty();
        Make(scene, kind).AddComponent<NavMeshSurface>().AgentRadius = 0.2f;
        t.Run(1);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(2f, 5f, 3f), -Vec3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal(1f, hit.Point.Y, 3);
        // Round solids are baked as polyhedra around them, a little higher on top than the solid itself (and with
        // the few cells round the pole left out when it stands on a cell corner, as here).
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(2f, 1.2f, 3f), out NavMeshHit onSurface, 0.5f));
        bool round = kind is ColliderShape.Sphere or ColliderShape.Capsule;
        Assert.InRange(onSurface.Position.Y, round ? 0.9f : 1f - 1e-3f, round ? 1.15f : 1f + 1e-3f);
    }

    /// <summary>
    /// No frame runs between the move and the second query, so the query itself has to pick up the
    /// new position. The first result is read again after the second one was taken and must still
    /// give the old triangle, 10 m back along x.
    /// </summary>
    [Fact]
    public void TryGetGeometry_ColliderMovedByCode_IsDescribedWhereItIsNow()
    {
        var (t, scene) = Empty();
        SceneObject o = Make(scene, ColliderShape.TriangleMesh);
        Collider collider = o.GetComponent<Collider>()!;
        Assert.True(t.Runtime.Physics.TryGetGeometry(collider, out ColliderGeometry before));
        o.Transform.Position += new Vec3(10f, 0f, 0f);
        Assert.True(t.Runtime.Physics.TryGetGeometry(collider, out ColliderGeometry after));
        Assert.Equal(before.Position + new Vec3(10f, 0f, 0f), after.Position);
        Assert.Equal(before.BoundsMin.X + 10f, after.BoundsMin.X, 4);
        Assert.Equal(before.BoundsMax.X + 10f, after.BoundsMax.X, 4);
        after.GetTriangle(0, out Vec3 a, out _, out _);
        before.GetTriangle(0, out Vec3 a0, out _, out _);
        Assert.Equal(a0.X + 10f, a.X, 4);
    }

    /// <summary>
    /// Two ways of having no solid: a box collider that is switched off, and a mesh collider on an
    /// object with neither a renderer nor triangles of its own.
    /// </summary>
    [Fact]
    public void TryGetGeometry_ColliderOffOrWithoutSolid_GivesNothing()
    {
        var (t, scene) = Empty();
        SceneObject box = Box(scene, "Box", Vec3.Zero, Vec3.One);
        SceneObject empty = scene.CreateObject("Empty");
        MeshCollider none = empty.AddComponent<MeshCollider>();
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(t.Runtime.Physics.TryGetGeometry(box.GetComponent<BoxCollider>()!, out _));
        Assert.False(t.Runtime.Physics.TryGetGeometry(none, out _));
    }

    /// <summary>
    /// The mesh has two triangles inside the region but counts once, the trigger counts like any
    /// other collider, and Far, whose near side is at x = 29.5, stays out. The names are sorted
    /// before comparing, so the test sets no order for the results.
    /// </summary>
    [Fact]
    public void GetGeometry_Box_GivesEachColliderInItOnce()
    {
        var (t, scene) = Empty();
        Make(scene, ColliderShape.TriangleMesh);
        Box(scene, "Near", new Vec3(0f, 0.5f, 0f), Vec3.One);
        Box(scene, "Far", new Vec3(30f, 0.5f, 0f), Vec3.One);
        SceneObject sensor = Box(scene, "Sensor", new Vec3(1f, 0.5f, 1f), Vec3.One);
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
        var found = new List<ColliderGeometry>();
        Assert.Equal(3, t.Runtime.Physics.GetGeometry(new Vec3(-1f, -1f, -1f), new Vec3(5f, 2f, 5f), found));
        Assert.Equal(["Near", "Sensor", "TriangleMesh"], found.ConvertAll(g => g.Collider!.SceneObject.Name).Order());
        // The list still holds the three earlier results when it is passed in, yet the returned
        // count covers this query only.
        Assert.Equal(0, t.Runtime.Physics.GetGeometry(new Vec3(10f, 0f, 10f), new Vec3(12f, 1f, 12f), found));
    }
}
