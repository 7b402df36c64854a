namespace Walkthrough.Tests.Desktop;

/// <summary>Static batching in the real program: it must change how many draw calls a frame makes, not what it shows.</summary>
public sealed class BatchingWindowTests
{
    // Past the frames a scene is watched before its still objects are merged.
    [WindowTheory]
    [InlineData("demo", "plain")]
    [InlineData("demo", "split")]
    [InlineData("rooms", "cardboard")]
    public void Window_BatchingOnAndOff_ShowTheSamePicture(string scene, string display)
    {
        string on = Path.Combine(Path.GetTempPath(), $"walkthrough-batch-on-{Environment.ProcessId}-{scene}-{display}.png");
        string off = Path.Combine(Path.GetTempPath(), $"walkthrough-batch-off-{Environment.ProcessId}-{scene}-{display}.png");
        try
        {
            (int codeOn, string outOn) = WindowRun.Run(scene, "--display", display, "--tracking", "mouse", "--frames", "45", "--batching", "on", "--screenshot", on);
            Assert.True(codeOn == 0, outOn);
            (int codeOff, string outOff) = WindowRun.Run(scene, "--display", display, "--tracking", "mouse", "--frames", "45", "--batching", "off", "--screenshot", off);
            Assert.True(codeOff == 0, outOff);
            (byte[] a, int width, int height) = PngReader.Read(on);
            (byte[] b, _, _) = PngReader.Read(off);
            // Below the frame-time readout, which differs from run to run.
            (double mean, double share) = ImageMeasures.Difference(a, b, width, 60, height);
            Assert.True(mean < 1.0 && share < 0.005, $"batched and unbatched frames differ: mean {mean:F2} per channel, {share:P2} of pixels");
        }
        finally
        {
            File.Delete(on);
            File.Delete(off);
        }
    }
}
