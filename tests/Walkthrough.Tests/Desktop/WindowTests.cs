/*
 * Starts the program through WindowRun.Run with the demo scene and judges it by its exit code and
 * the files it leaves in the temporary folder. Two tests read a screenshot back as pixels and
 * measure it; the third plays scripted mouse input and looks up the camera rig's rotation in a
 * JSON dump. File names carry the process id, so test processes running side by side do not share
 * them.
 */
namespace Walkthrough.Tests.Desktop;

/// <summary>The real program in a virtual display: the demo scene in each display mode.</summary>
public sealed class WindowTests
{
    [WindowTheory]
    [InlineData("plain")]
    [InlineData("split")]
    [InlineData("cardboard")]
    public void Demo_EachDisplayMode_WritesScreenshotThatIsNotBlank(string display)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"walkthrough-window-{display}-{Environment.ProcessId}.png");
        // Clears a leftover from an earlier process with the same id, so the existence check below
        // can only be met by this run. File.Delete does nothing when the file is absent.
        File.Delete(shot);
        (int code, string output) = WindowRun.Run("demo", "--display", display, "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        (byte[] pixels, int width, int height) = PngReader.Read(shot);
        File.Delete(shot);
        Assert.Equal((1280, 720), (width, height));
        // Exit code and size would also be right for an empty window; the spread of grey values is
        // what shows that something was drawn.
        Assert.True(ImageMeasures.GreySpread(pixels) > 20, $"the {display} screenshot is (nearly) one colour");
    }

    [WindowTheory]
    [InlineData("split")]
    [InlineData("cardboard")]
    public void Demo_StereoModes_HalvesDifferByParallax(string display)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"walkthrough-parallax-{display}-{Environment.ProcessId}.png");
        File.Delete(shot);
        (int code, string output) = WindowRun.Run("demo", "--display", display, "--frames", "10", "--screenshot", shot);
        Assert.True(code == 0, output);
        (byte[] pixels, int width, int height) = PngReader.Read(shot);
        File.Delete(shot);
        // Rows below the frame-time line at the top, which only the left half carries.
        double difference = ImageMeasures.HalvesDifference(pixels, width, 80, height);
        // Bounded from both sides: identical halves give a difference near 0, unrelated pictures a
        // large one, and parallax lies between.
        Assert.True(difference > 1.0, $"the two eye images of {display} are the same (mean difference {difference:F2})");
        Assert.True(difference < 60.0, $"the two eye images of {display} show different things (mean difference {difference:F2})");
    }

    [WindowFact]
    public void Demo_DragWithLeftButton_TurnsTheCameraRig()
    {
        string script = Path.Combine(Path.GetTempPath(), $"walkthrough-drag-{Environment.ProcessId}.txt");
        string dump = Path.Combine(Path.GetTempPath(), $"walkthrough-drag-{Environment.ProcessId}.json");
        // Button 0 goes down at 0, the pointer moves 120 sideways at 0.05 while it is held, and
        // the button is released at 0.2.
        File.WriteAllText(script, "0 hold mouse 0\n0.05 mouse 120 0\n0.2 release mouse 0\n");
        (int code, string output) = WindowRun.Run("demo", "--frames", "20", "--input-script", script, "--dump", dump);
        Assert.True(code == 0, output);
        string json = File.ReadAllText(dump);
        File.Delete(script);
        File.Delete(dump);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        foreach (System.Text.Json.JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != "CameraRig") continue;
            float yaw = o.GetProperty("rotation")[1].GetSingle();
            // A wide range, so the drag sensitivity may change, but the turn must be positive and
            // clearly above zero.
            Assert.InRange(yaw, 5f, 90f);
            return;
        }
        Assert.Fail("the dump has no CameraRig");
    }
}
