/*
 * Checks what happens to the paths the program is asked to write to, from three depths: whole runs
 * through Program.Run, the steps command through StepsCommand.Run, and OutputFile directly. A path
 * is first judged by Conflict, which returns a reason or null, and a command turns a refusal into
 * exit code 2; a write that fails later gives code 1. Write hands its caller a temporary file and
 * puts it in place of the target only on success. The tests share the Recording text and a folder
 * made in the constructor and deleted in Dispose. The last two use AssetStore.Locate, which finds
 * the program's own folders.
 */
using Walkthrough.Core;
using Walkthrough.Core.Files;
using Walkthrough.Desktop;
using Walkthrough.Desktop.Commands;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>Outputs never destroy inputs: refused when they name one, written through a temporary file otherwise.</summary>
public sealed class OutputFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the Guid gives each
    /// case its own folder. The file counts below rely on that: another test's files would spoil
    /// them.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "walkthrough-outputs-" + Guid.NewGuid().ToString("N"));

    public OutputFileTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Tests leave files and subfolders behind, and a delete that is not recursive throws on a
    /// folder with content.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A header and two samples half a second apart. Tests compare the whole text afterwards, so a
    /// truncated or rewritten recording shows up as well as a missing one.
    /// </summary>
    private const string Recording = "\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\"\n0,0,0,9.8\n0.5,0,0,9.8\n";

    [Fact]
    public void Steps_PlotOntoTheRecording_RefusedAndTheRecordingKept()
    {
        string walk = Path.Combine(dir, "walk.csv");
        File.WriteAllText(walk, Recording);
        var output = new StringWriter();
        // The "." segment makes this path's text differ from walk although both name one file, so
        // comparing the raw strings would miss the conflict.
        int code = StepsCommand.Run(walk, 60, Path.Combine(dir, ".", "walk.csv"), output);
        Assert.Equal(2, code);
        Assert.Contains("is the input", output.ToString());
        Assert.Equal(Recording, File.ReadAllText(walk));
    }

    [Fact]
    public void Steps_PlotIntoTheRecordingFolder_Refused()
    {
        string folder = Path.Combine(dir, "session");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Accelerometer.csv"), Recording);
        var output = new StringWriter();
        // The input here is the folder, so the output path does not equal it; the refusal has to
        // come from the file inside that the folder stands for.
        Assert.Equal(2, StepsCommand.Run(folder, 60, Path.Combine(folder, "Accelerometer.csv"), output));
        Assert.Equal(Recording, File.ReadAllText(Path.Combine(folder, "Accelerometer.csv")));
    }

    [Fact]
    public void Run_DumpOntoAShippedScene_RefusedAndTheSceneKept()
    {
        string scene = Path.Combine(AppContext.BaseDirectory, "scenes", "demo.json");
        // This is the real scene beside the test program, not a copy, so its text is taken before
        // the run to compare with afterwards.
        string before = File.ReadAllText(scene);
        var error = new StringWriter();
        int code = Program.Run(["demo", "--headless", "--frames", "1", "--dump", scene], new StringWriter(), error);
        Assert.Equal(2, code);
        Assert.Contains("--dump", error.ToString());
        Assert.Contains("a folder the program reads", error.ToString());
        Assert.Equal(before, File.ReadAllText(scene));
    }

    [Fact]
    public void Run_DumpOntoTheReplayedRecording_Refused()
    {
        string walk = Path.Combine(dir, "walk.csv");
        File.WriteAllText(walk, Recording);
        var error = new StringWriter();
        // The same path is read by one option and written by another, so the options have to be
        // checked against each other.
        int code = Program.Run(["demo", "--headless", "--frames", "1", "--replay", walk, "--dump", walk], new StringWriter(), error);
        Assert.Equal(2, code);
        Assert.Equal(Recording, File.ReadAllText(walk));
    }

    [Support.UnixFact]
    public void Conflict_LinkToAnInput_Refused()
    {
        string walk = Path.Combine(dir, "walk.csv");
        File.WriteAllText(walk, Recording);
        string link = Path.Combine(dir, "plot.png");
        // The link has another name and extension than the recording; only following it to its
        // target reveals that they are one file.
        File.CreateSymbolicLink(link, walk);
        Assert.NotNull(OutputFile.Conflict(link, [walk]));
        // The control case: an unused name in the same folder gives null, so the refusal above
        // comes from the link and not from the folder.
        Assert.Null(OutputFile.Conflict(Path.Combine(dir, "other.png"), [walk]));
    }

    [Fact]
    public void Write_FailsHalfWay_OldFileKeptAndNoTemporaryLeft()
    {
        string path = Path.Combine(dir, "out.json");
        File.WriteAllText(path, "old");
        Assert.Throws<IOException>(() => OutputFile.Write(path, (Stream s) =>
        {
            // Bytes go out before the exception, so a writer working straight on out.json would
            // already have lost "old".
            s.Write("half"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        // One file means out.json alone; a temporary left behind would make two.
        Assert.Single(Directory.GetFiles(dir));
    }

    /// <summary>
    /// The accepted names have a leading dot, a name, 32 lower-case hex digits, ".partial" and at
    /// most one extension after it. The refused ones are a plain name, one without the digits, one
    /// with upper-case digits and one with a second extension.
    /// </summary>
    [Theory]
    [InlineData(".mine.0123456789abcdef0123456789abcdef.partial.json", true)]
    [InlineData(".shot.0123456789abcdef0123456789abcdef.partial.png", true)]
    [InlineData(".notes.0123456789abcdef0123456789abcdef.partial", true)]
    [InlineData("mine.json", false)]
    [InlineData(".mine.partial.json", false)]
    [InlineData(".mine.0123456789ABCDEF0123456789abcdef.partial.json", false)]
    [InlineData(".mine.0123456789abcdef0123456789abcdef.partial.json.bak", false)]
    public void IsTemporary_NamesOfTheTemporaryFilesWritesMake_AndNoOthers(string name, bool temporary)
    {
        Assert.Equal(temporary, OutputFile.IsTemporary(name));
    }

    [Fact]
    public void Write_Succeeds_ReplacesTheFileAndLeavesNoTemporary()
    {
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        string path = Path.Combine(dir, "sub", "out.json");
        File.WriteAllText(path, "old");
        // The lambda's parameter type picks the overload: a Stream here, the temporary file's path
        // in the test whose writer takes a string.
        OutputFile.Write(path, (Stream s) => s.Write("new"u8));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "sub")));
    }

    [Fact]
    public void Write_FolderMissing_RefusedAndNoFolderMade()
    {
        string path = Path.Combine(dir, "missing", "out.json");
        // With no inputs listed, the missing folder alone must cause the conflict.
        Assert.NotNull(OutputFile.Conflict(path, []));
        var e = Assert.Throws<IOException>(() => OutputFile.Write(path, (Stream s) => s.Write("new"u8)));
        Assert.Contains("does not exist", e.Message);
        Assert.False(Directory.Exists(Path.Combine(dir, "missing")));
    }

    [Theory]
    [InlineData("missing/x.json", "the folder")]
    [InlineData("a-file/x.json", "is a file, not a folder")]
    [InlineData(".", "is a folder, not a file name")]
    public void Conflict_OutputWithNoFolderToGoIn_Refused(string relative, string words)
    {
        // Made for each row, though only "a-file/x.json" uses it, as a file standing where a
        // folder is needed.
        File.WriteAllText(Path.Combine(dir, "a-file"), "");
        string? conflict = OutputFile.Conflict(Path.Combine(dir, relative), []);
        Assert.NotNull(conflict);
        Assert.Contains(words, conflict);
    }

    [Theory]
    [InlineData("--dump", "x.json")]
    [InlineData("--plot", "x.png")]
    public void Run_OutputFolderMissing_Code2OneLineAndNothingMade(string option, string name)
    {
        string missing = Path.Combine(dir, "missing");
        string output = Path.Combine(missing, name);
        string walk = Path.Combine(dir, "walk.csv");
        File.WriteAllText(walk, Recording);
        string[] args = option == "--plot" ? ["steps", walk, "--plot", output] : ["demo", "--headless", "--frames", "1", "--dump", output];
        var stdout = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(args, stdout, error);

        Assert.Equal(2, code);
        // Both streams are joined, so the message may come on either one, but a second line on
        // either fails the test.
        string line = Assert.Single((stdout.ToString() + error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"the folder '{missing}' of '{output}' does not exist", line);
        Assert.False(Directory.Exists(missing));
    }

    /// <summary>
    /// Linux's /proc exists as a folder but lets no file be created, even by root. The path
    /// therefore passes the check made beforehand and fails only at the write, hence code 1 and not
    /// 2.
    /// </summary>
    [LinuxFact]
    public void Run_DumpWhereNoFileCanBeMade_Code1NamingTheGivenPath()
    {
        var error = new StringWriter();

        int code = Program.Run(["demo", "--headless", "--frames", "1", "--dump", "/proc/x.json"], new StringWriter(), error);

        Assert.Equal(1, code);
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("The dump '/proc/x.json' could not be written: no file can be made in '/proc'", line);
        Assert.DoesNotContain(".partial", line);
    }

    [Fact]
    public void Write_WriterFailsNamingTheTemporary_MessageNamesThePathAskedFor()
    {
        string path = Path.Combine(dir, "out.png");
        // The exception quotes the temporary path, as a library's own error might. Write has to
        // report the requested path instead, since the user never saw the other name.
        var e = Assert.Throws<IOException>(() => OutputFile.Write(path, (string temporary) => throw new IOException($"No space left on device : '{temporary}'")));
        Assert.Contains($"'{path}'", e.Message);
        Assert.DoesNotContain(".partial", e.Message);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void Locate_FolderOnlyAboveTheProgram_NotFound()
    {
        // The source tree's src/ lies above the test program's folder; a folder up there is never taken for the program's own.
        Assert.Null(AssetStore.Locate("src"));
        Assert.NotNull(AssetStore.Locate("scenes"));
    }

    [Fact]
    public void Locate_ExplicitFolder_TakesItAndNothingElse()
    {
        // The folder holds no "scenes" subfolder, yet it is the answer: an explicit folder is
        // taken as it is, not searched.
        Assert.Equal(Path.GetFullPath(dir), AssetStore.Locate("scenes", dir));
        // Null although "scenes" can be found without the second argument, so a wrong explicit
        // folder does not fall back to the default.
        Assert.Null(AssetStore.Locate("scenes", Path.Combine(dir, "missing")));
    }
}
