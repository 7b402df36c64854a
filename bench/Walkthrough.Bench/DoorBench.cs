using System.Diagnostics;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.World;

namespace Walkthrough.Bench;

/// <summary>
/// What a door that swings costs navigation, which bakes the ground around it again after every move: in "house",
/// the frames of whole swings of the bedroom door opening and closing (the first of them the first re-bake of the
/// process, which compiles the re-bake's code: about 3.5 ms more than a first re-bake in a scene loaded later), then the door turned step by step through its swing with one query after each step (which brings the
/// surface up to date: the local re-bake, and the query); then the same steps for a door put into a doorway of the
/// bench's opened building of 100,000 triangles.
/// </summary>
public static class DoorBench
{
    private const int Steps = 2000;

    public static void Run()
    {
        ProgramDefaults.SilenceConsole();
        House();
        Opened();
    }

    private static void House()
    {
        Runtime runtime = ProgramDefaults.Load("house");
        for (int i = 0; i < 120; i++) runtime.Step(1f / 60f);
        var doors = new List<Door>();
        runtime.Scene.FindComponents(doors);
        Door door = doors.Find(d => d.SceneObject.Name == "BedroomDoor") ?? throw new InvalidOperationException("house has no BedroomDoor");
        Transform hinge = door.Transform.Parent ?? throw new InvalidOperationException("the bedroom door has no pivot");
        // Whole swings, as the open key makes them: each frame of the swing moves the door once.
        var frames = new List<double>(4000);
        long bytes = 0;
        for (int swing = 0; swing < 8; swing++)
        {
            door.StartSequence(door.Move());
            for (int f = 0; f < 400 && door.RotationPending; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                runtime.Step(1f / 60f);
                frames.Add(FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0));
                if (swing > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            for (int f = 0; f < 10; f++) runtime.Step(1f / 60f);
        }
        double first = frames[0];
        double[] samples = frames.ToArray();
        // Allocation is counted from the second swing on: the first grows the re-bake's buffers once.
        Figures.Report("navigation-door-house-swing-frame", samples, (double)bytes / Math.Max(1, frames.Count - 160), "frame");
        Figures.Print("navigation-door-house-swing-frame max", samples[^1], "us", "F3");
        Figures.Print("navigation-door-house-swing-frame first", first, "us", "F3");
        Figures.Note($"navigation-door-house: {frames.Count} frames of 8 swings, {runtime.Navigation.RebakeCount} local re-bakes since the scene loaded");
        Sweep("navigation-door-house-rebake", runtime, hinge, 95f);
    }

    private static void Opened()
    {
        string folder = Path.Combine(Path.GetTempPath(), "walkthrough-bench-door-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "building.glb");
        try
        {
            BenchBuilding.WriteGlb(path, 100_000);
            Runtime runtime = ProgramDefaults.Load("menu");
            var settings = new HostSettings { OpenModel = path };
            if (ModelOpening.Open(runtime, settings, AssetStore.Locate("scenes")!, TextWriter.Null) is { } failed) throw new InvalidOperationException($"the building did not open (exit {failed})");
            if (!runtime.LoadSceneNow(settings.Scene)) throw new InvalidOperationException("the opened building did not load");
            // A door hinged at the west side of the doorway in the wall at z 0 between x 2 and 3, as open makes one.
            SceneObject door = runtime.Scene.CreateObject("Door");
            door.Transform.Position = new Vec3(2f, 0f, 0f);
            BoxCollider box = door.AddComponent<BoxCollider>();
            box.Center = new Vec3(0.5f, 1.02f, 0f);
            box.Size = new Vec3(1f, 2.04f, 0.04f);
            door.AddComponent<NavMeshObstacle>();
            for (int i = 0; i < 60; i++) runtime.Step(1f / 60f);
            Sweep("navigation-door-open-100k-rebake", runtime, door.Transform, 90f);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Turns <paramref name="hinge"/> to and fro through <paramref name="angle"/> degrees; after each step times one query of the surface.</summary>
    private static void Sweep(string name, Runtime runtime, Transform hinge, float angle)
    {
        NavigationService navigation = runtime.Navigation;
        Quat closed = hinge.Rotation;
        Vec3 probe = hinge.Position with { Y = 0f };
        var samples = new double[Steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            float t = (i % 100) / 99f;
            hinge.Rotation = Rotation.Yaw(angle * (i / 100 % 2 == 0 ? t : 1f - t)) * closed;
            long t0 = Stopwatch.GetTimestamp();
            navigation.SamplePosition(probe, out _, 1f);
            samples[i] = FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        hinge.Rotation = closed;
        Figures.Report(name, samples, (double)bytes / Steps, "move");
        Figures.Print(name + " max", samples[^1], "us", "F3");
    }
}
