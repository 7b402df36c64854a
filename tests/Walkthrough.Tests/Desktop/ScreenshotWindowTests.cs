namespace Walkthrough.Tests.Desktop;

/// <summary>Screenshots of the real program: the one asked for on the command line, and F12.</summary>
public sealed class ScreenshotWindowTests
{
    [WindowFact]
    public void Screenshot_CannotBeWritten_ExitCode1AndSaysWhy()
    {
        // A folder cannot be made where a file already is.
        string file = Path.Combine(Path.GetTempPath(), $"walkthrough-shot-{Environment.ProcessId}-not-a-folder");
        File.WriteAllText(file, "");
        try
        {
            (int code, string output) = WindowRun.Run("menu", "--frames", "3", "--screenshot", Path.Combine(file, "shot.png"));

            Assert.True(code == 1, $"exit code {code}:\n{output}");
            Assert.Contains("The screenshot was not written", output);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
