using Walkthrough.Bench;

namespace Walkthrough.Tests.Bench;

/// <summary>The benchmarks' figures: their spread, and a comparison that calls a change real only beyond it.</summary>
public sealed class FiguresTests
{
    [Theory]
    [InlineData(1.0, 0.2, 1.3, 0.2, false)]
    [InlineData(1.0, 0.2, 1.5, 0.2, true)]
    [InlineData(1.0, 0.0, 1.0, 0.0, false)]
    [InlineData(0.0, 0.0, 0.3, 0.0, true)]
    public void IsRealChange_OnlyBeyondBothSpreads(double a, double spreadA, double b, double spreadB, bool real) =>
        Assert.Equal(real, Figures.IsRealChange(new Figures.Figure(a, "us", spreadA), new Figures.Figure(b, "us", spreadB)));

    [Fact]
    public void BlockSpread_DistanceBetweenTheBlocksMedians()
    {
        // Five blocks of four: medians 1, 2, 3, 4, 9.
        double[] samples = [1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 9, 9, 9, 9];
        Assert.Equal(8, Figures.BlockSpread(samples));
        Assert.Equal(0, Figures.BlockSpread([1, 2, 3]));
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
