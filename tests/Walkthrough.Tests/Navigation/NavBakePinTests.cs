/*
 * Builds or loads a scene by name, reduces what the navigation bake or the ray casts give to a
 * count and a 64-bit hash, and compares both with pinned values. Load returns a runtime that has
 * already run its frames, so the surfaces have their grids; Hash and HashHit then feed one Fnv,
 * passed by reference, in a fixed order. The order of the hashed values, the ray lattice and the
 * contents of EveryShape are all part of the pins, so changing any of them changes the hashes.
 * EveryShape also serves NavHeightfieldTests, which relies on the extent of its floor.
 */
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Navigation;

/// <summary>
/// The walkable surfaces baked from the shipped scenes, the sample flat and a scene of every collider shape, pinned
/// by their walkable node count and a hash of every node (column, height, normal, headroom, links, connected region)
/// and of the ray hits over them. A change that bakes a different grid, or makes a ray cast hit elsewhere, fails
/// here with the scene named; change a pin only on purpose, with the reason in the commit message. The hashes hold
/// the exact bits of the floats, so they are pinned for this processor architecture and runtime.
/// </summary>
public class NavBakePinTests
{
    [Theory]
    [InlineData("house", 3597, "02adddaf4996b5fe")]
    [InlineData("waypoints", 8820, "28a4e02aa8887900")]
    [InlineData("flat", 6660, "8b62c4a9fab92de3")]
    [InlineData("shapes", 5131, "6e27e570620d32a6")]
    public void Bake_PinnedScene_GivesThePinnedSurface(string scene, int walkable, string hash)
    {
        TestRuntime t = Load(scene);
        var surfaces = new List<NavMeshSurface>();
        foreach (SceneObject o in t.Scene.AllObjects())
        {
            NavMeshSurface? s = o.GetComponent<NavMeshSurface>();
            if (s != null) surfaces.Add(s);
        }
        Assert.NotEmpty(surfaces);
        var h = new Fnv();
        int count = 0;
        foreach (NavMeshSurface s in surfaces)
        {
            // No Bake is called here: the grid is there because Load has run frames.
            NavGrid grid = s.Grid!;
            count += grid.WalkableNodeCount;
            // Fnv is a struct, so it goes by reference; a copy would lose what was added. With
            // several surfaces the hash runs on from one to the next, in the order of AllObjects.
            Hash(grid, ref h);
        }
        // One string for everything, so a failure shows the count and the hash together. The
        // format x16 keeps leading zeros, which the pin of "house" has.
        Assert.Equal($"{scene}: {walkable} walkable, {hash}", $"{scene}: {count} walkable, {h.Value:x16}");
    }

    [Theory]
    [InlineData("house", 2926, "c0a674af1a61ae72")]
    [InlineData("shapes", 2805, "a3192cbca69c20ca")]
    public void Raycast_PinnedScene_GivesThePinnedHits(string scene, int hits, string hash)
    {
        TestRuntime t = Load(scene);
        PhysicsWorld physics = t.Runtime.Physics;
        // Leaves trigger colliders, such as "Sensor" in the shapes scene, out of the hits.
        physics.QueriesHitTriggers = false;
        var h = new Fnv();
        int count = 0;
        var all = new List<RaycastHit>();
        // A fan of rays down and across from a lattice of points over the scene.
        for (int ix = -12; ix <= 12; ix++)
        {
            for (int iz = -12; iz <= 12; iz++)
            {
                // 25 × 25 origins at height 1.6, over x −8.65 to 8.87 and z −7.39 to 7.25. With
                // eight directions each, that makes 5,000 rays.
                var origin = new Vec3(ix * 0.73f + 0.11f, 1.6f, iz * 0.61f - 0.07f);
                for (int d = 0; d < 8; d++)
                {
                    // Eight headings 45° apart, turned a further 0.05 radians per column. The
                    // slope cycles through −0.2, −0.3 and −0.4, so rays reach y 0 after 8, 5.3 or
                    // 4 m across.
                    float a = d * (MathF.PI / 4f) + ix * 0.05f;
                    var direction = new Vec3(MathF.Sin(a), -0.2f - 0.1f * (d % 3), MathF.Cos(a));
                    if (physics.Raycast(origin, direction, out RaycastHit hit, 30f))
                    {
                        count++;
                        HashHit(hit, ref h);
                    }
                    physics.RaycastAll(origin, direction, all, 30f);
                    // Added for rays that hit nothing too, so a hit that moves from one ray to
                    // another changes the hash even if the total stays. The order of the hits in
                    // the list counts as well.
                    h.Add(all.Count);
                    foreach (RaycastHit each in all) HashHit(each, ref h);
                }
            }
        }
        Assert.Equal($"{scene}: {hits} hits, {hash}", $"{scene}: {count} hits, {h.Value:x16}");
    }

