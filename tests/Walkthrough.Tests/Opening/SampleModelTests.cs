/*
 * Runs the desktop program in-process on the sample flat, headless for 30 frames, and checks the
 * exit code and the text of the JSON dump. The dump goes to a temporary folder that Dispose
 * deletes.
 */
using System.Text.Json;
using Walkthrough.Desktop;

namespace Walkthrough.Tests.Opening;

/// <summary>The building model shipped under samples/ for trying the open command, as the README shows it.</summary>
public sealed class SampleModelTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("walkthrough-sample-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Open_SampleFlat_RunsWithWaypointsAndADoor()
    {
        string sample = Path.Combine(RepositoryRoot(), "samples", "two-room-flat.obj");
        string dump = Path.Combine(folder, "dump.json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["open", sample, "--headless", "--frames", "30", "--dump", dump], output, error);
        Assert.True(code == 0, output + "\n" + error);
        // Parsing first makes a malformed dump fail here. The quotes inside "Door1" match the
        // whole JSON string, so a name such as Door10 would not satisfy it.
        string text = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetRawText();
        Assert.Contains("\"Door1\"", text);
        Assert.Contains("Waypoint 1", text);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the one holding the solution file; Parent is
        // null above the drive root, which ends the loop.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Walkthrough.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
