/*
 * Calls Program.Run with argument arrays and checks what a user of the command line meets: the
 * exit code, the text on each stream and the dump file. Run captures both streams in strings, and
 * Lines cuts them into trimmed lines so that a test can insist on a single message. Usage mistakes
 * must end with code 2 and name the faulty option, path or scene. The successful runs are headless
 * with a few frames, or go to the help or the steps command, so no window opens.
 */
using System.Text.Json;
using Walkthrough.Desktop;

namespace Walkthrough.Tests.Desktop;

/// <summary>The program's command line, run in-process without a window.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each call gets its own pair of writers, so tests read only their own output and never touch
    /// the console.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The last row uses a valid tracking name: replay is refused here because no recording is
    /// given with it.
    /// </summary>
    [Theory]
    [InlineData("--display", "sideways")]
    [InlineData("--tracking", "telepathy")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frame-time", "-0.5")]
    [InlineData("--width", "10")]
    [InlineData("--vsync", "maybe")]
    [InlineData("--tracking", "replay")]
    public void Run_BadValue_ExitsWithCode2AndNamesIt(string option, string value)
    {
        (int code, _, string error) = Run("--headless", option, value);
        Assert.Equal(2, code);
        Assert.Contains("Bad value", error);
    }

    [Theory]
    [InlineData("--frames", "abc", "--frames: 'abc' is not a whole number")]
    [InlineData("--width", "12.5", "--width: '12.5' is not a whole number")]
    [InlineData("--frame-time", "0,001", "--frame-time: '0,001' is not a number")]
    [InlineData("--frame-time", "fast", "--frame-time: 'fast' is not a number")]
    public void Run_BadNumber_OnePlainLineAndCode2(string option, string value, string message)
    {
        (int code, _, string error) = Run("--headless", option, value);

        Assert.Equal(2, code);
        // Assert.Single fails on none or several lines and returns the one there is, so this
        // checks both the count and the text.
        Assert.Contains(message, Assert.Single(Lines(error)));
        // An exception's type name or stack trace would contain this prefix; the user should see
        // the plain message only.
        Assert.DoesNotContain("System.", error);
    }

    /// <summary>
    /// Each first string is a whole command line, split at spaces below. The --teleport row
    /// resembles no option and expects only the unknown-option message; the last row shows that the
    /// steps command suggests from its own options.
    /// </summary>
    [Theory]
    [InlineData("--frams 10", "did you mean --frames?")]
    [InlineData("--screenshots x.png", "did you mean --screenshot?")]
    [InlineData("--headles", "did you mean --headless?")]
    [InlineData("--teleport", "Unknown option '--teleport'")]
    [InlineData("steps walk.csv --fsp 30", "did you mean --fps?")]
    public void Run_MisspelledOption_OneLineNamingTheNearest(string args, string message)
    {
        (int code, _, string error) = Run(args.Split(' '));

        Assert.Equal(2, code);
        Assert.Contains(message, Assert.Single(Lines(error)));
    }

    /// <summary>
    /// An empty string still counts as a value given, so the program must refuse it by option name
    /// instead of treating the option as absent.
    /// </summary>
    [Theory]
    [InlineData("--dump")]
    [InlineData("--screenshot")]
    [InlineData("--input-script")]
    [InlineData("--replay")]
    [InlineData("--scenes-folder")]
    [InlineData("--assets-folder")]
    public void Run_EmptyPath_IsAUsageError(string option)
    {
        (int code, _, string error) = Run("menu", "--headless", "--frames", "1", option, "");

        Assert.Equal(2, code);
        Assert.Contains($"{option}: the path is empty", error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--plot")]
    public void Run_StepsEmptyFileName_IsAUsageError(string option)
    {
        // An empty option stands for the case where the recording's own name is empty; otherwise a
        // real recording is passed, so that the empty plot path is the only thing wrong.
        string[] args = option.Length == 0 ? ["steps", ""] : ["steps", Walkthrough.Tests.Devices.TestData.Path("male-180-78_walk1-100-10.txt"), option, ""];

        (int code, _, string error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains("empty", error);
    }

    [Theory]
    [InlineData("--replay", "missing.csv", "there is no such file or folder")]
    [InlineData("--input-script", "missing.txt", "there is no such file")]
    [InlineData("--input-script", "", "it is a folder")]
    [InlineData("steps", "missing.csv", "there is no such file or folder")]
    [InlineData("open", "missing.obj", "there is no such file")]
    [InlineData("open", "", "it is a folder")]
    public void Run_NamedInputMissingOrAFolder_Code2AndOneLineNamingIt(string option, string name, string reason)
    {
        // A folder created for this run alone guarantees that the missing files are missing; an
        // empty name in the data makes the path the folder itself, for the rows that expect "it is
        // a folder".
        string folder = Path.Combine(Path.GetTempPath(), "walkthrough-inputs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = name.Length == 0 ? folder : Path.Combine(folder, name);
        // The first column is either a command that takes the path as its argument or an option
        // that needs a scene to go with it.
        string[] args = option switch
        {
            "steps" => ["steps", path],
            "open" => ["open", path, "--headless", "--frames", "1"],
            _ => ["menu", "--headless", "--frames", "1", option, path],
        };
        try
        {
            (int code, string output, string error) = Run(args);

            Assert.Equal(2, code);
            // Joining both streams means that the single line is the whole of what was printed, so
            // a stray message on the output fails too.
            string line = Assert.Single(Lines(output + error));
            Assert.Contains($"'{path}': {reason}", line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--display splitt", "--display: 'splitt' is not one of cardboard, split or plain; did you mean split? See --help.")]
    [InlineData("--display sideways", "--display: 'sideways' is not one of cardboard, split or plain. See --help.")]
    [InlineData("--tracking phon", "--tracking: 'phon' is not one of mouse, phone, replay or live; did you mean phone? See --help.")]
    [InlineData("open room.obj --up q", "--up: 'q' is not one of y or z; did you mean y? See --help.")]
    [InlineData("--antialias smooth", "--antialias: 'smooth' is not one of auto, off, 2, 4 or 8. See --help.")]
    public void Run_NotOneOfTheChoices_OneLineInHelpsOrderWithTheNearest(string args, string message)
    {
        (int code, _, string error) = Run(args.Split(' '));

        Assert.Equal(2, code);
        // Compares the whole line, so the order of the choices, the suggestion and the pointer to
        // the help are all fixed. A far-off value such as 'sideways' must get no suggestion.
        Assert.Equal("Bad value: " + message, Assert.Single(Lines(error)));
    }

    [Fact]
    public void Run_Help_ListsTheChoicesInTheOrderTheirErrorDoes()
    {
        (_, string output, _) = Run("--help");

        // The same order as in the messages expected by the test above; changing it in one place
        // must change it in the other.
        Assert.Contains("--display <cardboard|split|plain>", output);
        Assert.Contains("cardboard (stereo with lens distortion), split (side by side) or plain", output);
        Assert.Contains("--tracking <mouse|phone|replay|live>", output);
    }

    [Fact]
    public void Run_HeadlessWithScreenshot_IsAUsageError()
    {
        (int code, _, string error) = Run("menu", "--headless", "--frames", "1", "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"));

        // The clash is reported as a usage error, so the picture named here is not expected to be
        // written.
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs a window", error);
    }

    [Fact]
    public void Run_StepsHelp_ListsItsOwnArgumentsOnly()
    {
        (int code, string output, _) = Run("steps", "--help");

        Assert.Equal(0, code);
        Assert.Contains("<recording>", output);
        Assert.Contains("--fps", output);
        // The check is for lower-case "scene" anywhere, so even a passing mention of scenes in the
        // steps help would fail.
        Assert.DoesNotContain("scene", output);
    }

    [Fact]
    public void Run_Help_NamesTheExitCodesAndTheSettingsLayers()
    {
        (int code, string output, _) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("Exit codes:", output);
        Assert.Contains("1  failed while running", output);
        Assert.Contains("2  bad usage or value", output);
        Assert.Contains("WALKTHROUGH_Desktop__", output);
    }

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, and blank lines are dropped,
    /// so line counts agree across platforms.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Run_UnknownScene_ExitsWithCode2AndListsTheShippedOnes()
    {
        (int code, _, string error) = Run("no-such-scene", "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("no-such-scene", error);
        Assert.Contains("demo", error);
    }

    [Theory]
    [InlineData("Hosue", "There is no scene named 'Hosue'; did you mean house? The scenes are demo, garden, house, menu, rooms, start, tracking, viewer-setup, walking or waypoints.")]
    [InlineData("gardn", "There is no scene named 'gardn'; did you mean garden?")]
    [InlineData("xyzzy", "There is no scene named 'xyzzy'; the scenes are demo, garden, house")]
    public void Run_MisspelledScene_Code2AndOneLineNamingTheNearest(string scene, string message)
    {
        (int code, string output, string error) = Run(scene, "--headless", "--frames", "1");
        Assert.Equal(2, code);
        // Only the beginning is compared, which lets the later rows leave out the rest of the
        // scene list; the first row spells it out in full.
        Assert.StartsWith(message, error);
        // The message belongs on the error stream alone.
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("HOUSE", "house")]
    [InlineData("Garden", "garden")]
    public void Run_SceneInOtherLetterCase_StartsThatScene(string given, string scene)
    {
        // The given spelling is part of the name, so the rows of this theory write separate files.
        string dump = Path.Combine(Path.GetTempPath(), $"walkthrough-case-{Environment.ProcessId}-{given}.json");
        (int code, _, string error) = Run(given, "--headless", "--frames", "2", "--dump", dump);
        Assert.True(code == 0, error);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        File.Delete(dump);
        // The dump must carry the scene's proper name, not the spelling typed.
        Assert.Equal(scene, doc.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void Run_Help_ListsTheScenes()
    {
        (int code, string output, _) = Run("--help");
        Assert.Equal(0, code);
        // The help wraps its lines, so runs of spaces and line breaks are reduced to one space
        // before looking for a sentence that may cross a line end.
        string flat = string.Join(" ", output.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("The scenes: demo, garden, house, menu, rooms, start, tracking, viewer-setup, walking or waypoints", flat);
        Assert.Contains("--verbose", output);
    }

    [Fact]
    public void Run_Help_ListsEveryOption()
    {
        (int code, string output, _) = Run("--help");
        Assert.Equal(0, code);
        // A hand-kept list: an option added to the program is not checked until it is named here
        // too.
        foreach (string option in new[] { "--display", "--tracking", "--replay", "--webcam", "--gyroscope", "--width", "--height", "--fullscreen", "--vsync", "--headless", "--frames", "--frame-time", "--input-script", "--screenshot", "--dump", "--scenes-folder", "--assets-folder", "--batching", "--culling", "--antialias", "--timings" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void Run_Help_StatesTheSimulatedPhonesPoseConvention()
    {
        (int code, string output, _) = Run("--help");
        Assert.Equal(0, code);
        // Flattened as in the scene list test, because these phrases may be broken across lines.
        string flat = string.Join(" ", output.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
        foreach (string words in new[] { "looking at the horizon", "positive heading turns the view right", "positive pitch tilts it down", "positive roll raises its right side" })
            Assert.Contains(words, flat);
    }

    [Fact]
    public void Run_HeadlessWithDump_WritesSceneNameEveryObjectPoseAndThePoseHashAfterEachFrame()
    {
        string dump = Path.Combine(Path.GetTempPath(), $"walkthrough-dump-{Environment.ProcessId}.json");
        (int code, _, string error) = Run("demo", "--headless", "--frames", "3", "--dump", dump);
        Assert.True(code == 0, error);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The text was read into memory before parsing, so the file can go while the document is
        // still in use.
        File.Delete(dump);
        Assert.Equal("demo", doc.RootElement.GetProperty("scene").GetString());
        // A default element has the kind Undefined, so the kind check after the loop fails if no
        // object has the camera's path.
        JsonElement rig = default;
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            Assert.Equal(3, o.GetProperty("position").GetArrayLength());
            Assert.Equal(3, o.GetProperty("rotation").GetArrayLength());
            Assert.Equal(3, o.GetProperty("scale").GetArrayLength());
            Assert.True(o.TryGetProperty("active", out _));
            if (o.GetProperty("path").GetString() == "CameraRig/Main Camera") rig = o;
        }
        Assert.Equal(JsonValueKind.Object, rig.ValueKind);
        // Index 1 is the y coordinate: the camera must stand 1.6 above the origin, compared to
        // three decimals.
        Assert.Equal(1.6, rig.GetProperty("position")[1].GetDouble(), 3);
        string[] frameHashes = doc.RootElement.GetProperty("frameHashes").EnumerateArray().Select(h => h.GetString()!).ToArray();
        // Three frames were asked for, so one hash per frame gives three.
        Assert.Equal(3, frameHashes.Length);
        // Sixteen lower-case hex digits, a 64-bit value with its leading zeros kept.
        Assert.All(frameHashes, h => Assert.Matches("^[0-9a-f]{16}$", h));
        // The overall hash describes the state after the last frame, so it must equal the last
        // entry.
        Assert.Equal(frameHashes[^1], doc.RootElement.GetProperty("poseHash").GetString());
    }

    [Fact]
    public void Run_BadInputScript_ExitsWithCode2AndNamesTheLine()
    {
        string script = Path.Combine(Path.GetTempPath(), $"walkthrough-script-{Environment.ProcessId}.txt");
        // The first line is valid and the second is not, so the ":2:" expected below proves that
        // lines are counted from 1 and that the bad one is named.
        File.WriteAllText(script, "0 hold w\n1 jump around\n");
        (int code, _, string error) = Run("demo", "--headless", "--frames", "1", "--input-script", script);
        File.Delete(script);
        Assert.Equal(2, code);
        Assert.Contains(":2:", error);
    }

    [Fact]
    public void Run_Steps_RoutesToTheStepCommand()
    {
        (int code, string output, string error) = Run("steps", Walkthrough.Tests.Devices.TestData.Path("male-180-78_walk1-100-10.txt"), "--fps", "60");
        Assert.True(code == 0, output + error);
        Assert.Contains("steps: ", output);
    }

    [Fact]
    public void Run_StepsWithoutRecording_ExitsWithCode2() => Assert.Equal(2, Run("steps").Code);
}
