using System.Diagnostics;
using System.Globalization;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using Xunit.Abstractions;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Seeded random play in every shipped scene at a fixed frame time: gaze (the simulated phone turning), walking in
/// place, jumping while walking in place (each visit starts with it, and it comes back now and then), keys, presses
/// and clicks, door use, display changes and scene changes through the menu, on a phone with a gyroscope and one
/// without in turn. No hook throws, every transform stays a number, no player falls under the floor or leaves the
/// walls (across or over them), and the runtime keeps nothing of what it ran: every scene it left can be collected,
/// and its memory in each scene stays what it was in the first visit. The run lasts <see cref="SecondsVariable"/>
/// seconds of wall time in all (a few seconds when it is not set).
/// </summary>
[Trait("Category", "Soak")]
[Collection(SoakCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    /// <summary>The environment variable that sets the soak run's length in seconds (e.g. 120 in CI, 3600 on demand).</summary>
    public const string SecondsVariable = "WALKTHROUGH_SOAK_SECONDS";

    private const int Seed = 16_019;
    private const double DefaultSeconds = 4;
    private const float FrameTime = 1f / 60f;
    private const long AllowedGrowthBytes = 32L * 1024 * 1024;
    private const int MaxScenesFollowed = 1000;

    private static readonly KeyCode[] keys =
    [
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.E, KeyCode.F, KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.LeftControl,
        KeyCode.Space,
    ];

    /// <summary>Frames of one bout of jumping while walking in place (3 s).</summary>
    private const int JumpWalkFrames = 180;

    private static readonly KeyCode[] numbers = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6];

    private static double Seconds()
    {
        string? text = Environment.GetEnvironmentVariable(SecondsVariable);
        if (string.IsNullOrWhiteSpace(text)) return DefaultSeconds;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0 && s <= 24 * 3600))
            throw new InvalidOperationException($"{SecondsVariable} must be a number of seconds from 0 to 86400, not '{text}'.");
        return s;
    }

    [Fact]
    public void RandomPlay_EveryShippedScene_NoExceptionFinitePlayersInsideFlatMemory()
    {
        double seconds = Seconds();
        // The log keeps its last lines only: some components write a line every frame, and the run is long.
        var t = new TestRuntime(logCapacity: 2000);
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        var phone = new SimulatedPhone();
        t.Runtime.MotionSensors.Source = phone;
        string[] scenes = t.Runtime.Catalog.Names.ToArray();
        var random = new Random(Seed);
        var players = new List<SceneObject>();
        int returns;

        // One pass over every scene first, so what is loaded once (models, clips, code) is in before memory is measured;
        // each scene's memory then is its baseline.
        var firstMemory = new Dictionary<string, long>();
        var growth = new List<long>();
        foreach (string s in scenes)
        {
            Assert.True(t.Runtime.LoadSceneNow(s), s);
            t.Run(30, FrameTime);
            firstMemory[s] = RetainedMemory();
        }
        // Every scene the runtime leaves must become garbage; a reference is kept to the first ones only. The play runs
        // in a method of its own, so that no variable of this one still holds a scene it visited when the check runs
        // (unoptimised code keeps a method's locals alive to its end).
        var left = new List<WeakReference<Scene>>();
        var clock = Stopwatch.StartNew();
        (long frames, int sceneChanges, long jumpWalkFrames, string? failure) = PlayRounds(t, phone, random, scenes, seconds, clock, players, left, firstMemory, growth);
        foreach (KeyCode key in keys) t.Input.Release(key);
        returns = t.Log.Lines.Count(l => l.Contains("returned to where it started", StringComparison.Ordinal));
        players.Clear();
        Assert.True(t.Runtime.LoadSceneNow(scenes[0]));
        t.Run(30, FrameTime);
        RetainedMemory();
        string[] keptNames = left.Select(w => w.TryGetTarget(out Scene? s) && !ReferenceEquals(s, t.Scene) ? s.Name : null).OfType<string>().ToArray();
        int kept = keptNames.Length;
        // The process's memory also holds what other tests left running (servers, tasks, finalizers) and moves with it;
        // the least growth over the scenes is the part every scene shows, which is what the runtime kept.
        long leastGrowth = growth.Count == 0 ? 0 : growth.Min();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s over {scenes.Length} scenes ({jumpWalkFrames} of them jumping while walking in place), {sceneChanges} scene changes through play, {returns} returns from a fall; {kept} of {left.Count} scenes left still reachable; managed memory growth per scene visit (MB): {string.Join(' ', growth.Select(g => (g / 1024.0 / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)))}; peak memory {Process.GetCurrentProcess().PeakWorkingSet64 / 1024.0 / 1024.0:0} MB (the test process's working set)"));
        Assert.True(failure == null, $"after {frames} frames in '{t.Scene.Name}': {failure}");
        Assert.True(kept == 0, $"{kept} of the {left.Count} scenes the runtime left are still reachable ({string.Join(", ", keptNames)})");
        Assert.True(leastGrowth < AllowedGrowthBytes, $"managed memory grew by at least {leastGrowth} bytes in every scene visited again ({string.Join(", ", growth)})");
    }

    /// <summary>Managed memory still reachable after a full collection and the finalizers it queued.</summary>
    private static long RetainedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Plays every scene in turn until <paramref name="seconds"/> have passed; each scene it leaves goes into <paramref name="left"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (long Frames, int SceneChanges, long JumpWalkFrames, string? Failure) PlayRounds(TestRuntime t, SimulatedPhone phone, Random random, string[] scenes, double seconds,
        Stopwatch clock, List<SceneObject> players, List<WeakReference<Scene>> left, Dictionary<string, long> firstMemory, List<long> growth)
    {
        long frames = 0, jumpWalkFrames = 0;
        int sceneChanges = 0;
        string? failure = null;
        double perScene = seconds / scenes.Length;
        for (int round = 0; failure == null && clock.Elapsed.TotalSeconds < seconds; round++)
        {
            string scene = scenes[round % scenes.Length];
            // Gyroscope and accelerometer tracking in turn: with an odd number of scenes, each scene gets the other
            // one on the next pass.
            phone.HasGyroscope = round % 2 == 0;
            Assert.True(t.Runtime.LoadSceneNow(scene), scene);
            double until = Math.Min(seconds, (round + 1) * perScene);
            Scene? current = null;
            (float MinX, float MaxX, float MinZ, float MaxZ, float MaxY) walls = default;
            // Every visit starts with a bout of jumping while walking in place.
            int jumpWalk = JumpWalkFrames;
            while (failure == null && clock.Elapsed.TotalSeconds < until)
            {
                if (!ReferenceEquals(t.Scene, current))
                {
                    // A scene changed through the menu (or the start scene's timer): measure its walls again.
                    if (current != null) sceneChanges++;
                    if (current != null && left.Count < MaxScenesFollowed) left.Add(new WeakReference<Scene>(current));
                    current = t.Scene;
                    t.Run(1, FrameTime);
                    walls = Walls(t.Scene);
                    players.Clear();
                    foreach (SceneObject o in t.Scene.AllObjects())
                        if (IsPlayer(o)) players.Add(o);
                }
                if (jumpWalk == 0 && random.Next(1200) == 0) jumpWalk = JumpWalkFrames;
                if (jumpWalk > 0)
                {
                    JumpWalk(t, phone, random, jumpWalk);
                    jumpWalk--;
                    jumpWalkFrames++;
                }
                else Play(t, phone, random);
                t.Runtime.Step(FrameTime);
                frames++;
                if (frames % 30 != 0) continue;
                failure = Checks.HookException(t.Log) ?? Checks.NonFiniteTransform(t.Scene) ?? Outside(t, players, walls);
            }
            if (current != null && left.Count < MaxScenesFollowed) left.Add(new WeakReference<Scene>(current));
            // The same scene, loaded afresh, as in its first visit: what the runtime kept from the play in between.
            if (failure == null)
            {
                Assert.True(t.Runtime.LoadSceneNow(scene), scene);
                t.Run(30, FrameTime);
                growth.Add(RetainedMemory() - firstMemory[scene]);
            }
        }
        players.Clear();
        phone.HasGyroscope = true;
        return (frames, sceneChanges, jumpWalkFrames, failure);
    }

    /// <summary>
    /// One frame of a bout of jumping while walking in place (<paramref name="left"/> frames to go): the jump key
    /// held and the phone walking, looking anywhere from straight up to straight down (tilted as well) for a second
    /// at a time, where the gaze walkers jump or climb; the last frame lets go of the key and levels the phone.
    /// </summary>
    private static void JumpWalk(TestRuntime t, SimulatedPhone phone, Random random, int left)
    {
        if (left == 1)
        {
            t.Input.Release(KeyCode.Space);
            phone.WalkingInPlace = false;
            phone.Roll = 0f;
            phone.Pitch = Math.Clamp(phone.Pitch, -60f, 60f);
            return;
        }
        t.Input.Hold(KeyCode.Space);
        phone.WalkingInPlace = true;
        if (left % 60 == 0)
        {
            phone.Heading = (float)(random.NextDouble() * 360.0);
            phone.Pitch = (float)(random.NextDouble() * 178.0 - 89.0);
            phone.Roll = (float)(random.NextDouble() * 90.0 - 45.0);
        }
        if (random.Next(40) == 0) t.Input.Tap(KeyCode.LeftControl);
    }

    /// <summary>One frame of a careless player: the phone turns, walks in place now and then, keys, clicks and displays change.</summary>
    private static void Play(TestRuntime t, SimulatedPhone phone, Random random)
    {
        phone.Heading = (phone.Heading + (float)(random.NextDouble() - 0.5) * 6f) % 360f;
        phone.Pitch = Math.Clamp(phone.Pitch + (float)(random.NextDouble() - 0.5) * 3f, -60f, 60f);
        if (random.Next(200) == 0) phone.WalkingInPlace = !phone.WalkingInPlace;
        if (random.Next(20) == 0)
        {
            KeyCode key = keys[random.Next(keys.Length)];
            if (random.Next(2) == 0) t.Input.Hold(key);
            else t.Input.Release(key);
        }
        if (random.Next(400) == 0) t.Input.Tap(numbers[random.Next(numbers.Length)]);
        if (random.Next(60) == 0)
        {
            t.Input.SetMousePosition(random.Next(t.Runtime.Screen.Width), random.Next(t.Runtime.Screen.Height));
            t.Input.Tap(KeyCode.Mouse0);
        }
        if (random.Next(30) == 0)
        {
            t.Input.GamepadConnected = random.Next(4) != 0;
            t.Input.SetGamepadAxis(random.Next(2), (float)(random.NextDouble() * 2 - 1));
        }
        if (random.Next(600) == 0)
        {
            Walkthrough.Platform.Display.DisplayDevice[] devices = [Walkthrough.Platform.Display.DisplayDevice.None, Walkthrough.Platform.Display.DisplayDevice.Cardboard, Walkthrough.Platform.Display.DisplayDevice.Split];
            t.Runtime.Display.LoadDevice(devices[random.Next(devices.Length)]);
            t.Runtime.Display.StereoEnabled = random.Next(2) == 0;
        }
    }

    private static bool IsPlayer(SceneObject o) =>
        o.GetComponent<CharacterMover>() != null || o.GetComponent<NavMeshAgent>() != null || o.GetComponent<RigidBody>() is { IsKinematic: false, UseGravity: true };

    /// <summary>The extent of the solid colliders of a scene across the ground, and their top.</summary>
    private static (float MinX, float MaxX, float MinZ, float MaxZ, float MaxY) Walls(Scene scene)
    {
        (Vec3 min, Vec3 max) = scene.Runtime.Physics.StaticBounds;
        return (min.X, max.X, min.Z, max.Z, max.Y);
    }

    /// <summary>A player below the lowest floor by more than the fall margin, beyond the walls or above them; null when all are inside.</summary>
    private static string? Outside(TestRuntime t, List<SceneObject> players, (float MinX, float MaxX, float MinZ, float MaxZ, float MaxY) walls)
    {
        PhysicsWorld physics = t.Runtime.Physics;
        float floor = physics.LowestFloor - physics.FallMargin - 1f;
        foreach (SceneObject o in players)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            Vec3 p = o.Transform.Position;
            if (p.Y < floor) return $"'{o.Path}' of scene '{o.Scene.Name}' is at {p}, below the floor ({physics.LowestFloor}) by more than the fall margin";
            if (float.IsFinite(walls.MinX) && (p.X < walls.MinX - 1f || p.X > walls.MaxX + 1f || p.Z < walls.MinZ - 1f || p.Z > walls.MaxZ + 1f))
                return $"'{o.Path}' of scene '{o.Scene.Name}' is at {p}, outside the walls ({walls})";
            if (float.IsFinite(walls.MaxY) && p.Y > walls.MaxY + 1f)
                return $"'{o.Path}' of scene '{o.Scene.Name}' is at {p}, above everything solid ({walls.MaxY})";
        }
        return null;
    }
}