    private static TestRuntime Load(string scene)
    {
        var t = new TestRuntime();
        switch (scene)
        {
            case "flat":
                {
                    t.Runtime.Models.Add("flat", ModelLoader.Load(Path.Combine(RepositoryRoot(), "samples", "two-room-flat.obj")));
                    Scene s = t.Runtime.NewScene("flat");
                    SceneObject model = s.CreateObject("Model");
                    model.AddComponent<Renderer>().Model = "flat";
                    // Given no mesh of its own; the shape comes from the model named on the
                    // renderer beside it.
                    model.AddComponent<MeshCollider>();
                    NavMeshSurface surface = s.CreateObject("Navigation").AddComponent<NavMeshSurface>();
                    surface.AgentRadius = 0.25f;
                    surface.CellSize = 0.1f;
                    break;
                }
            case "shapes":
                EveryShape(t.Runtime.NewScene("shapes"));
                break;
            default:
                Assert.True(t.Runtime.LoadSceneNow(scene), string.Join("\n", t.Log.Lines));
                break;
        }
        // Runs only once the scene and its surface settings are complete; settings changed after
        // this would not be in the baked grid.
        t.Run(2);
        return t;
    }

    /// <summary>A floor with every collider shape on it, turned, offset and scaled, and a surface over all of it.</summary>
    internal static void EveryShape(Scene scene)
    {
        // One metre thick and centred at −0.5, so its top is y 0, covering −8 to 8 in x and z.
        // NavHeightfieldTests lays its 80 × 80 columns of 0.2 m over exactly this square.
        SceneObject floor = Box(scene, "Floor", new Vec3(0f, -0.5f, 0f), Quat.Identity, new Vec3(16f, 1f, 16f));
        floor.AddComponent<NavMeshSurface>().AgentRadius = 0.3f;
        Box(scene, "Turned", new Vec3(-4f, 0.4f, -4f), Rotation.Euler(0f, 30f, 0f), new Vec3(2f, 0.8f, 1.2f));
        // After the quarter turn it covers 3 m along x and 1.5 m along z, and its sides are
        // parallel to the axes again.
        Box(scene, "Square", new Vec3(4f, 0.2f, -4f), Rotation.Euler(0f, 90f, 0f), new Vec3(1.5f, 0.4f, 3f));
        Box(scene, "Ramp", new Vec3(0f, 0.3f, -5f), Rotation.Euler(-12f, 0f, 0f), new Vec3(2f, 0.2f, 4f));
        // Centre offset, three-axis turn and uneven scale come together on this one box, so an
        // error in the order of combining them shows.
        SceneObject offset = Box(scene, "Offset", new Vec3(-5f, 0f, 3f), Rotation.Euler(5f, 20f, -8f), new Vec3(1f, 0.6f, 1f));
        offset.GetComponent<BoxCollider>()!.Center = new Vec3(0.3f, 0.3f, -0.2f);
        offset.Transform.LocalScale = new Vec3(1.2f, 1f, 0.8f);

        SceneObject ball = Place(scene, "Ball", new Vec3(3f, 0.5f, 3f), Rotation.Euler(0f, 15f, 0f));
        SphereCollider sphere = ball.AddComponent<SphereCollider>();
        // Larger than its height of 0.5 above the floor, so the ball reaches 0.2 m below the
        // surface.
        sphere.Radius = 0.7f;
        sphere.Center = new Vec3(0.2f, 0f, 0.1f);

        SceneObject pillar = Place(scene, "Pillar", new Vec3(0f, 1f, 2f), Quat.Identity);
        CapsuleCollider upright = pillar.AddComponent<CapsuleCollider>();
        upright.Radius = 0.4f;
        upright.Height = 2f;
        upright.Center = new Vec3(0f, 0.1f, 0f);
        // The 90° about z lays the capsule on its side; with radius 0.3 at height 0.3 it just
        // touches the floor.
        SceneObject log = Place(scene, "Log", new Vec3(-2f, 0.3f, 5f), Rotation.Euler(0f, 35f, 90f));
        CapsuleCollider lying = log.AddComponent<CapsuleCollider>();
        lying.Radius = 0.3f;
        lying.Height = 3f;

        SceneObject deck = Place(scene, "Deck", new Vec3(5f, 0.25f, 0f), Rotation.Euler(0f, 10f, 0f));
        deck.Transform.LocalScale = new Vec3(0.3f, 1f, 0.25f);
        deck.AddComponent<Renderer>().Primitive = PrimitiveType.Plane;
        deck.AddComponent<MeshCollider>();
        SceneObject slope = Place(scene, "Slope", new Vec3(-5f, 0f, -1f), Rotation.Euler(0f, -25f, 0f));
        // Rises 0.6 m over 2 m, about 17°. Both triangles are wound so that the cross product of
        // their edges points up.
        slope.AddComponent<MeshCollider>().SetMesh(
            [new Vec3(0f, 0f, 0f), new Vec3(2f, 0f, 0f), new Vec3(2f, 0.6f, 2f), new Vec3(0f, 0.6f, 2f)],
            [0, 2, 1, 0, 3, 2]);
        SceneObject rock = Place(scene, "Rock", new Vec3(2f, 0.5f, 6f), Rotation.Euler(20f, 40f, 0f));
        rock.AddComponent<Renderer>().Primitive = PrimitiveType.Sphere;
        rock.AddComponent<MeshCollider>();

        SceneObject crate = Box(scene, "Kinematic", new Vec3(6f, 0.5f, 5f), Rotation.Euler(0f, 45f, 0f), new Vec3(1f, 1f, 1f));
        crate.AddComponent<RigidBody>().IsKinematic = true;
        SceneObject sensor = Box(scene, "Sensor", new Vec3(0f, 0.5f, 0f), Quat.Identity, new Vec3(2f, 1f, 2f));
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
    }

