/*
 * Covers opening a model file, saving the result as a user scene and opening that scene again by
 * name. Quick checks call Program.Run inside the test process through Run; tests that need their
 * own environment or a window start the program through WindowRun. Saving tests point the user
 * scenes folder at a place under the test's temporary files, so a later run with the same
 * environment finds what an earlier one saved. Success is read from the exit code, the messages,
 * the saved files and the JSON dump of the running scene.
 */
using System.Text.Json;
using Walkthrough.Desktop;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Opening;

namespace Walkthrough.Tests.Desktop;

/// <summary><c>open FILE</c>: the program opening models the tests write, in-process and as the real program.</summary>
public sealed class OpenCommandTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Output and errors are kept apart here, unlike WindowRun, which returns a single text, so a
    /// test can check the error text by itself.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Writes the room afresh into this test's folder and returns its path.
    /// </summary>
    private string Room() => files.Write("room.obj", BuildingModels.Obj(BuildingModels.RoomWithCeiling()));

    [Fact]
    public void Open_ARoom_RunsHeadlessAndDumpsTheBuiltScene()
    {
        string dump = Path.Combine(files.Folder, "dump.json");
        (int code, string output, string error) = Run("open", Room(), "--headless", "--frames", "30", "--dump", dump);
        Assert.True(code == 0, output + error);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        string text = doc.RootElement.GetRawText();
        // These names are not part of the command; they show that the scene built around the room
        // holds the model, a door and at least one waypoint.
        Assert.Contains("\"Model\"", text);
        Assert.Contains("\"Door\"", text);
        Assert.Contains("Waypoint 1", text);
    }

    [Theory]
    [InlineData("f 1 2 99\n", "room-broken.obj")]
    [InlineData("not a model at all", "room-broken.gltf")]
    public void Open_ABrokenModel_OneLineNamingTheFileAndExitCode2(string text, string name)
    {
        // Three vertices come before the row's text. For the OBJ the face then asks for vertex 99
        // of 3; for the glTF the whole text is simply not JSON.
        string path = files.Write(name, "v 0 0 0\nv 1 0 0\nv 0 1 0\n" + text);
        (int code, _, string error) = Run("open", path, "--headless", "--frames", "1");
        Assert.Equal(2, code);
        // Single makes the test fail on a second line as well as on none, so a stack trace would
        // not pass.
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(name, line);
    }

    [Theory]
    [InlineData("--scale", "0")]
    [InlineData("--scale", "-2")]
    [InlineData("--scale", "1,5")]
    [InlineData("--up", "x")]
    [InlineData("--save-scene", "../outside")]
    [InlineData("--save-scene", "/tmp/abs")]
    [InlineData("--save-scene", ".hidden")]
    public void Open_BadValue_Code2AndNothingRun(string option, string value)
    {
        (int code, _, string error) = Run("open", Room(), "--headless", "--frames", "1", option, value);
        // The model is valid in these cases, so the code can only come from the option: a scale
        // that is zero, negative or written with a comma, an unknown axis, or a scene name that
        // leaves the folder, is absolute or starts with a dot.
        Assert.Equal(2, code);
        Assert.Contains("Bad value", error);
    }

    [Fact]
    public void SaveScene_WithoutOpen_IsAUsageError()
    {
        (int code, _, string error) = Run("menu", "--headless", "--frames", "1", "--save-scene", "mine");
        // There is no opened model to save when a scene is run by name, so the option is refused
        // instead of being ignored.
        Assert.Equal(2, code);
        Assert.Contains("--save-scene", error);
    }

    [Fact]
    public void SaveScene_WritesTheUserFolderAndTheSceneOpensAgainByName()
    {
        string folder = Path.Combine(files.Folder, "user scenes");
        // The variable overrides UserScenesFolder in the Desktop section. The same dictionary must
        // go to both runs, or the second would not find the scene.
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "5", "--save-scene", "my room");
        Assert.True(code == 0, output);
        string saved = Path.Combine(folder, "my room.json");
        Assert.True(File.Exists(saved), output);
        Assert.Contains("\"_model\"", File.ReadAllText(saved));
        // The name to type again is quoted as a shell needs it; counts and the start read as a person writes them.
        Assert.Contains("open it again with: \"my room\"", output);
        // The pattern allows at most two decimals in the start position, and takes both singular
        // and plural nouns.
        Assert.Matches(@"Opened '[^']+': \d+ triangles, \d+ waypoints?, \d+ doors?; the player starts at \(-?\d+(\.\d{1,2})?, -?\d+(\.\d{1,2})?, -?\d+(\.\d{1,2})?\)\.", output);
        // The optional s in the pattern would let "1 doors" through, so that is ruled out
        // separately.
        Assert.DoesNotContain(" 1 doors", output);

        string dump = Path.Combine(files.Folder, "again.json");
        (code, output) = WindowRun.RunWithoutDisplay(environment, "my room", "--headless", "--frames", "5", "--dump", dump);
        Assert.True(code == 0, output);
        string text = File.ReadAllText(dump);
        // The second run was given only the name, so the door and scene name in this dump must
        // come from the saved file.
        Assert.Contains("my room", text);
        Assert.Contains("\"Door\"", text);
        Assert.DoesNotContain("stand-in", output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveScene_ThenTheModelAndItsMaterialsAreMovedOrDeleted_TheSceneStillOpens(bool delete)
    {
        string folder = Path.Combine(files.Folder, "user scenes");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        // The material file lies outside the model's folder and is reached by a relative path, so
        // copying only the export folder would miss it.
        string model = files.Write(Path.Combine("export", "room.obj"), "mtllib ../materials/room.mtl\nusemtl Wall\n" + BuildingModels.Obj(BuildingModels.RoomWithCeiling()));
        files.Write(Path.Combine("materials", "room.mtl"), "newmtl Wall\nKd 0.8 0.2 0.2\n");
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", model, "--headless", "--frames", "5", "--save-scene", "my room");
        Assert.True(code == 0, output);
        string saved = File.ReadAllText(Path.Combine(folder, "my room.json"));
        // The saved scene must not name the test's folder, as a full path to the model would stop
        // working once the model is moved.
        Assert.DoesNotContain(files.Folder, saved);

        string gone = Path.Combine(files.Folder, "export");
        if (delete) Directory.Delete(gone, true);
        else Directory.Move(gone, gone + " moved");
        // The materials go in both cases, whether the model's folder is deleted or renamed, so the
        // second run has neither source file left where it was.
        Directory.Delete(Path.Combine(files.Folder, "materials"), true);
        string dump = Path.Combine(files.Folder, "again.json");
        (code, output) = WindowRun.RunWithoutDisplay(environment, "my room", "--headless", "--frames", "5", "--dump", dump);
        Assert.True(code == 0, output);
        Assert.Contains("\"Door\"", File.ReadAllText(dump));
        Assert.DoesNotContain("stand-in", output);
        Assert.DoesNotContain("drawn without", output);
    }

    [Fact]
    public async Task SaveScene_TheSameNameFromTwoRunsAtOnce_LeavesOneWholeSceneThatOpens()
    {
        string folder = Path.Combine(files.Folder, "user scenes");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        // The model is written once before the runs start, so neither of them can read it while it
        // is being written.
        string room = Room();
        // Two separate tasks let the runs overlap, so both may be saving to the same name at the
        // same moment.
        Task<(int, string)>[] runs =
        [
            Task.Run(() => WindowRun.RunWithoutDisplay(environment, "open", room, "--headless", "--frames", "5", "--save-scene", "shared")),
            Task.Run(() => WindowRun.RunWithoutDisplay(environment, "open", room, "--headless", "--frames", "5", "--save-scene", "shared")),
        ];
        foreach ((int code, string output) in await Task.WhenAll(runs)) Assert.True(code == 0, output);
        // One scene file, whole, naming a whole copy of the model; nothing half-written left beside it.
        Assert.Equal(["shared.json"], Directory.EnumerateFiles(folder).Select(Path.GetFileName));
        // Parsing is the check here: it throws if the file was cut short or mixed from both runs.
        using (JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "shared.json")))) { }
        // Folders are listed here too, not only files, so a half-made copy of the model is also
        // found.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(folder), e => e.Contains(".partial", StringComparison.Ordinal));
        // With the source gone, the scene can only open from the copy that was saved with it.
        File.Delete(room);
        (int again, string text) = WindowRun.RunWithoutDisplay(environment, "shared", "--headless", "--frames", "5");
        Assert.True(again == 0, text);
        Assert.DoesNotContain("stand-in", text);
    }

    [Theory]
    [InlineData("house")]
    [InlineData("HOUSE")]
    [InlineData("Menu")]
    public void SaveScene_UnderAShippedName_IsRefusedAndTheCatalogueUntouched(string name)
    {
        string folder = Path.Combine(files.Folder, "user");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        string shipped = Path.Combine(AppContext.BaseDirectory, "scenes", "house.json");
        // Taken before the run, so that any change to the shipped file shows up in the comparison
        // afterwards.
        string before = File.ReadAllText(shipped);
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "1", "--save-scene", name);
        Assert.Equal(2, code);
        Assert.Contains("shipped scene", output);
        // A refused save must not go on to tell the user how to open a scene that was not written.
        Assert.DoesNotContain("open it again with", output);
        Assert.Equal(before, File.ReadAllText(shipped));
        // A refusal may leave the folder uncreated. Exists is tested first because listing a
        // missing folder would throw.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.json").Any(), "a scene was saved");
    }

    [Fact]
    public void SaveScene_UnderASavedScenesNameInOtherLetters_RefusedNamingItAndItKept()
    {
        string folder = Path.Combine(files.Folder, "user");
        Directory.CreateDirectory(folder);
        string mine = Path.Combine(folder, "mine.json");
        // The content differs from anything saving a room would write, so an overwrite is noticed.
        File.WriteAllText(mine, "{ \"objects\": [] }");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "1", "--save-scene", "Mine");
        Assert.Equal(2, code);
        Assert.Contains("'mine'", output);
        Assert.Equal("{ \"objects\": [] }", File.ReadAllText(mine));
        // Where file names are case-sensitive, Mine.json could lie beside mine.json without
        // touching it; the list shows that it was not added.
        Assert.Equal(["mine.json"], Directory.EnumerateFiles(folder, "*.json").Select(Path.GetFileName));
    }

    [Fact]
    public void Run_TwoSavedScenesNamedAlikeButForLetterCase_OneLeftOutAndTheOtherOpensByAnySpelling()
    {
        string folder = Path.Combine(files.Folder, "user");
        Directory.CreateDirectory(folder);
        // The two files differ only in letter case, so the test needs a file system that keeps
        // them as separate files. Scene names ignore case, which means that only one of them can
        // be offered.
        File.WriteAllText(Path.Combine(folder, "Mine.json"), "{ \"objects\": [ { \"name\": \"Upper\" } ] }");
        File.WriteAllText(Path.Combine(folder, "mine.json"), "{ \"objects\": [ { \"name\": \"Lower\" } ] }");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        string dump = Path.Combine(files.Folder, "mine-dump.json");
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "MINE", "--headless", "--frames", "1", "--dump", dump);
        Assert.True(code == 0, output);
        // The message must name both the scene left out and the one that took its place, so the
        // user knows which file to rename.
        Assert.Contains("The saved scene 'mine' in", output);
        Assert.Contains("'Mine' has that name in other letters", output);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        // The dump gives the name as the file spells it, not as typed: MINE opens Mine.
        Assert.Equal("Mine", doc.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void Run_UserSceneNamedLikeAShippedOneInOtherLetters_LeftOutAndTheShippedOneOpensByAnySpelling()
    {
        string folder = Path.Combine(files.Folder, "user");
        Directory.CreateDirectory(folder);
        // This scene has no objects and its name differs from the shipped house only in case, so
        // it competes for the same name.
        File.WriteAllText(Path.Combine(folder, "HOUSE.json"), "{ \"objects\": [] }");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        string dump = Path.Combine(files.Folder, "house.json");
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "House", "--headless", "--frames", "1", "--dump", dump);
        Assert.True(code == 0, output);
        Assert.Contains("'HOUSE'", output);
        Assert.Contains("a shipped scene has that name", output);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        // The lower-case spelling shows that the shipped scene was opened, not the user's HOUSE,
        // although the command said House.
        Assert.Equal("house", doc.RootElement.GetProperty("scene").GetString());
    }

    [WindowTheory]
    [InlineData("plain")]
    [InlineData("split")]
    [InlineData("cardboard")]
    public void Open_EachDisplayMode_WritesAScreenshotThatIsNotBlank(string display)
    {
        string shot = Path.Combine(files.Folder, $"open-{display}.png");
        (int code, string output) = WindowRun.Run("open", Room(), "--display", display, "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        // Without this check, a missing screenshot would show up as a file error from the reader,
        // without the program's output.
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        (byte[] pixels, int width, int height) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (width, height));
        // A spread of grey levels above 20 tells a drawn room from a blank picture without tying
        // the test to exact pixels, which may differ between graphics drivers.
        Assert.True(ImageMeasures.GreySpread(pixels) > 20, $"the {display} screenshot of the opened model is (nearly) one colour");
    }
}
