/*
 * Checks the arithmetic that decides whether two benchmark runs differ, and then the text report
 * built on it. The first tests hand pairs of figures straight to Figures.IsRealChange, and the
 * next ones feed BlockSpread samples whose block medians can be read off by eye. The last two
 * write named figures as JSON to the temp folder, run Figures.Compare over the files with a
 * StringWriter and read the verdicts from the text.
 */
using Walkthrough.Bench;

namespace Walkthrough.Tests.Bench;

/// <summary>The benchmarks' figures: their spread, and a comparison that calls a change real only beyond it.</summary>
public sealed class FiguresTests
{
    /// <summary>
    /// The change has to exceed both spreads added together: 1.0 to 1.3 is 0.3 against 0.2 + 0.2 =
    /// 0.4 and is noise, while 1.5 is 0.5 away and real. Comparing with the larger spread alone
    /// would let 0.3 through. With zero spreads a time going from 0 to 0.3 is still not real.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.2, 1.3, 0.2, false)]
    [InlineData(1.0, 0.2, 1.5, 0.2, true)]
    [InlineData(1.0, 0.0, 1.0, 0.0, false)]
    [InlineData(0.0, 0.0, 0.3, 0.0, false)]
    [InlineData(23.13, 0.02, 23.16, 0.02, false)]
    [InlineData(23.13, 0.02, 24.5, 0.02, true)]
    public void IsRealChange_OnlyBeyondBothSpreads(double a, double spreadA, double b, double spreadB, bool real) =>
        Assert.Equal(real, Figures.IsRealChange(new Figures.Figure(a, "us", spreadA), new Figures.Figure(b, "us", spreadB)));

    /// <summary>
    /// Without a spread there is nothing to measure the change against, so even 7.8 to 12.0 ms must
    /// not count as real.
    /// </summary>
    [Theory]
    [InlineData("ms", 7.8, 12.0)]
    [InlineData("x", 1.2, 2.0)]
    [InlineData("MB", 300.0, 340.0)]
    public void IsRealChange_MeasuredOnceInBothRuns_NeverReal(string unit, double a, double b)
    {
        var fa = new Figures.Figure(a, unit);
        var fb = new Figures.Figure(b, unit);
        Assert.True(Figures.NoSpreadMeasured(fa, fb));
        Assert.False(Figures.IsRealChange(fa, fb));
    }

    /// <summary>
    /// The unit decides: these two are counts, so a missing spread means exact and 12 to 14 is
    /// real.
    /// </summary>
    [Theory]
    [InlineData("bytes/frame", 0.0, 0.3, true)]
    [InlineData("per eye", 12.0, 12.0, false)]
    [InlineData("per eye", 12.0, 14.0, true)]
    public void IsRealChange_ACountHasNoSpread_AnyChangeIsReal(string unit, double a, double b, bool real) =>
        Assert.Equal(real, Figures.IsRealChange(new Figures.Figure(a, unit), new Figures.Figure(b, unit)));

    [Fact]
    public void BlockSpread_DistanceBetweenTheBlocksMedians()
    {
        // Five blocks of four: medians 1, 2, 3, 4, 9.
        double[] samples = [1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 9, 9, 9, 9];
        // Highest block median less the lowest: 9 - 1 = 8.
        Assert.Equal(8, Figures.BlockSpread(samples));
        // Three samples cannot fill five blocks, and the spread is then 0 instead of an error.
        Assert.Equal(0, Figures.BlockSpread([1, 2, 3]));
    }

    [Fact]
    public void BlockSpread_OfAQuantile_DistanceBetweenTheBlocksQuantiles()
    {
        // Five blocks of four whose highest samples are 5, 2, 3, 4 and 9: their 99th percentiles.
        double[] samples = [1, 1, 1, 5, 2, 2, 2, 2, 1, 3, 3, 3, 4, 4, 4, 4, 1, 1, 1, 9];
        // The highest samples run from 2 to 9, hence 7.
        Assert.Equal(7, Figures.BlockSpread(samples, 0.99));
        // The same samples by median give 1, 2, 3, 4 and 1, so 4 - 1 = 3: the single high samples
        // no longer count.
        Assert.Equal(3, Figures.BlockSpread(samples));
    }

    [Fact]
    public void Compare_TwoRuns_CountChangeRealTimeWithoutSpreadNot()
    {
        string a = Path.Combine(Path.GetTempPath(), $"walkthrough-figures-{Guid.NewGuid():N}.json");
        string b = Path.Combine(Path.GetTempPath(), $"walkthrough-figures-{Guid.NewGuid():N}.json");
        try
        {
            // One figure for each verdict: a count that falls from 1.2 to 0, a time measured once,
            // and a median that moves 0.03 against spreads of 0.05 + 0.04.
            File.WriteAllText(a, """
                { "scene-waypoints allocated": { "Value": 1.2, "Unit": "bytes/frame" },
                  "navigation-bake": { "Value": 7.8, "Unit": "ms" },
                  "scene-demo median": { "Value": 0.42, "Unit": "us", "Spread": 0.05 } }
                """);
            File.WriteAllText(b, """
                { "scene-waypoints allocated": { "Value": 0, "Unit": "bytes/frame" },
                  "navigation-bake": { "Value": 12.1, "Unit": "ms" },
                  "scene-demo median": { "Value": 0.45, "Unit": "us", "Spread": 0.04 } }
                """);
            var output = new StringWriter();

            // The result is 0 although a figure did change, so it does not tell whether the runs
            // differ.
            Assert.Equal(0, Figures.Compare(a, b, output));

            // Splitting at the line feed can leave a carriage return at the end of a line, which
            // TrimEnd takes off before the verdict is compared.
            string[] lines = output.ToString().Split('\n');
            Assert.EndsWith("real", Assert.Single(lines, l => l.StartsWith("scene-waypoints allocated", StringComparison.Ordinal)).TrimEnd());
            Assert.EndsWith("no spread measured", Assert.Single(lines, l => l.StartsWith("navigation-bake", StringComparison.Ordinal)).TrimEnd());
            Assert.EndsWith("within spread", Assert.Single(lines, l => l.StartsWith("scene-demo median", StringComparison.Ordinal)).TrimEnd());
            Assert.Contains("1 of 3 figures changed by more than their runs' spread", output.ToString());
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so the cleanup also works when a
            // write failed.
            File.Delete(a);
            File.Delete(b);
        }
    }

    [Fact]
    public void Compare_ARunWithItself_NoRealChange()
    {
        string path = Path.Combine(Path.GetTempPath(), $"walkthrough-figures-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, """
                { "scene-demo median": { "Value": 0.42, "Unit": "us", "Spread": 0.05 },
                  "scene-demo allocated": { "Value": 0, "Unit": "bytes/frame" },
                  "batching-house-plain batched draw calls": { "Value": 12, "Unit": "per eye" } }
                """);
            var output = new StringWriter();

            Assert.Equal(0, Figures.Compare(path, path, output));

            string text = output.ToString();
            Assert.Contains("0 of 3 figures changed by more than their runs' spread", text);
            Assert.DoesNotContain(" real", text);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
