using System.Text.RegularExpressions;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform.Display;

namespace Walkthrough.Tests.Desktop;

/// <summary>
/// Modes (display, tracking, a model's up axis, what the status line says turns the view) are read from their names
/// once, where they come in, and are values past that point.
/// </summary>
public sealed class ModeNamesTests
{
    /// <summary>Every name a mode is written or shown with.</summary>
    private static readonly string[] modeLiterals =
    [
        "cardboard", "split", "plain", "",
        "mouse", "phone", "replay", "live",
        "y", "z",
        "none", "gyroscope", "accelerometer tilt", "accelerometer and camera", "corrected camera", "mouse camera", "fixed view",
        "simulated phone", "live phone", "no phone",
    ];

    /// <summary>
    /// Files that read words of their own that happen to be spelt like a mode, where those words come in: an input
    /// script's actions ("mouse", "phone", "gyroscope"), the sensor names of a sensor recording and of a phone's pushed
    /// readings ("gyroscope"), and a recording's units ("").
    /// </summary>
    private static readonly string[] otherVocabularies =
    [
        Path.Combine("src", "Walkthrough.Desktop", "Input", "InputScript.cs"),
        Path.Combine("src", "Walkthrough.Platform", "Devices", "SensorLoggerCsv.cs"),
        Path.Combine("src", "Walkthrough.Platform", "Devices", "PhyphoxCsv.cs"),
        Path.Combine("src", "Walkthrough.Platform", "Devices", "Live", "SensorLoggerPush.cs"),
    ];

    /// <summary>One pattern per name: the name compared with a value.</summary>
    private static readonly (string Name, Regex Compared)[] comparisons = modeLiterals.Select(name =>
    {
        string q = Regex.Escape($"\"{name}\"");
        return (name, new Regex($@"(==|!=)\s*{q}|{q}\s*(==|!=)|\bis\s+(not\s+)?\(?\s*{q}|\b(or|and)\s+{q}|{q}\s+(or|and)\b|\bcase\s+{q}\s*:|{q}\s*=>|Equals\(\s*{q}", RegexOptions.CultureInvariant));
    }).ToArray();

    [Fact]
    public void Sources_NoModeNameIsComparedOutsideTheNameTables()
    {
        string root = RepositoryRoot();
        var found = new List<string>();
        foreach (string folder in new[] { "src", "bench" })
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file);
                if (relative.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                    || relative.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                    || otherVocabularies.Contains(relative))
                    continue;
                string[] lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (ComparedModeName(lines[i]) is { } name) found.Add($"{relative}:{i + 1} compares \"{name}\": {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "Mode names compared outside the name tables (read the name once into its value instead):\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("if (settings.Display == \"plain\") return;", "plain")]
    [InlineData("bool lens = \"cardboard\" != device;", "cardboard")]
    [InlineData("bool stereo = device is \"split\" or \"cardboard\";", "cardboard")]
    [InlineData("if (device is not (\"split\" or \"plain\"))", "split")]
    [InlineData("    case \"replay\":", "replay")]
    [InlineData("        \"phone\" => \"simulated phone\",", "phone")]
    [InlineData("if (mode.Equals(\"mouse camera\", StringComparison.Ordinal))", "mouse camera")]
    [InlineData("for (int eye = 0; eye < 2 && device != \"\"; eye++)", "")]
    [InlineData("public static readonly ModeNames<UpAxis> UpAxes = new((\"y\", UpAxis.Y), (\"z\", UpAxis.Z));", null)]
    [InlineData("TrackingMode.Phone => \"simulated phone\",", null)]
    [InlineData("Figures.Note(\"renderer-plain: skipped\");", null)]
    [InlineData("/// <summary>\"plain\", \"split\" or \"cardboard\".</summary>", null)]
    public void ComparedModeName_ComparisonsAreFoundAndNamesTablesAreNot(string line, string? expected) =>
        Assert.Equal(expected, ComparedModeName(line));

    [Fact]
    public void ModeNames_ReadExactlyAndNameEachValue()
    {
        Assert.Equal(["cardboard", "split", "plain"], HostSettings.DisplayModes.Names);
        Assert.True(HostSettings.DisplayModes.TryParse("plain", out DisplayDevice plain));
        Assert.Equal(DisplayDevice.None, plain);
        Assert.False(HostSettings.DisplayModes.TryParse("PLAIN", out _));
        Assert.False(HostSettings.DisplayModes.TryParse(null, out _));
        Assert.Equal("plain", HostSettings.DisplayModes.NameOf(DisplayDevice.None));
        Assert.Throws<ArgumentException>(() => new ModeNames<UpAxis>(("y", UpAxis.Y), ("up", UpAxis.Y)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ModeNames<UpAxis>(("y", UpAxis.Y)).NameOf(UpAxis.Z));
    }

    [Theory]
    [InlineData(DisplayDevice.None, "")]
    [InlineData(DisplayDevice.Split, "split")]
    [InlineData(DisplayDevice.Cardboard, "cardboard")]
    public void DisplayDeviceNames_NameAndParse_RoundTrip(DisplayDevice device, string name)
    {
        Assert.Equal(name, device.Name);
        Assert.True(DisplayDeviceNames.TryParse(name, out DisplayDevice parsed));
        Assert.Equal(device, parsed);
    }

    /// <summary>
    /// The first mode name (in <see cref="modeLiterals"/>' order) that the code on <paramref name="line"/> compares a
    /// value with (==, !=, is, or, and, a case label, a switch arm, Equals), or null; comment lines are passed over.
    /// A lexical check: it reads one line of code, so a name kept in a variable and compared later is not seen.
    /// </summary>
    private static string? ComparedModeName(string line)
    {
        if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) return null;
        foreach ((string name, Regex compared) in comparisons)
            if (compared.IsMatch(line)) return name;
        return null;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Walkthrough.slnx"))) return d.FullName;
        throw new InvalidOperationException($"no Walkthrough.slnx above {AppContext.BaseDirectory}: the sources must be checked from inside the repository");
    }
}
