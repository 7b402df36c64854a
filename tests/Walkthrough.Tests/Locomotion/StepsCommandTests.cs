using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Walkthrough.Desktop.Commands;

namespace Walkthrough.Tests.Locomotion;

public class StepsCommandTests
{
    /// <summary>
    /// The walking recordings: the full set in shared/data/walking beside (or above) the repository when it is
    /// there, else the walks kept with the tests in tests/Walkthrough.Tests/Devices/Data.
    /// </summary>
    private static string WalkingData()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "shared", "data", "walking");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.GetDirectoryName(Devices.TestData.Path("README.md"))!;
    }

    private static (int code, string[] lines) Run(string recording, int fps = 60, string? plot = null)
    {
        var output = new StringWriter();
        int code = StepsCommand.Run(recording, fps, plot, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    private static int Found(string[] lines)
    {
        Match m = Regex.Match(lines[^1], @"^steps: (\d+)$");
        Assert.True(m.Success, "last line: " + lines[^1]);
        return int.Parse(m.Groups[1].Value);
    }

    public static TheoryData<string> WalkingFiles()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.GetFiles(WalkingData(), "*.txt").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(f);
            if (name.Contains("_walk", StringComparison.Ordinal) || name.Contains("_Walk2", StringComparison.Ordinal)) data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WalkingFiles))]
    public void Run_WalkingRecording_FindsTheTrueStepsWithinTolerance(string file)
    {
        int truth = int.Parse(Regex.Match(file, @"-(\d+)\.txt$").Groups[1].Value);
        var (code, lines) = Run(Path.Combine(WalkingData(), file));
        Assert.Equal(0, code);
        int found = Found(lines);
        // Measured at 60 frames per second: the two 100-step layouts give 100 and 101; the 10-step walks give 9 to 11
        // (female) and 11 to 16 (male). The short recordings begin and end with the phone being handled, and the male
        // walks show a heel bounce more than 0.2 s after some strides, both of which the rule takes as steps; so
        // they may count up to 7 too many, the long walk at most 3 off either way.
        if (truth >= 100) Assert.InRange(found, truth - 3, truth + 3);
        else Assert.InRange(found, truth - 2, truth + 7);
    }

    [Fact]
    public void Run_Recording_PrintsStepTimesAndCadence()
    {
        var (code, lines) = Run(Path.Combine(WalkingData(), "female-168.0-70.0_Walk2Combined-100-100.txt"));
        Assert.Equal(0, code);
        int found = Found(lines);
        string[] steps = Array.FindAll(lines, l => l.StartsWith("step ", StringComparison.Ordinal));
        Assert.Equal(found, steps.Length);
        Assert.Matches(@"^step 1: \d+\.\d{3} s$", steps[0]);
        Match cadence = Regex.Match(Array.Find(lines, l => l.StartsWith("cadence:", StringComparison.Ordinal))!, @"^cadence: (\d+\.\d\d) steps per second");
        Assert.True(cadence.Success);
        Assert.InRange(double.Parse(cadence.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1.5, 2.5);
    }

    [Fact]
    public void Run_WithPlot_WritesAPng()
    {
        string plot = Path.Combine(Path.GetTempPath(), $"steps-plot-{Guid.NewGuid():N}.png");
        try
        {
            var (code, lines) = Run(Path.Combine(WalkingData(), "female-167-70_walk1-100-10.txt"), plot: plot);
            Assert.Equal(0, code);
            Assert.Contains(lines, l => l.StartsWith("plot: ", StringComparison.Ordinal));
            byte[] png = File.ReadAllBytes(plot);
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
            Assert.True(BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)) > 500); // about 100 pixels per second of recording
            Assert.Equal(480, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        finally
        {
            File.Delete(plot);
        }
    }

    [Fact]
    public void Run_WithPlotOfALongWalk_RowsOfTwentySecondsEachWithItsAxis()
    {
        string plot = Path.Combine(Path.GetTempPath(), $"steps-plot-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _) = Run(Walkthrough.Tests.Support.Samples.Walk, plot: plot);
            Assert.Equal(0, code);
            (byte[] px, int w, int h) = Desktop.PngReader.Read(plot);
            // 55 s of walk: three rows of 20 s, none wider than a row.
            Assert.InRange(w, 2000, 2200);
            Assert.Equal(56 + 3 * 424, h);
            for (int row = 0; row < 3; row++)
            {
                int dark = 0, top = 56 + row * 424;
                // The acceleration axis's tick labels at the left of each row.
                for (int y = top; y < top + 360; y++)
                    for (int x = 0; x < 80; x++)
                    {
                        int i = (y * w + x) * 4;
                        if (px[i] < 90 && px[i + 1] < 90 && px[i + 2] < 90) dark++;
                    }
                Assert.True(dark > 200, $"row {row + 1} has no acceleration axis labels ({dark} dark pixels)");
            }
        }
        finally
        {
            File.Delete(plot);
        }
    }

    [Fact]
    public void Run_WithPlot_AxesLabelledLegendAndAMarkAtEachStep()
    {
        string plot = Path.Combine(Path.GetTempPath(), $"steps-plot-{Guid.NewGuid():N}.png");
        try
        {
            var (code, lines) = Run(Path.Combine(WalkingData(), "female-167-70_walk1-100-10.txt"), plot: plot);
            Assert.Equal(0, code);
            (byte[] px, int w, int h) = Desktop.PngReader.Read(plot);
            bool Is(int x, int y, (int R, int G, int B) c)
            {
                int i = (y * w + x) * 4;
                return Math.Abs(px[i] - c.R) + Math.Abs(px[i + 1] - c.G) + Math.Abs(px[i + 2] - c.B) < 30;
            }
            int Count(int x0, int y0, int x1, int y1, (int, int, int) c)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        if (Is(x, y, c)) n++;
                return n;
            }
            var ink = (40, 40, 40);
            // Tick labels and the unit on the left of the plot, the time axis's name and ticks below it.
            Assert.True(Count(0, 0, 80, h, ink) > 200, "no labels at the left: the acceleration axis is not labelled");
            Assert.True(Count(0, 0, w, 40, ink) > 100, "no name above the acceleration axis");
            Assert.True(Count(0, h - 60, w, h, ink) > 150, "no labels below the plot: the time axis is not labelled");
            // The legend names the lines in their colours, at the top right.
            Assert.True(Count(w - 420, 40, w, 200, (245, 140, 20)) > 40, "no threshold in the legend");
            Assert.True(Count(w - 420, 40, w, 200, ink) > 300, "no legend text");
            // One marker per counted step along the top edge.
            int steps = int.Parse(lines[^1]["steps: ".Length..]);
            int markers = 0;
            bool inMarker = false;
            for (int x = 0; x < w; x++)
            {
                bool red = Is(x, 50, (220, 30, 30));
                if (red && !inMarker) markers++;
                inMarker = red;
            }
            Assert.True(steps > 0);
            Assert.Equal(steps, markers);
        }
        finally
        {
            File.Delete(plot);
        }
    }

    [Fact]
    public void Run_MissingRecording_ExplainsAndIsABadValue()
    {
        var (code, lines) = Run(Path.Combine(Path.GetTempPath(), "no-such-recording.txt"));
        Assert.Equal(2, code);
        Assert.Single(lines);
        Assert.Contains("no-such-recording.txt': there is no such file or folder", lines[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Run_BadFrameRate_ExplainsAndFails(int fps)
    {
        var (code, lines) = Run("whatever.txt", fps);
        Assert.Equal(2, code);
        Assert.Contains("--fps", lines[0]);
    }

    [Fact]
    public void Run_UnreadableRecording_ExplainsAndIsABadValue()
    {
        string bad = Path.Combine(Path.GetTempPath(), $"steps-bad-{Guid.NewGuid():N}.txt");
        File.WriteAllText(bad, "this is not a motion recording\n");
        try
        {
            var (code, lines) = Run(bad);
            Assert.Equal(2, code);
            Assert.Contains("could not be read", lines[^1]);
        }
        finally
        {
            File.Delete(bad);
        }
    }
}
