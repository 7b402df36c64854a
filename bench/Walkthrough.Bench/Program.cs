using System.Diagnostics;

namespace Walkthrough.Bench;

/// <summary>
/// Benchmarks, each printing "name: value unit" lines. Run all with
/// <c>dotnet run -c Release --project bench/Walkthrough.Bench</c>, or name some: <c>-- core</c>. Each group runs
/// in a process of its own, so no group is measured with code another group left unoptimised or warm.
/// <c>--json FILE</c> writes every figure; <c>--compare A.json B.json</c> prints each figure of two runs, their ratio
/// and whether the change is larger than the runs' own spread.
/// </summary>
/// <remarks>
/// The groups run with tiered compilation off (DOTNET_TieredCompilation=0): every method is compiled optimised at its
/// first call, so a figure does not depend on when the runtime gets round to promoting the code it measures (a fresh
/// runtime's frame code ran up to ten times slower for its first hundred thousand frames). The start-up group runs the
/// program as it ships, tiered.
/// </remarks>
public static class Program
{
    private const string ChildFlag = "--group";

    private static readonly Dictionary<string, Action> benches = new(StringComparer.Ordinal)
    {
        ["core"] = CoreScenes.ThousandObjects,
        ["renderer"] = RendererBench.Plain,
        ["renderer-split"] = RendererBench.Split,
        ["renderer-cardboard"] = RendererBench.Cardboard,
        ["batching"] = BatchingBench.Run,
        ["startup"] = StartupBench.Run,
        ["frames"] = ProgramFrames.Run,
        ["scenes"] = SceneBench.AllShippedScenes,
        ["scenes-scaled"] = SceneBench.ScaledScenes,
        ["gaze"] = GazeScenes.Waypoints,
        ["services"] = ServiceScenes.Services,
        ["devices"] = DeviceScenes.Devices,
        ["locomotion"] = LocomotionBench.Run,
        ["world"] = WorldScenes.Rooms,
        ["tracking"] = TrackingBench.Run,
        ["physics-raycast"] = PhysicsBench.Raycast,
        ["physics-move"] = PhysicsBench.Move,
        ["physics-first-of-frame"] = PhysicsBench.FirstOfFrame,
        ["navigation-path"] = PhysicsBench.Path,
        ["navigation-4x"] = PhysicsBench.Path4,
        ["navigation-16x"] = PhysicsBench.Path16,
        ["navigation-storeys"] = StoreysBench.Run,
        ["navigation-door"] = DoorBench.Run,
        ["open-100k"] = OpenBench.HundredThousand,
        ["open-1m"] = OpenBench.Million,
        ["open-stacked"] = OpenStackedBench.Run,
        ["physics-room"] = PhysicsBench.Frames,
        ["log"] = LogBench.Line,
        ["bad-input"] = BadInputBench.Run,
        ["gc-soak"] = GcSoak.Run,
        ["live-latency"] = LiveBench.Latency,
        ["live-receiver"] = LiveBench.Receiver,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--compare") return Figures.Compare(args[1], args[2], Console.Out);
        if (args.Length == 2 && args[0] == ChildFlag) return RunHere(args[1]);
        if (args.Length == 1 && args[0] == StartupBench.BareFlag) return StartupBench.Bare();

        string? json = null;
        var chosen = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json" && i + 1 < args.Length) json = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"unknown option '{args[i]}'; use: [GROUP ...] [--json FILE] | --compare A.json B.json");
                return 2;
            }
            else chosen.Add(args[i]);
        }
        if (chosen.Count == 0) chosen.AddRange(benches.Keys);
        foreach (string name in chosen)
        {
            if (benches.ContainsKey(name)) continue;
            Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
            return 2;
        }

        Figures.Note("tiered compilation: off for every group but startup (methods compiled optimised at their first call)");
        int failed = 0;
        foreach (string name in chosen) failed += RunInChild(name) == 0 ? 0 : 1;
        if (json != null) Figures.WriteJson(json);
        return failed == 0 ? 0 : 1;
    }

    private static int RunHere(string name)
    {
        if (!benches.TryGetValue(name, out Action? run)) return 2;
        run();
        return 0;
    }

    /// <summary>Runs one group in a new process of this program, echoing and keeping its figures.</summary>
    private static int RunInChild(string name)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Walkthrough.Bench.dll": the child needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(name);
        // Start-up is measured as the program ships; the program's children set their own.
        start.Environment["DOTNET_TieredCompilation"] = name == "startup" ? "1" : "0";
        using Process child = Process.Start(start) ?? throw new InvalidOperationException("the benchmark process could not be started");
        while (child.StandardOutput.ReadLine() is string line)
        {
            Console.WriteLine(line);
            Figures.Take(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0) Console.Error.WriteLine($"{name}: the benchmark process ended with exit code {child.ExitCode}");
        return child.ExitCode;
    }
}
