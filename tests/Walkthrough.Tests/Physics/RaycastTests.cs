/*
 * Casts rays into small scenes and checks what is hit, how far away, and what is passed over. A
 * test gets a fresh runtime from Empty, places colliders with Box, Floor or components of its own,
 * and then queries Runtime.Physics. Where no frame is run before the query, the physics world has
 * to take in the new or changed colliders by itself. Several tests call Run first so that a later
 * change happens to a collider already known. Log lines are part of the result where bad input or
 * an empty mesh is involved.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Physics;

/// <summary>
/// Many distances below follow from one sum: a 1 m box centred at z = 5 shows its near face at 4.5
/// to a ray from the origin along +z.
/// </summary>
public class RaycastTests
{
    /// <summary>
    /// The direction is 3 long on purpose. The distance still comes out as 5 m, so it is measured
    /// in metres and not in multiples of the direction given.
    /// </summary>
    [Fact]
    public void Raycast_DownOntoFloor_GivesPointNormalDistanceAndObject()
    {
        var (t, scene) = Empty();
        SceneObject floor = Floor(scene);
        bool hit = t.Runtime.Physics.Raycast(new Vec3(1f, 5f, 2f), new Vec3(0f, -3f, 0f), out RaycastHit h);
        Assert.True(hit);
        Assert.Same(floor, h.SceneObject);
        Assert.Same(floor.GetComponent<BoxCollider>(), h.Collider);
        Assert.Equal(5f, h.Distance, 3);
        Assert.Equal(0f, h.Point.Y, 3);
        Assert.Equal(1f, h.Point.X, 3);
        Assert.Equal(1f, h.Normal.Y, 3);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n: 1 &lt;&lt; 8 lets layer 8 through, 1 &lt;&lt; 0 only
    /// layer 0, -1 has every bit set and 0 none. The default mask leaves out the ignore layer,
    /// which can still be hit by asking for it with -1.
    /// </summary>
    [Theory]
    [InlineData(0, PhysicsWorld.DefaultRaycastLayers, true)]
    [InlineData(LayerMask.IgnoreRaycastLayer, PhysicsWorld.DefaultRaycastLayers, false)]
    [InlineData(LayerMask.IgnoreRaycastLayer, -1, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, 1 << 0, false)]
    [InlineData(0, 0, false)]
    public void Raycast_LayerMask_HitsOnlyMaskedLayers(int layer, int mask, bool expected)
    {
        var (t, scene) = Empty();
        Box(scene, "Target", new Vec3(0f, 0f, 5f), Vec3.One, layer);
        Assert.Equal(expected, t.Runtime.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _, 100f, mask));
    }

    /// <summary>
    /// The face at 4.5 lies between the first two lengths. Infinity is a valid length, while zero
    /// and negative ones hit nothing.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Raycast_MaxDistance_CutsTheRay(float maxDistance, bool expected)
    {
        var (t, scene) = Empty();
        Box(scene, "Target", new Vec3(0f, 0f, 5f), Vec3.One);
        Assert.Equal(expected, t.Runtime.Physics.Raycast(Vec3.Zero, vector3Forward, out _, maxDistance));
    }

    private static readonly Vec3 vector3Forward = Vec3.UnitZ;

    [Fact]
    public void Raycast_InactiveObjectAndSwitchedOffCollider_AreNeverHit()
    {
        var (t, scene) = Empty();
        SceneObject near = Box(scene, "Near", new Vec3(0f, 0f, 3f), Vec3.One);
        SceneObject far = Box(scene, "Far", new Vec3(0f, 0f, 6f), Vec3.One);
        PhysicsWorld physics = t.Runtime.Physics;

        // No frame runs between these changes and the casts, so switching an object or a collider
        // off and on has to count at once. Here the ray goes on through the inactive box to the
        // one behind it.
        near.SetActive(false);
        Assert.True(physics.Raycast(Vec3.Zero, Vec3.UnitZ, out RaycastHit h));
        Assert.Same(far, h.SceneObject);

        near.SetActive(true);
        near.GetComponent<BoxCollider>()!.Enabled = false;
        far.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _));

        // Far stays switched off, so a hit here can only come from Near having returned.
        near.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(physics.Raycast(Vec3.Zero, Vec3.UnitZ, out h));
        Assert.Same(near, h.SceneObject);
    }

    /// <summary>
    /// The trigger stands in front of the wall, so the ray either stops at it or passes through to
    /// the wall.
    /// </summary>
    [Theory]
    [InlineData(true, "Trigger")]
    [InlineData(false, "Wall")]
    public void Raycast_Trigger_HitOnlyWhenQueriesHitTriggers(bool queriesHitTriggers, string expected)
    {
        var (t, scene) = Empty();
        Box(scene, "Trigger", new Vec3(0f, 0f, 3f), Vec3.One).GetComponent<BoxCollider>()!.IsTrigger = true;
        Box(scene, "Wall", new Vec3(0f, 0f, 6f), Vec3.One);
        t.Runtime.Physics.QueriesHitTriggers = queriesHitTriggers;
        Assert.True(t.Runtime.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out RaycastHit h));
        Assert.Equal(expected, h.SceneObject.Name);
    }

    /// <summary>
    /// The boxes are created out of order, so sorted results can't come from the order of creation.
    /// The near faces are at 2.5, 5.5 and 8.5; the ignored box would come between B and C if the
    /// mask let it in.
    /// </summary>
    [Fact]
    public void RaycastAll_ThreeBoxes_NearestFirstOnePerCollider()
    {
        var (t, scene) = Empty();
        Box(scene, "C", new Vec3(0f, 0f, 9f), Vec3.One);
        Box(scene, "A", new Vec3(0f, 0f, 3f), Vec3.One);
        Box(scene, "B", new Vec3(0f, 0f, 6f), Vec3.One);
        Box(scene, "Ignored", new Vec3(0f, 0f, 7.5f), Vec3.One, LayerMask.IgnoreRaycastLayer);
        var hits = new List<RaycastHit>();
        int n = t.Runtime.Physics.RaycastAll(Vec3.Zero, Vec3.UnitZ, hits, 20f, PhysicsWorld.DefaultRaycastLayers);
        Assert.Equal(3, n);
        Assert.Equal(["A", "B", "C"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
        // 7 m reaches A and B but not C. The list is used again, and the count is that of the new
        // query.
        Assert.Equal(2, t.Runtime.Physics.RaycastAll(Vec3.Zero, Vec3.UnitZ, hits, 7f, PhysicsWorld.DefaultRaycastLayers));
    }

    /// <summary>
    /// The origin is in the middle of a 2 m box, which the ray leaves without reporting it.
    /// </summary>
    [Fact]
    public void Raycast_StartingInsideACollider_HitsTheNextOne()
    {
        var (t, scene) = Empty();
        Box(scene, "Around", Vec3.Zero, new Vec3(2f, 2f, 2f));
        Box(scene, "Ahead", new Vec3(0f, 0f, 5f), Vec3.One);
        Assert.True(t.Runtime.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out RaycastHit h));
        Assert.Equal("Ahead", h.SceneObject.Name);
    }

    /// <summary>
    /// A direction as short as 1e-7 is treated like zero. Both are a quiet miss, unlike the NaN and
    /// infinite values in the next test, which do log.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f)]
    public void Raycast_ZeroDirection_HitsNothingWithoutLogging(float x, float y, float z)
    {
        var (t, scene) = Empty();
        Box(scene, "Around", Vec3.Zero, Vec3.One);
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(0f, 0f, -2f), new Vec3(x, y, z), out _));
        Assert.Empty(t.Log.Lines);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0f, float.NaN)]
    [InlineData(0f, float.NegativeInfinity)]
    public void Raycast_NaNOrInfinite_RefusedWithOneLogLine(float originX, float directionZ)
    {
        var (t, scene) = Empty();
        Box(scene, "Target", new Vec3(0f, 0f, 5f), Vec3.One);
        for (int i = 0; i < 3; i++)
        {
            // A finite directionZ, as in the rows that spoil the origin, is replaced by 1 so that
            // only the origin is bad. In the other rows the bad value goes into the direction.
            Assert.False(t.Runtime.Physics.Raycast(new Vec3(originX, 0f, 0f), new Vec3(0f, 0f, float.IsFinite(directionZ) ? 1f : directionZ), out _));
            Assert.Equal(0, t.Runtime.Physics.RaycastAll(new Vec3(originX, 0f, 0f), new Vec3(0f, 0f, float.IsFinite(directionZ) ? 1f : directionZ), new List<RaycastHit>(), 10f, -1));
        }
        // Six refused calls, three of each kind, share this one line, so a caller that repeats the
        // mistake every frame doesn't flood the log.
        Assert.Single(t.Log.Lines);
    }

    /// <summary>
    /// The box moves from x = 0 to x = 3 and then spans 2.5 to 3.5, so the first ray misses it and
    /// the second meets it at the same depth as before.
    /// </summary>
    [Fact]
    public void Raycast_ColliderMovedByCode_FollowsAtTheNextFrame()
    {
        var (t, scene) = Empty();
        SceneObject box = Box(scene, "Box", new Vec3(0f, 0f, 5f), Vec3.One);
        t.Run(1);
        box.Transform.Position = new Vec3(3f, 0f, 5f);
        t.Run(1);
        Assert.False(t.Runtime.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _));
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(3f, 0f, 0f), Vec3.UnitZ, out RaycastHit h));
        Assert.Equal(4.5f, h.Distance, 3);
    }

    /// <summary>
    /// Moves the box from inside a frame and casts again in that same frame. The cases differ in
    /// whether physics steps in the frame and whether a query has already run in it, so neither a
    /// step nor an earlier query may leave the old position in use.
    /// </summary>
    [Theory]
    // frame time (0.02 s runs a physics step in the frame, 0.005 s none), whether a query ran before the move
    [InlineData(0.02f, false)]
    [InlineData(0.02f, true)]
    [InlineData(0.005f, true)]
    public void Raycast_ColliderMovedEarlierInTheSameFrame_IsSeenWhereItIsNow(float frameTime, bool castBefore)
    {
        var (t, scene) = Empty();
        SceneObject box = Box(scene, "Box", new Vec3(0f, 0f, 5f), Vec3.One);
        PhysicsWorld physics = t.Runtime.Physics;
        t.Run(5, frameTime);
        (bool oldPlace, bool newPlace, int steps) seen = default;
        // The results are stored and checked after the run, together with the number of physics
        // steps in that very frame, which shows that each case met the timing it was written for.
        scene.CreateObject("Mover").AddComponent<Probe>().OnFrameAction = p =>
        {
            if (castBefore) Assert.True(physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _));
            box.Transform.Position = new Vec3(3f, 0f, 5f);
            seen = (physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _), physics.Raycast(new Vec3(3f, 0f, 0f), Vec3.UnitZ, out _), t.Runtime.Time.PhysicsStepsThisFrame);
            // Run once only. In the second frame the box is no longer at its old place, so the
            // cast before the move would fail and the stored results would be overwritten.
            p.OnFrameAction = null;
        };
        t.Run(2, frameTime);

        Assert.Equal(frameTime >= 0.02f ? 1 : 0, seen.steps);
        Assert.False(seen.oldPlace);
        Assert.True(seen.newPlace);
    }

    /// <summary>
    /// Only the parent is turned; the door's own local pose stays as it was. A quarter turn carries
    /// its centre from (0.5, 1, 0) to (0, 1, -0.5) and points its 0.1 m thickness along x, so a ray
    /// from x = -3 meets it at 3 - 0.05 = 2.95.
    /// </summary>
    [Fact]
    public void Raycast_ChildOfTurnedHinge_FollowsTheHinge()
    {
        var (t, scene) = Empty();
        SceneObject hinge = scene.CreateObject("hinge");
        SceneObject door = Box(scene, "Door", Vec3.Zero, new Vec3(1f, 2f, 0.1f));
        door.Transform.SetParent(hinge.Transform, keepWorldPose: false);
        door.Transform.LocalPosition = new Vec3(0.5f, 1f, 0f);
        t.Run(1);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(0.5f, 1f, -3f), Vec3.UnitZ, out _));
        hinge.Transform.Rotate(0f, 90f, 0f);
        t.Run(1);
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(0.5f, 1f, -3f), Vec3.UnitZ, out _));
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(-3f, 1f, -0.5f), Vec3.UnitX, out RaycastHit h));
        Assert.Equal(2.95f, h.Distance, 2);
    }

    /// <summary>
    /// Scaled by 4, the 1 m depth becomes 4 m, which brings the near face to 5 - 2 = 3.
    /// </summary>
    [Fact]
    public void Raycast_ScaledBox_UsesTheLossyScale()
    {
        var (t, scene) = Empty();
        SceneObject box = Box(scene, "Box", new Vec3(0f, 0f, 5f), Vec3.One);
        box.Transform.LocalScale = new Vec3(1f, 1f, 4f);
        t.Run(1);
        Assert.True(t.Runtime.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out RaycastHit h));
        Assert.Equal(3f, h.Distance, 3);
    }

    /// <summary>
    /// The second plane row aims close to a corner of the 10 m plane, to show that the whole of it
    /// is there. Distances are compared to one decimal, which leaves room for a sphere made of flat
    /// triangles. The dot product below zero means the normal points back towards the ray's origin.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 5f, 0f, 0f, -1f, 0f, 5f)]
    [InlineData(PrimitiveType.Plane, 4.9f, 5f, 4.9f, 0f, -1f, 0f, 5f)]
    [InlineData(PrimitiveType.Cube, 0f, 0f, -5f, 0f, 0f, 1f, 4.5f)]
    [InlineData(PrimitiveType.Cube, 0f, 5f, 0f, 0f, -1f, 0f, 4.5f)]
    [InlineData(PrimitiveType.Sphere, 0f, 0f, -5f, 0f, 0f, 1f, 4.5f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -5f, 0f, 0f, 1f, 5f)]
    public void Raycast_MeshColliderFromRendererPrimitive_HitsItsOutsideFaces(PrimitiveType type, float ox, float oy, float oz, float dx, float dy, float dz, float distance)
    {
        var (t, scene) = Empty();
        SceneObject o = Primitives.Create(scene, type);
        o.AddComponent<MeshCollider>();
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(ox, oy, oz), new Vec3(dx, dy, dz), out RaycastHit h));
        Assert.Equal(distance, h.Distance, 1);
        Assert.True(Vec3.Dot(h.Normal, new Vec3(dx, dy, dz)) < 0f);
    }

    /// <summary>
    /// Mesh triangles are hit from their front only, so a ray coming up from below goes through the
    /// plane.
    /// </summary>
    [Fact]
    public void Raycast_PlaneMeshFromBelow_IsNotHit()
    {
        var (t, scene) = Empty();
        Primitives.Create(scene, PrimitiveType.Plane).AddComponent<MeshCollider>();
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(0f, -5f, 0f), Vec3.UnitY, out _));
    }

    /// <summary>
    /// The corners are wound so that the triangle faces up, towards the ray. They are local to the
    /// object, whose position lifts them to y = 1, hence 5 - 1 = 4.
    /// </summary>
    [Fact]
    public void Raycast_MeshColliderGivenTriangles_HitsThem()
    {
        var (t, scene) = Empty();
        SceneObject o = scene.CreateObject("Ramp");
        o.Transform.Position = new Vec3(0f, 1f, 0f);
        o.AddComponent<MeshCollider>().SetMesh([new(-1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, -1f)], [0, 1, 2]);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(-0.5f, 5f, -0.5f), -Vec3.UnitY, out RaycastHit h));
        Assert.Equal(4f, h.Distance, 3);
    }

    /// <summary>
    /// One case has a renderer whose cylinder yields no triangles here, the other passes empty
    /// arrays to SetMesh. Either way the collider is left out with a log line and the frames go on
    /// running.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MeshCollider_WithoutTriangles_LogsAndIsSkipped(bool withRenderer)
    {
        var (t, scene) = Empty();
        SceneObject o = scene.CreateObject("Empty");
        if (withRenderer) o.AddComponent<Renderer>().Primitive = PrimitiveType.Cylinder;
        MeshCollider mesh = o.AddComponent<MeshCollider>();
        if (!withRenderer) mesh.SetMesh([], []);
        t.Run(3);
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(0f, 0f, -5f), Vec3.UnitZ, out _));
        Assert.Contains(t.Log.Lines, l => l.Contains("MeshCollider on 'Empty'") && l.Contains("skipped"));
    }

    /// <summary>
    /// Turned by 45 degrees, the box meets the ray with an edge, half a diagonal (0.7071) from its
    /// centre. The offset box sits 1 m nearer, at z = 4. The offset sphere has its centre at local
    /// +1, which the half turn swings to the near side, also z = 4; without the turn it would be
    /// hit at 5.5.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 4.5f)]
    [InlineData("box", 45f, 5f - 0.70710678f)]
    [InlineData("sphere", 0f, 4.5f)]
    [InlineData("capsule", 0f, 4.5f)]
    [InlineData("offsetBox", 0f, 3.5f)]
    [InlineData("offsetSphere", 180f, 3.5f)]
    public void Raycast_EachColliderKind_HitsAtItsSurface(string kind, float yaw, float distance)
    {
        var (t, scene) = Empty();
        SceneObject o = scene.CreateObject("Target");
        o.Transform.Position = new Vec3(0f, 0f, 5f);
        o.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
            case "offsetBox": o.AddComponent<BoxCollider>().Center = new Vec3(0f, 0f, -1f); break;
            case "offsetSphere": o.AddComponent<SphereCollider>().Center = new Vec3(0f, 0f, 1f); break;
        }
        Assert.True(t.Runtime.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out RaycastHit h));
        Assert.Equal(distance, h.Distance, 3);
        // The limit leaves room for the turned box, whose faces have a normal z of about -0.7071.
        Assert.True(h.Normal.Z < -0.7f, h.Normal.ToString());
        var all = new List<RaycastHit>();
        // The ray goes in and out of the solid, but a collider gives one hit, at the near side.
        Assert.Equal(1, t.Runtime.Physics.RaycastAll(Vec3.Zero, Vec3.UnitZ, all, 100f, -1));
        Assert.Equal(distance, all[0].Distance, 3);
    }

    /// <summary>
    /// At x = 1.5 the ray passes the 1 m box, which ends at 0.5. Widened to 4 m it reaches x = 2
    /// and is hit with no frame run in between, and the distance stays 4.5 because the depth hasn't
    /// changed.
    /// </summary>
    [Fact]
    public void Raycast_ColliderResizedByCode_IsHitAtItsNewSize()
    {
        var (t, scene) = Empty();
        SceneObject box = Box(scene, "Box", new Vec3(0f, 0f, 5f), new Vec3(1f, 1f, 1f));
        t.Run(1);
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(1.5f, 0f, 0f), new Vec3(0f, 0f, 1f), out _, 10f));
        box.GetComponent<BoxCollider>()!.Size = new Vec3(4f, 1f, 1f);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(1.5f, 0f, 0f), new Vec3(0f, 0f, 1f), out RaycastHit hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
