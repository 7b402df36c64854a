using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Bench;

/// <summary>Ray casts, mover moves and path queries in a room-sized scene of about 500 colliders on a 40 × 40 m floor.</summary>
public static class PhysicsBench
{
    /// <summary>Builds the room: a floor, four outer walls, ten inner walls and a jittered grid of 484 crates; baked and stepped once.</summary>
    private static (Runtime Runtime, CharacterMover Mover) Room() => Room(1);

    /// <summary>
    /// The room's floor <paramref name="tiles"/> × <paramref name="tiles"/> times over (40 m per tile a side), each
    /// tile with the room's inner walls and crates, four outer walls around the whole; baked and stepped once.
    /// </summary>
    private static (Runtime Runtime, CharacterMover Mover) Room(int tiles)
    {
        var runtime = new Runtime(new RuntimeOptions().AddPlatform());
        Scene scene = runtime.NewScene("bench-physics");
        var random = new Random(7);
        float half = 20f * tiles;
        Box(scene, "Floor", new Vec3(0f, -0.5f, 0f), new Vec3(2f * half, 1f, 2f * half)).AddComponent<NavMeshSurface>();
        Box(scene, "WallN", new Vec3(0f, 1.5f, half), new Vec3(2f * half, 3f, 0.2f));
        Box(scene, "WallS", new Vec3(0f, 1.5f, -half), new Vec3(2f * half, 3f, 0.2f));
        Box(scene, "WallE", new Vec3(half, 1.5f, 0f), new Vec3(0.2f, 3f, 2f * half));
        Box(scene, "WallW", new Vec3(-half, 1.5f, 0f), new Vec3(0.2f, 3f, 2f * half));
        for (int tz = 0; tz < tiles; tz++)
        {
            for (int tx = 0; tx < tiles; tx++)
            {
                var at = new Vec3(-half + 20f + tx * 40f, 0f, -half + 20f + tz * 40f);
                for (int i = 0; i < 10; i++)
                    Box(scene, $"Inner{tx}_{tz}_{i}", at + new Vec3(-15f + i * 3.4f, 1.5f, i % 2 == 0 ? 8f : -8f), new Vec3(0.2f, 3f, 6f));
                for (int iz = 0; iz < 22; iz++)
                {
                    for (int ix = 0; ix < 22; ix++)
                    {
                        float size = 0.4f + (float)random.NextDouble() * 0.4f;
                        var p = new Vec3(-18.9f + ix * 1.8f + (float)random.NextDouble() * 0.2f, size / 2f, -18.9f + iz * 1.8f + (float)random.NextDouble() * 0.2f);
                        Box(scene, $"Crate{tx}_{tz}_{ix}_{iz}", at + p, new Vec3(size, size, size));
                    }
                }
            }
        }
        SceneObject player = scene.CreateObject("Player");
        player.Transform.Position = new Vec3(0.9f, 0f, 0.9f);
        CharacterMover mover = player.AddComponent<CharacterMover>();
        runtime.Step(1f / 60f);
        return (runtime, mover);
    }

