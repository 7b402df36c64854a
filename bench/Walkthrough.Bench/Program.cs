namespace Walkthrough.Bench;

/// <summary>
/// Benchmarks, each printing "name: value unit" lines. Run all with
/// <c>dotnet run -c Release --project bench/Walkthrough.Bench</c>, or name some: <c>-- core</c>.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action> benches = new(StringComparer.Ordinal)
    {
        ["core"] = CoreScenes.ThousandObjects,
        ["renderer"] = RendererBench.FiveHundredObjects,
        ["scenes"] = SceneBench.AllShippedScenes,
        ["gaze"] = GazeScenes.Waypoints,
        ["services"] = ServiceScenes.Services,
        ["devices"] = DeviceScenes.Devices,
        ["locomotion"] = LocomotionBench.Run,
        ["world"] = WorldScenes.Rooms,
        ["tracking"] = TrackingBench.Run,
        ["physics-raycast"] = PhysicsBench.Raycast,
        ["physics-move"] = PhysicsBench.Move,
        ["navigation-path"] = PhysicsBench.Path,
        ["navigation-4x"] = PhysicsBench.Path4,
        ["navigation-16x"] = PhysicsBench.Path16,
        ["physics-room"] = PhysicsBench.Frames,
        ["log"] = LogBench.Line,
        ["bad-input"] = BadInputBench.Run,
    };

    public static int Main(string[] args)
    {
        IEnumerable<string> chosen = args.Length == 0 ? benches.Keys : args;
        foreach (string name in chosen)
        {
            if (!benches.TryGetValue(name, out Action? run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
                return 2;
            }
            run();
        }
        return 0;
    }
}
