/*
 * Checks the sample walk that ships with the program: its attribution, its step count and its
 * length. Samples.Walk gives the path the three tests start from, and each reads the files afresh,
 * so they share no state and can run in any order.
 */
using System.Text.RegularExpressions;
using Walkthrough.Desktop.Commands;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

/// <summary>The sample walk shipped in samples/, used as the README's examples use it.</summary>
public sealed class SamplesTests
{
    [Fact]
    public void Samples_WalkAndItsAttribution_AreShipped()
    {
        // The README is looked up in the recording's own folder, so moving one without the other
        // fails here.
        string walk = Samples.Walk;
        string readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(walk)!, "README.md"));
        Assert.Contains("walk-100-steps.csv", readme);
        Assert.Contains("Dessy Daskalov", readme);
        Assert.Contains("CC BY 3.0", readme);
    }

    [Fact]
    public void Steps_SampleWalk_ReadsAsPhyphoxAndFindsAboutItsHundredSteps()
    {
        var output = new StringWriter();
        int code = StepsCommand.Run(Samples.Walk, 60, null, output);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(code == 0, output.ToString());
        Assert.Contains("phyphox", lines[0]);
        Match m = Regex.Match(lines[^1], @"^steps: (\d+)$");
        Assert.True(m.Success, lines[^1]);
        // The walk is named for 100 steps; the range allows the detector 15 either way.
        Assert.InRange(int.Parse(m.Groups[1].Value), 85, 115);
    }

    [Fact]
    public void Replay_SampleWalk_OpensWithItsWholeLength()
    {
        RecordingReplay replay = RecordingReplay.Open(Samples.Walk);
        Assert.InRange(replay.Duration, 50.0, 60.0);
    }
}