    /// <summary>
    /// Runs the operation for half a second first, so that the JIT's optimising tier has replaced the first,
    /// unoptimised code before anything is measured (the common warm-up is only a few milliseconds of calls).
    /// </summary>
    private static void Measure(string name, Action operation, int count = 20000)
    {
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 2;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until) operation();
        FrameBench.Measure(name, operation, count, warmup: 100);
    }

    private static SceneObject Box(Scene scene, string name, Vec3 position, Vec3 size)
    {
        SceneObject o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>One ray cast of at most 100 m per call, from eye height in a turning direction.</summary>
    public static void Raycast()
    {
        var (runtime, _) = Room();
        PhysicsWorld physics = runtime.Physics;
        Figures.Note($"physics colliders: {physics.ColliderCount}");
        var directions = new Vec3[64];
        for (int i = 0; i < directions.Length; i++)
        {
            float a = i * (MathF.PI * 2f / directions.Length);
            directions[i] = Vec3.Normalize(new Vec3(MathF.Sin(a), -0.15f, MathF.Cos(a)));
        }
        int n = 0;
        var origin = new Vec3(0.9f, 1.6f, 0.9f);
        Measure("physics-raycast", () => physics.Raycast(origin, directions[n++ & 63], out _, 100f));
    }

    /// <summary>One character-mover Move per call: a walking step with a little gravity, turning in a circle among the crates.</summary>
    public static void Move()
    {
        var (_, mover) = Room();
        int n = 0;
        Measure("physics-move", () =>
        {
            float a = (n++ % 240) * (MathF.PI * 2f / 240f);
            mover.Move(new Vec3(MathF.Sin(a) * 0.05f, -0.003f, MathF.Cos(a) * 0.05f));
        });
    }

    /// <summary>One path query per call between cycling pairs of points across the floor.</summary>
    public static void Path() => Path(1, "navigation");

    /// <summary>Paths on four times the floor (80 × 80 m).</summary>
    public static void Path4() => Path(2, "navigation-4x");

    /// <summary>Paths on sixteen times the floor (160 × 160 m).</summary>
    public static void Path16() => Path(4, "navigation-16x");

    /// <summary>
    /// Bakes the room of <paramref name="tiles"/> × <paramref name="tiles"/> floors (the first bake, at the first
    /// frame, and three more timed here, the best printed; a bake finds the landmarks too), times finding them again
    /// after a local re-bake, then measures path queries between 64 cycling pairs of random points and compares 1,000
    /// paths with those of the exact search.
    /// </summary>
    private static void Path(int tiles, string name)
    {
        var (runtime, _) = Room(tiles);
        NavigationService navigation = runtime.Navigation;
        NavMeshSurface surface = runtime.Scene.Find("Floor")!.GetComponent<NavMeshSurface>()!;
        double best = double.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            surface.Bake();
            best = Math.Min(best, FrameBench.Microseconds(System.Diagnostics.Stopwatch.GetTimestamp() - t0) / 1000);
        }
        Figures.Print(name + "-bake", best, "ms", "F1");
        Figures.Note($"{name}-bake nodes: {surface.WalkableNodeCount} walkable, {surface.RectangleCount} rectangles");
        PathComparison.FindLandmarks(name, surface);
        const int pairCount = 64;
        float reach = 20f * tiles - 2f;
        var pairs = new (Vec3 From, Vec3 To)[pairCount];
        var random = new Random(11);
        for (int i = 0; i < pairs.Length; i++)
        {
            pairs[i] = (new Vec3(-reach + (float)random.NextDouble() * 2f * reach, 0f, -reach + (float)random.NextDouble() * 2f * reach),
                        new Vec3(-reach + (float)random.NextDouble() * 2f * reach, 0f, -reach + (float)random.NextDouble() * 2f * reach));
        }
        var corners = new List<Vec3>(256);
        int n = 0;
        int complete = 0;
        double length = 0;
        foreach (var (from, to) in pairs)
        {
            if (!navigation.CalculatePath(from, to, corners, out NavMeshPathStatus s)) continue;
            if (s == NavMeshPathStatus.PathComplete) complete++;
            for (int i = 1; i < corners.Count; i++) length += Vec3.Distance(corners[i - 1], corners[i]);
        }
        Figures.Note($"{name} complete paths: {complete} of {pairs.Length}");
        Figures.Print(name + "-path total length", length, "m", "F1");
        Measure(name + "-path", () =>
        {
            var (from, to) = pairs[n++ % pairCount];
            navigation.CalculatePath(from, to, corners);
        }, count: tiles == 1 ? 4000 : 1000);
        PathComparison.Compare(name, surface, r => new Vec3(-reach + (float)r.NextDouble() * 2f * reach, 0f, -reach + (float)r.NextDouble() * 2f * reach));
    }

    /// <summary>
    /// The first query of a frame pays for bringing moved colliders up to date, which repeated queries in one
    /// frame never show. Among 5,000 colliders, timed inside a frame step: one ray cast per frame, one ray cast
    /// after a collider was moved in that frame, and one character move per frame; then repeated ray casts.
    /// </summary>
    public static void FirstOfFrame()
    {
        Timed("physics-5000-first-ray", o => o.AddComponent<RayEveryFrame>());
        Timed("physics-5000-first-ray-after-move", o =>
        {
            o.AddComponent<CrateShaker>();
            o.AddComponent<RayEveryFrame>();
        });
        Timed("physics-5000-first-move", o =>
        {
            o.Transform.Position = new Vec3(0.9f, 0f, 0.9f);
            o.AddComponent<CharacterMover>();
            o.AddComponent<MoveEveryFrame>();
        });
        PhysicsWorld physics = Crates(5000, _ => { }).Physics;
        int n = 0;
        Measure("physics-5000-raycast", () => physics.Raycast(new Vec3(0.5f, 1.6f, 0.5f), Direction(n++), out _, 100f));
    }

    private const int TimedFrames = 3000;

    // Times of the probe's one query in each measured frame, microseconds.
    private static readonly double[] queryTimes = new double[TimedFrames];
    private static int queryCount = -1;

    private static void Timed(string name, Action<SceneObject> probe)
    {
        Runtime runtime = Crates(5000, probe);
        queryCount = -1;
        long warm = System.Diagnostics.Stopwatch.GetTimestamp();
        while (FrameBench.Microseconds(System.Diagnostics.Stopwatch.GetTimestamp() - warm) < 1e6) runtime.Step(1f / 60f);
        queryCount = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TimedFrames; i++) runtime.Step(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        queryCount = -1;
        Figures.Report(name, queryTimes, (double)bytes / TimedFrames, "frame");
    }

    private static void Record(long t0)
    {
        double us = FrameBench.Microseconds(System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        if (queryCount >= 0 && queryCount < TimedFrames) queryTimes[queryCount++] = us;
    }

    private static Vec3 Direction(int n)
    {
        float a = (n & 63) * (MathF.PI * 2f / 64);
        return Vec3.Normalize(new Vec3(MathF.Sin(a), -0.15f, MathF.Cos(a)));
    }

    /// <summary>A 100 × 100 m floor with <paramref name="count"/> colliders in all (crates on a grid), and one probe object set up by <paramref name="probe"/>.</summary>
    private static Runtime Crates(int count, Action<SceneObject> probe)
    {
        var runtime = new Runtime(new RuntimeOptions().AddPlatform());
        Scene scene = runtime.NewScene("bench-crates");
        var random = new Random(5);
        Box(scene, "Floor", new Vec3(0f, -0.5f, 0f), new Vec3(100f, 1f, 100f));
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count - 1; i++)
        {
            float size = 0.3f + (float)random.NextDouble() * 0.3f;
            var p = new Vec3(-49f + (i % side) * (98f / side), size / 2f, -49f + (i / side) * (98f / side));
            Box(scene, "Crate" + i, p, new Vec3(size, size, size));
        }
        probe(scene.CreateObject("Probe"));
        runtime.Step(1f / 60f);
        return runtime;
    }

    private sealed class RayEveryFrame : Component
    {
        private int n;

        protected override void OnFrame()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Runtime.Physics.Raycast(new Vec3(0.5f, 1.6f, 0.5f), Direction(n++), out _, 100f);
            Record(t0);
        }
    }

    private sealed class CrateShaker : Component
    {
        private SceneObject? crate;
        private int n;

        protected override void OnFrame()
        {
            crate ??= Scene.Find("Crate2000");
            crate!.Transform.Position += new Vec3((n++ & 1) == 0 ? 0.01f : -0.01f, 0f, 0f);
        }
    }

    private sealed class MoveEveryFrame : Component
    {
        private int n;

        protected override void OnFrame()
        {
            float a = (n++ % 240) * (MathF.PI * 2f / 240f);
            CharacterMover mover = SceneObject.GetComponent<CharacterMover>()!;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            mover.Move(new Vec3(MathF.Sin(a) * 0.05f, -0.003f, MathF.Cos(a) * 0.05f));
            Record(t0);
        }
    }

    /// <summary>Frames of the room with the mover simple-moving every frame and physics stepping.</summary>
    public static void Frames()
    {
        var (runtime, mover) = Room();
        mover.SceneObject.AddComponent<CircleWalker>();
        FrameBench.Run("physics-room-frame", runtime);
    }

    private sealed class CircleWalker : Component
    {
        private float angle;

        protected override void OnFrame()
        {
            angle += Time.FrameTime;
            SceneObject.GetComponent<CharacterMover>()!.SimpleMove(new Vec3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 2f);
        }
    }
}

