using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Walkthrough.Desktop;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Tests.Desktop;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Determinism;

/// <summary>
/// Every shipped scene played headless, as the program plays it, from its input script (Scripts/SCENE.txt: the phone
/// turned, walking in place, presses and keys) at a fixed frame time: twice in this process and once in a fresh one.
/// The three runs give the same pose hash (<see cref="PoseHash"/>) after every frame, and the one after the last frame
/// is the hash pinned below, so a change in what a scene does shows as one failing row naming the scene.
/// </summary>
public sealed class DeterminismTests
{
    private const int Frames = 960;

    /// <summary>Seconds per frame, as the command line is given it (the float nearest 1/60).</summary>
    private const string FrameTime = "0.016666668";

    /// <summary>
    /// The connectivity check makes no request and shows offline at once: the answer to a real request comes when
    /// the network gives it, and with it the frame in which the indicator changes.
    /// </summary>
    private const string NoCheckAddress = "";

    /// <summary>
    /// The pose hash after the last frame, per scene, taken on x64. A deliberate change in behaviour changes a pin:
    /// the failing test prints the new hash, and the commit that puts it here says why.
    /// </summary>
    public static TheoryData<string, string> Pins => new()
    {
        { "demo", "9684278f783d5e6d" },
        { "garden", "6b6a6f1b9318cd4e" },
        { "house", "d8422a6c575db0c2" },
        { "menu", "2f89999fc6e8f594" },
        { "rooms", "5e22c9193429f09f" },
        { "start", "946b19e52e5b63c6" },
        { "tracking", "facd1af899b204f0" },
        { "viewer-setup", "b118bb38c28f8413" },
        { "walking", "8c3246f33d9e95e4" },
        { "waypoints", "14b90e6119a72c9f" },
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public async Task Play_TwiceHereAndOnceInAFreshProcess_SameHashEveryFrameAndThePinnedOneAtTheEnd(string scene, string pinned)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"walkthrough-determinism-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            Task<Run> fresh = Task.Run(() => InFreshProcess(scene, Path.Combine(folder, "fresh.json")));
            Run first = InThisProcess(scene, Path.Combine(folder, "first.json"));
            Run second = InThisProcess(scene, Path.Combine(folder, "second.json"));
            Run third = await fresh;

            AssertSameRun(scene, first, second, "the second run in this process");
            AssertSameRun(scene, first, third, "the run in a fresh process");
            if (first.Hash != pinned) Assert.Fail(PinMessage(scene, first, pinned));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Pins_EveryShippedScene_HasAPinAndAScript()
    {
        string[] pinned = Pins.Select(row => (string)row[0]).ToArray();

        Assert.Equal(TestRuntime.ShippedScenes().Names, pinned);
        foreach (string scene in pinned) Assert.True(File.Exists(Script(scene)), $"no input script for the scene '{scene}': {Script(scene)}");
    }

    /// <summary>What a run left in its dump: the scene it ended in, the pose hash at the end and after each frame.</summary>
    private sealed record Run(string Scene, string Hash, string[] FrameHashes, string Dump);

    private static string Script(string scene) => Path.Combine(AppContext.BaseDirectory, "Determinism", "Scripts", scene + ".txt");

    /// <summary>The program's settings (defaults and appsettings.json beside it) with the options the fresh process is given.</summary>
    private static Run InThisProcess(string scene, string dump)
    {
        HostSettings settings = SettingsFile.Read(Program.SettingsPath, out string? problem) ?? throw new InvalidOperationException(problem);
        settings.Scene = scene;
        settings.Headless = true;
        settings.Frames = Frames;
        settings.FrameTime = float.Parse(FrameTime, CultureInfo.InvariantCulture);
        settings.InputScript = Script(scene);
        settings.Dump = dump;
        settings.CheckAddress = NoCheckAddress;
        Assert.Null(settings.Problem());
        var error = new StringWriter();

        int code = new DesktopHost(settings, error).Run();

        Assert.True(code == ExitCodes.Done, $"{scene}: the run in this process ended with exit code {code}:\n{error}");
        return Read(dump);
    }

    private static Run InFreshProcess(string scene, string dump)
    {
        var environment = new Dictionary<string, string> { [SettingsFile.EnvironmentPrefix + "Desktop__CheckAddress"] = NoCheckAddress };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment,
            scene, "--headless", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--frame-time", FrameTime, "--input-script", Script(scene), "--dump", dump);
        Assert.True(code == ExitCodes.Done, $"{scene}: the run in a fresh process ended with exit code {code}:\n{output}");
        return Read(dump);
    }

    private static Run Read(string dump)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = doc.RootElement;
        string[] frames = root.GetProperty("frameHashes").EnumerateArray().Select(e => e.GetString()!).ToArray();
        return new Run(root.GetProperty("scene").GetString()!, root.GetProperty("poseHash").GetString()!, frames, dump);
    }

    /// <summary>Two runs of one script must agree frame by frame; the message names the first frame that differs.</summary>
    private static void AssertSameRun(string scene, Run first, Run other, string which)
    {
        Assert.True(first.FrameHashes.Length == Frames && other.FrameHashes.Length == Frames,
            $"{scene}: {Frames} frames were asked for; the first run hashed {first.FrameHashes.Length}, {which} {other.FrameHashes.Length}");
        int differs = -1;
        for (int i = 0; i < Frames && differs < 0; i++)
            if (first.FrameHashes[i] != other.FrameHashes[i]) differs = i;
        if (differs < 0 && first.Hash == other.Hash && first.Scene == other.Scene) return;
        string where = differs < 0 ? $"at the end ({first.Scene}: {first.Hash}, {other.Scene}: {other.Hash})"
            : $"from frame {differs + 1} of {Frames} on (first run {first.FrameHashes[differs]}, {which} {other.FrameHashes[differs]})";
        Assert.Fail($"{scene}: {which} differs from the first {where}. The same script at the same frame time must give the same poses: "
            + "look for state that outlives a run (a static), the wall clock, or an order that is not fixed (a hash set, a thread).");
    }

    private static string PinMessage(string scene, Run run, string pinned)
    {
        string kept = Path.Combine(Path.GetTempPath(), $"walkthrough-determinism-{scene}-{run.Hash}.json");
        File.Copy(run.Dump, kept, overwrite: true);
        Architecture architecture = RuntimeInformation.ProcessArchitecture;
        string otherArchitecture = architecture == Architecture.X64 ? ""
            : $" The pins were taken on x64: if {architecture} really gives other poses for the same run, give this row a pin per architecture, {architecture}: {run.Hash}.";
        return $"{scene}: after {Frames} frames of {FrameTime} s the pose hash is {run.Hash} on {architecture} (three runs agree); the pin is {pinned}."
            + otherArchitecture
            + $" If the change in behaviour is deliberate, put {run.Hash} in this row and give the reason in the commit message."
            + $" The hash after each frame (\"frameHashes\") is in {kept}; the first that differs from a dump of the commit before"
            + $" is the first frame that changed. To make that dump: WALKTHROUGH_Desktop__CheckAddress= dotnet run --project src/Walkthrough.Desktop -- {scene}"
            + $" --headless --frames {Frames} --frame-time {FrameTime} --input-script tests/Walkthrough.Tests/Determinism/Scripts/{scene}.txt --dump before.json";
    }
}
