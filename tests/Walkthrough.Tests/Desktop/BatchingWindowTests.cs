namespace Walkthrough.Tests.Desktop;

/// <summary>Static batching and view culling in the real program: they must change how many draw calls a frame makes, not what it shows.</summary>
public sealed class BatchingWindowTests
{
    // Past the frames a scene is watched before its still objects are merged.
    [WindowTheory]
    [InlineData("demo", "plain", "--batching")]
    [InlineData("demo", "split", "--batching")]
    [InlineData("rooms", "cardboard", "--batching")]
    [InlineData("house", "split", "--culling")]
    public void Window_BatchingOrCullingOnAndOff_ShowTheSamePicture(string scene, string display, string option)
    {
        string on = Path.Combine(Path.GetTempPath(), $"walkthrough-{option[2..]}-on-{Environment.ProcessId}-{scene}-{display}.png");
        string off = Path.Combine(Path.GetTempPath(), $"walkthrough-{option[2..]}-off-{Environment.ProcessId}-{scene}-{display}.png");
        try
        {
            (int codeOn, string outOn) = WindowRun.Run(scene, "--display", display, "--tracking", "mouse", "--frames", "45", option, "on", "--screenshot", on);
            Assert.True(codeOn == 0, outOn);
            (int codeOff, string outOff) = WindowRun.Run(scene, "--display", display, "--tracking", "mouse", "--frames", "45", option, "off", "--screenshot", off);
            Assert.True(codeOff == 0, outOff);
            (byte[] a, int width, int height) = PngReader.Read(on);
            (byte[] b, _, _) = PngReader.Read(off);
            // Below the frame-time readout, which differs from run to run.
            (double mean, double share) = ImageMeasures.Difference(a, b, width, 60, height);
            Assert.True(mean < 1.0 && share < 0.005, $"{option} on and off give frames that differ: mean {mean:F2} per channel, {share:P2} of pixels");
        }
        finally
        {
            File.Delete(on);
            File.Delete(off);
        }
    }
}
