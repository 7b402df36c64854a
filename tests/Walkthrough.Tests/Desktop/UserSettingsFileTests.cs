/*
 * Checks that UserSettingsFile.TrySave stores a viewer profile as JSON without harming the rest of
 * the file, and that SettingsFile.Read picks it up over the program's own file. TrySave returns
 * true with the full path, or false with the reason, through the same out parameter. Each test
 * works in a folder of its own, which Dispose removes afterwards.
 */
using System.Text.Json;
using Walkthrough.Desktop;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform.Display;

namespace Walkthrough.Tests.Desktop;

/// <summary>The user settings file: what the viewer setup saves there is what the next run starts with, and what else it holds is kept.</summary>
public sealed class UserSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. This is only a
    /// path; tests that need the folder beforehand create it themselves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"walkthrough-user-settings-{Guid.NewGuid():N}");

    /// <summary>
    /// Inside this class the name File means this method, which is why the framework's class is
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name);

    public void Dispose()
    {
        // The folder may be missing when a test that leaves its making to TrySave fails.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The profile each test saves. Its eye separation of 0.061 and bending of 0.43 are the numbers
    /// looked for in the file later.
    /// </summary>
    private static readonly ViewerProfile changed = ViewerPresets.Lenses(ViewerPreset.Phone2014).WithBending(0.43f, 0.17f) with { EyeSeparation = 0.061f };

    [Fact]
    public void TrySave_NoFileYet_MakesItAndItsFolder_AndTheNextRunReadsTheProfile()
    {
        // Neither the test's folder nor "sub" exists yet, so TrySave has two levels to create.
        string path = File("sub/settings.json");
        Assert.True(new UserSettingsFile(path).TrySave(changed, out string where));
        Assert.Equal(Path.GetFullPath(path), where);

        // Reads the way a run does, with the program's file first and the user's file over it.
        HostSettings? next = SettingsFile.Read(Program.SettingsPath, path, out string? problem);

        Assert.True(next != null, problem);
        ViewerProfile read = next.Viewer.ToProfile();
        Assert.Equal(changed.EyeSeparation, read.EyeSeparation);
        Assert.Equal(changed.LensSeparation, read.LensSeparation);
        Assert.Equal(changed.LensToScreen, read.LensToScreen);
        Assert.Equal(changed.HalfFieldOfView, read.HalfFieldOfView);
        Assert.Equal(changed.Distortion, read.Distortion);
        Assert.Equal(changed.ChromaticAberration, read.ChromaticAberration);
        Assert.Equal(Path.GetFullPath(path), next.UserSettings);
    }

    [Fact]
    public void TrySave_FileWithOtherSettings_KeepsThemAndReplacesOnlyTheViewersValues()
    {
        Directory.CreateDirectory(folder);
        string path = File("settings.json");
        System.IO.File.WriteAllText(path, """{ "Desktop": { "Width": 800, "Viewer": { "EyeSeparation": 0.07, "ScreenWidth": 0.13 } }, "Other": 1 }""");

        Assert.True(new UserSettingsFile(path).TrySave(changed, out _));

        using JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllText(path));
        // Width lies beside the Viewer section and Other outside Desktop altogether; both must
        // outlive the save, while EyeSeparation goes from 0.07 to 0.061.
        Assert.Equal(800, doc.RootElement.GetProperty("Desktop").GetProperty("Width").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("Other").GetInt32());
        JsonElement viewer = doc.RootElement.GetProperty("Desktop").GetProperty("Viewer");
        Assert.Equal(0.061f, viewer.GetProperty("EyeSeparation").GetSingle());
        Assert.Equal(0.43f, viewer.GetProperty("DistortionCoefficients")[1].GetSingle());
        HostSettings? next = SettingsFile.Read(Program.SettingsPath, path, out string? problem);
        Assert.True(next != null, problem);
        Assert.Equal(800, next.Width);
    }

    /// <summary>
    /// The rows fail at successive depths: the root is no object, Desktop is none, Viewer is none,
    /// and the last text can't be parsed at all.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Desktop\": 3 }")]
    [InlineData("{ \"Desktop\": { \"Viewer\": \"wide\" } }")]
    [InlineData("{ not json")]
    public void TrySave_FileThatIsNotSettings_LeavesItAsItWasAndSaysWhy(string content)
    {
        Directory.CreateDirectory(folder);
        string path = File("settings.json");
        System.IO.File.WriteAllText(path, content);

        Assert.False(new UserSettingsFile(path).TrySave(changed, out string why));

        // The refusal must come before anything is written, or the user's text would be lost.
        Assert.Equal(content, System.IO.File.ReadAllText(path));
        Assert.StartsWith(Path.GetFullPath(path), why);
        Assert.Contains("left as it was", why);
    }

    [Fact]
    public void TrySave_FolderCannotBeMade_FalseNamingTheFile()
    {
        Directory.CreateDirectory(folder);
        // A plain file stands where the folder would have to be, so creating the folder fails
        // without any change to permissions.
        System.IO.File.WriteAllText(File("plain-file"), "");
        string path = File("plain-file/settings.json");

        Assert.False(new UserSettingsFile(path).TrySave(changed, out string why));

        Assert.StartsWith($"{Path.GetFullPath(path)} cannot be written", why);
    }

    [Fact]
    public void Read_BadValueInTheUserFile_NamesThatFileAndKey()
    {
        Directory.CreateDirectory(folder);
        string path = File("settings.json");
        System.IO.File.WriteAllText(path, """{ "Desktop": { "Viewer": { "HalfFieldOfView": "wide" } } }""");

        Assert.Null(SettingsFile.Read(Program.SettingsPath, path, out string? problem));

        // With two files read, the message must name the user's, where the bad value is.
        Assert.Equal($"{Path.GetFullPath(path)}, Desktop:Viewer:HalfFieldOfView: 'wide' is not a number", problem);
    }

    [Fact]
    public void Read_TheUserFileIsOverTheProgramsFile_AndTheEnvironmentOverBoth()
    {
        Directory.CreateDirectory(folder);
        string path = File("settings.json");
        System.IO.File.WriteAllText(path, """{ "Desktop": { "Height": 600, "Viewer": { "HalfFieldOfView": 50 } } }""");

        HostSettings? read = SettingsFile.Read(Program.SettingsPath, path, out string? problem);

        Assert.True(read != null, problem);
        Assert.Equal(600, read.Height);
        Assert.Equal(50f, read.Viewer.HalfFieldOfView);
        // The tests' own environment names the log folder; it wins over every file.
        Assert.Equal(Walkthrough.Tests.Support.TestFolders.Logs, read.LogFolder);
    }
}