    private static SceneObject Place(Scene scene, string name, Vec3 position, Quat rotation)
    {
        SceneObject o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    private static SceneObject Box(Scene scene, string name, Vec3 position, Quat rotation, Vec3 size)
    {
        SceneObject o = Place(scene, name, position, rotation);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static void Hash(NavGrid grid, ref Fnv h)
    {
        h.Add(grid.Width);
        h.Add(grid.Depth);
        h.Add(grid.MinX);
        h.Add(grid.MinZ);
        h.Add(grid.CellSize);
        h.Add(grid.NodeCount);
        h.Add(grid.WalkableNodeCount);
        h.Add(grid.RectangleCount);
        h.Add(grid.PortalCount);
        // Unwalkable nodes are hashed as well, with their heights, regions and all eight links, so
        // a change that leaves the walkable count alone still shows.
        for (int i = 0; i < grid.NodeCount; i++)
        {
            h.Add(grid.NodePoint(i));
            h.Add(grid.NormalOf(i));
            h.Add(grid.HeadroomOf(i));
            h.Add(grid.IsWalkable(i) ? 1 : 0);
            h.Add(grid.RegionOf(i));
            for (int k = 0; k < 8; k++) h.Add(grid.Link(i, k));
        }
    }

    private static void HashHit(RaycastHit hit, ref Fnv h)
    {
        // The length goes first so that a name cannot run into the values around it. The name
        // stands for the collider because it is the same in every run.
        h.Add(hit.Collider.SceneObject.Name.Length);
        foreach (char c in hit.Collider.SceneObject.Name) h.Add(c);
        h.Add(hit.Point);
        h.Add(hit.Normal);
        h.Add(hit.Distance);
    }

    /// <summary>64-bit FNV-1a over 32-bit words: the same in every process (unlike <see cref="HashCode"/>).</summary>
    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = 14695981039346656037UL;

        public void Add(int v)
        {
            for (int b = 0; b < 4; b++)
            {
                // Takes the lowest byte first by shifting, so the byte order of the machine plays
                // no part: 0x01020304 goes in as 04, 03, 02, 01. The product below wraps around at
                // 64 bits, as the hash needs.
                Value ^= (byte)(v >> (8 * b));
                Value *= 1099511628211UL;
            }
        }

        /// <summary>
        /// Hashes the bits, not the number: 0 and −0 compare equal but hash differently.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vec3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries to the first one holding the solution file;
        // Parent is null above the drive's root, which ends the loop.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Walkthrough.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
