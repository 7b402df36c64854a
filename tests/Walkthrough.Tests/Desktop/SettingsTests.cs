/*
 * Checks how HostSettings gets its values and how it judges them. Most tests write a small JSON
 * file, load it with SettingsFile.Read, sometimes lay a parsed command line over the result with
 * Apply, and then ask Problem() for the first complaint. The two checks divide the work: Read
 * returns null for unknown keys and text that is no number, while mode names and ranges wait for
 * Problem(), so the command line can still replace them. The PatternImages tests stand apart and
 * look at generated pixels.
 */
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform.Display;

namespace Walkthrough.Tests.Desktop;

public sealed class SettingsTests
{
    private static string Write(string json)
    {
        // A fresh GUID in each name keeps tests that run at the same time off each other's files.
        // The caller deletes the file, normally right after Read, before any assertion can end the
        // test.
        string path = Path.Combine(Path.GetTempPath(), $"walkthrough-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Read_ArraysReplaceTheDefaults()
    {
        string path = Write("""{ "Desktop": { "Display": "split", "Viewer": { "DistortionCoefficients": [1, 0.1, 0.2, 0.3] } } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.NotNull(s);
        Assert.Null(problem);
        Assert.Equal(DisplayDevice.Split, s.DisplayDevice);
        // The file's four numbers must be the whole array, with no default values left before or
        // after them. ChromaticAberration, which the file doesn't mention, must still have its
        // four.
        Assert.Equal(new[] { 1f, 0.1f, 0.2f, 0.3f }, s.Viewer.DistortionCoefficients);
        Assert.Equal(4, s.Viewer.ChromaticAberration.Length);
        Assert.Null(s.Problem());
    }

    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { "--batching", "off" }, false, true)]
    [InlineData(new[] { "--culling", "off" }, true, false)]
    [InlineData(new[] { "--batching", "off", "--culling", "off" }, false, false)]
    public void Apply_BatchingAndCulling_AreSwitchedApart(string[] args, bool batching, bool culling)
    {
        var commandLine = new HostCommandLine();
        var s = new HostSettings();
        // Apply writes onto settings that hold only defaults, so the row without arguments also
        // shows that both switches start on, and that an option not given changes nothing.
        commandLine.Apply(commandLine.Root.Parse(args), s);
        Assert.Equal(batching, s.StaticBatching);
        Assert.Equal(culling, s.ViewCulling);
    }

    [Theory]
    [InlineData(null, null, Antialiasing.Auto)]
    [InlineData("off", null, Antialiasing.Off)]
    [InlineData("8", null, Antialiasing.Eight)]
    [InlineData("off", "2", Antialiasing.Two)]
    [InlineData(null, "4", Antialiasing.Four)]
    public void Antialias_FromTheFileThenTheCommandLine(string? inFile, string? onCommandLine, Antialiasing expected)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON. A null leaves the key out altogether, which makes the first row a test of the
        // default, Auto.
        string path = Write(inFile == null ? """{ "Desktop": { } }""" : $$"""{ "Desktop": { "Antialias": "{{inFile}}" } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.True(s != null, problem);
        var commandLine = new HostCommandLine();
        // Apply comes after Read, which gives the command line the last word: "off" in the file
        // and "2" here end as Two. Without the option the file's "off" has to survive.
        commandLine.Apply(commandLine.Root.Parse(onCommandLine == null ? [] : ["--antialias", onCommandLine]), s);
        Assert.Equal(expected, s.Antialiasing);
        Assert.Null(s.Problem());
    }

    [Fact]
    public void Read_StaticBatchingOff_LeavesViewCullingOn()
    {
        string path = Write("""{ "Desktop": { "StaticBatching": false } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.True(s != null, problem);
        // Turning one switch off in the file must not reach the other, just as on the command
        // line.
        Assert.False(s.StaticBatching);
        Assert.True(s.ViewCulling);
    }

    /// <summary>
    /// Names are matched by exact case, so 'Split' is refused though it earns a suggestion, as does
    /// the near miss 'phon'. 'sideways' and the empty name are like no choice and get none. A bad
    /// ModelUp is reported under its option name, --up.
    /// </summary>
    [Theory]
    [InlineData("Display", "sideways", "Display: 'sideways' is not one of cardboard, split or plain")]
    [InlineData("Display", "Split", "Display: 'Split' is not one of cardboard, split or plain; did you mean split?")]
    [InlineData("Display", "", "Display: '' is not one of cardboard, split or plain")]
    [InlineData("Tracking", "phon", "Tracking: 'phon' is not one of mouse, phone, replay or live; did you mean phone?")]
    [InlineData("ModelUp", "q", "--up 'q' is not y or z")]
    [InlineData("Antialias", "smooth", "Antialias: 'smooth' is not one of auto, off, 2, 4 or 8")]
    public void Problem_ModeNameInTheFileThatIsNoChoice_IsToldAfterTheCommandLine(string key, string value, string message)
    {
        string path = Write($$"""{ "Desktop": { "{{key}}": "{{value}}" } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        // Read accepts the unknown name and keeps it as text; only the later call to Problem()
        // refuses it.
        Assert.True(s != null, problem);
        Assert.Equal(message, s.Problem());
    }

    [Theory]
    [InlineData("Display", "sideways", "--display", "split")]
    [InlineData("Tracking", "telepathy", "--tracking", "mouse")]
    public void Problem_BadModeNameInTheFileTheCommandLineOverrides_IsNoProblem(string key, string value, string option, string choice)
    {
        string path = Write($$"""{ "Desktop": { "{{key}}": "{{value}}" } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.True(s != null, problem);
        var commandLine = new HostCommandLine();
        commandLine.Apply(commandLine.Root.Parse([option, choice]), s);
        // Problem() sees only the final values. The bad name has been replaced by the time it is
        // asked, so "sideways" in the file does no harm once --display split is applied.
        Assert.Null(s.Problem());
        Assert.Equal(choice, key == "Display" ? s.Display : s.Tracking);
    }

    [Theory]
    [InlineData("plain", DisplayDevice.None)]
    [InlineData("split", DisplayDevice.Split)]
    [InlineData("cardboard", DisplayDevice.Cardboard)]
    public void Read_DisplayName_IsReadIntoItsDevice(string name, DisplayDevice device)
    {
        string path = Write($$"""{ "Desktop": { "Display": "{{name}}", "Tracking": "replay", "Replay": "walk.csv", "ModelUp": "z" } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.True(s != null, problem);
        Assert.Null(s.Problem());
        // The text settings are turned into enum values by separate properties. The names need not
        // match: "plain" becomes DisplayDevice.None.
        Assert.Equal(device, s.DisplayDevice);
        Assert.Equal(TrackingMode.Replay, s.TrackingMode);
        Assert.Equal(UpAxis.Z, s.ModelUpAxis);
    }

    /// <summary>
    /// DisplayDevice and TrackingMode can be read on the settings object, but they are no keys of
    /// the file. A file that uses them is refused like one with a misspelt key, even though the
    /// values are real enum names.
    /// </summary>
    [Theory]
    [InlineData("DisplayDevice", "Split")]
    [InlineData("TrackingMode", "Mouse")]
    public void Read_AModesValueByItsTypeName_IsNoSetting(string key, string value)
    {
        string path = Write($$"""{ "Desktop": { "{{key}}": "{{value}}" } }""");
        Assert.Null(SettingsFile.Read(path, out string? problem));
        File.Delete(path);
        Assert.Contains($"there is no setting '{key}'", problem);
    }

    /// <summary>
    /// One row has a known key with the wrong kind of value, the other a key that doesn't exist.
    /// Both must give null and a problem that includes the file's path.
    /// </summary>
    [Theory]
    [InlineData("""{ "Desktop": { "Width": "wide" } }""")]
    [InlineData("""{ "Desktop": { "Colour": "blue" } }""")]
    public void Read_BadValue_GivesNullAndAProblem(string json)
    {
        string path = Write(json);
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.Null(s);
        Assert.Contains(path, problem);
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 1e39 is read as infinity and not as an error, and
    /// -1e39 as minus infinity. Read therefore succeeds, and Problem() has to catch the value and
    /// name its key.
    /// </summary>
    [Theory]
    [InlineData("DistortionCoefficients", "[1, 1e39, 0, 0]")]
    [InlineData("DistortionCoefficients", "[1, 0.2, -1e39, 0]")]
    [InlineData("ChromaticAberration", "[1e39, 0, 1, 0]")]
    [InlineData("EyeToScreenDistance", "1e39")]
    [InlineData("HalfFieldOfView", "1e39")]
    public void Problem_InfiniteViewerValue_IsNamed(string key, string value)
    {
        string path = Write($$"""{ "Desktop": { "Viewer": { "{{key}}": {{value}} } } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.True(s != null, problem);
        Assert.Contains("Viewer." + key, s.Problem());
    }

    /// <summary>
    /// 4096 is the last depth allowed and 4097 the first refused; 0 falls below the lower end of 1.
    /// A null in the second column means no problem is expected.
    /// </summary>
    [Theory]
    [InlineData(4096, null)]
    [InlineData(4097, "ModelLimits.MaxNodeDepth must be from 1 to 4096")]
    [InlineData(100000, "ModelLimits.MaxNodeDepth must be from 1 to 4096")]
    [InlineData(0, "MaxNodeDepth")]
    public void Problem_ModelNodeDepth_KeptWhereTheLibrarysRecursionEndsNoProcess(int depth, string? problem)
    {
        string path = Write($$"""{ "Desktop": { "ModelLimits": { "MaxNodeDepth": {{depth}} } } }""");
        HostSettings? s = SettingsFile.Read(path, out string? error);
        File.Delete(path);
        Assert.True(s != null, error);
        // Read hands the depth on unchanged, even 100000. It is not pulled into range, so
        // Problem() can still report it.
        Assert.Equal(depth, s.ModelLimits.MaxNodeDepth);
        if (problem == null) Assert.Null(s.Problem());
        else Assert.Contains(problem, s.Problem());
    }

    [Fact]
    public void Read_SceneLimitsAndRecordingCap_AreReadAndChecked()
    {
        string path = Write("""{ "Desktop": { "RecordingMaxMegabytes": 64, "SceneLimits": { "MaxMagnitude": 5000, "MaxCopyDepth": 0 } } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.True(s != null, problem);
        Assert.Equal(64, s.RecordingMaxMegabytes);
        Assert.Equal(5000f, s.SceneLimits.MaxMagnitude);
        // The zero MaxCopyDepth doesn't keep its neighbours from being read; it comes to light
        // only here.
        Assert.Contains("SceneLimits.MaxCopyDepth", s.Problem());
    }

    [Fact]
    public void Problem_BadViewer_IsNamed()
    {
        var s = new HostSettings();
        // Set in code with no file involved: Problem() judges the object's values wherever they
        // came from.
        s.Viewer.InterLensDistance = 0.5f;
        Assert.Contains("InterLensDistance", s.Problem());
    }

    /// <summary>
    /// The address needs an http or https scheme, so a bare host name is refused as ftp is. Empty
    /// is allowed and means that no request is made.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.com/", true)]
    [InlineData("http://127.0.0.1:9/", true)]
    [InlineData("", true)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("example.com", false)]
    public void Problem_CheckAddress_HttpHttpsOrEmptyForNoRequest(string address, bool usable)
    {
        var s = new HostSettings { CheckAddress = address };

        string? problem = s.Problem();

        if (usable) Assert.Null(problem);
        else Assert.Contains("CheckAddress", problem);
    }

    [Theory]
    [InlineData("checker")]
    [InlineData("grid")]
    [InlineData("wood")]
    [InlineData("tiles")]
    [InlineData("noise")]
    public void PatternImages_EachPattern_IsOpaqueAndNotOneColour(string name)
    {
        Assert.True(PatternImages.IsPattern(name));
        byte[] p = PatternImages.Generate(name);
        Assert.Equal(PatternImages.Size * PatternImages.Size * 4, p.Length);
        // A spread of grey above 3 rules out a picture of one flat colour.
        Assert.True(ImageMeasures.GreySpread(p) > 3, $"{name} is flat");
        // Each pixel takes four bytes with alpha last, so alpha sits at 3, 7, 11 and so on; 255 is
        // fully opaque.
        for (int i = 3; i < p.Length; i += 4) Assert.Equal(255, p[i]);
    }

    [Fact]
    public void PatternImages_UnknownName_IsNotAPattern() => Assert.False(PatternImages.IsPattern("marble"));

    /// <summary>
    /// The numbers are written as JSON strings, which lets NaN through, for JSON has no such
    /// number. Comparisons with NaN are false, so a check for "below 0 or above 1" alone would
    /// accept it. Zero is refused for TurnDegrees, but it is within the range of
    /// SmoothTurnDegreesPerSecond.
    /// </summary>
    [Theory]
    [InlineData("TurnDegrees", "0", "TurnDegrees must be above 0 and at most 180")]
    [InlineData("TurnDegrees", "200", "TurnDegrees must be above 0 and at most 180")]
    [InlineData("SmoothTurnDegreesPerSecond", "-1", "SmoothTurnDegreesPerSecond must be from 0 to 720")]
    [InlineData("ComfortVignette", "1.5", "ComfortVignette must be from 0 to 1")]
    [InlineData("ComfortVignette", "NaN", "ComfortVignette must be from 0 to 1")]
    public void Problem_TurningOrVignetteOutOfRange_NamesTheSetting(string key, string value, string expected)
    {
        string path = Write($$"""{ "Desktop": { "{{key}}": "{{value}}" } }""");
        HostSettings? s = SettingsFile.Read(path, out string? problem);
        File.Delete(path);
        Assert.Null(problem);
        Assert.StartsWith(expected, s!.Problem());
    }

    [Fact]
    public void Defaults_TurningAndVignette_SnapThirtyDegreesNoVignette()
    {
        var s = new HostSettings();
        // These are the values a run has when no source sets them, so changing a default means
        // changing this test.
        Assert.Equal(30f, s.TurnDegrees);
        Assert.Equal(0f, s.SmoothTurnDegreesPerSecond);
        Assert.Equal(0f, s.ComfortVignette);
    }
}
