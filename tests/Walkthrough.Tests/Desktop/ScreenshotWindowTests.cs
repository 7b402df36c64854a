using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>Screenshots of the real program: the one asked for on the command line, and F12.</summary>
public sealed class ScreenshotWindowTests
{
    [WindowFact]
    public void Screenshot_CannotBeWritten_ExitCode1AndSaysWhy()
    {
        // The folder exists, but no file can be made in it.
        (int code, string output) = WindowRun.Run("menu", "--frames", "3", "--screenshot", "/proc/shot.png");

        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("The screenshot was not written: '/proc/shot.png' could not be written (no file can be made in '/proc')", output);
        Assert.DoesNotContain(".partial", output);
    }

    [Fact]
    public void Screenshot_FolderMissingOrAFile_RefusedBeforeRunningAndNothingMade()
    {
        // A folder cannot be made where a file already is, and a missing folder is not made on a guess.
        string file = Path.Combine(Path.GetTempPath(), $"walkthrough-shot-{Guid.NewGuid():N}-not-a-folder");
        string missing = Path.Combine(Path.GetTempPath(), $"walkthrough-shot-{Guid.NewGuid():N}-missing");
        File.WriteAllText(file, "");
        try
        {
            foreach (string shot in new[] { Path.Combine(file, "shot.png"), Path.Combine(missing, "shot.png") })
            {
                var error = new StringWriter();
                int code = Walkthrough.Desktop.Program.Run(["menu", "--frames", "3", "--screenshot", shot], new StringWriter(), error);

                Assert.True(code == 2, $"exit code {code}:\n{error}");
                Assert.Contains("Bad value: --screenshot:", error.ToString());
                Assert.False(Directory.Exists(missing));
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [WindowFact]
    public void Advert_F12WritesAScreenshotOfIt_EscClosesItAndDoesNotQuit()
    {
        string script = Temp("advert.txt"), dump = Temp("advert.json"), last = Temp("advert-last.png");
        var lines = new List<string>();
        double time = 1.0;
        foreach (string panel in new[] { "AdsSetup", "AdsLoad", "AdsShow" })
        {
            Vector2 at = PanelInPlainMenu(panel);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{time} mouse-position {at.X:0} {at.Y:0}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{time} tap mouse 0"));
            time += 1.0;
        }
        lines.Add("4.5 tap f12");
        lines.Add("5 tap escape");
        File.WriteAllText(script, string.Join('\n', lines) + "\n");
        string folder = Temp("shots");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__AdLoadDelaySeconds"] = "0", ["WALKTHROUGH_Desktop__ScreenshotFolder"] = folder };

        (int code, string output) = WindowRun.Run(environment, "menu", "--frames", "400", "--input-script", script, "--dump", dump, "--screenshot", last);

        Assert.True(code == 0, output);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // F12 writes into the screenshots' folder (made for it), not the working folder.
        string[] shots = Directory.GetFiles(folder, "walkthrough-*.png");
        Assert.DoesNotContain(Directory.GetFiles(AppContext.BaseDirectory, "walkthrough-*.png"), f => File.GetLastWriteTime(f) >= DateTime.Now.AddMinutes(-2));
        (byte[] advert, int width, int height) = PngReader.Read(Assert.Single(shots));
        (byte[] after, _, _) = PngReader.Read(last);
        foreach (string f in shots.Append(script).Append(dump).Append(last)) File.Delete(f);
        Directory.Delete(folder);
        // Esc closed the advert and did nothing else: the program ran all its frames, still in the menu.
        Assert.Equal("menu", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(400, doc.RootElement.GetProperty("frame").GetInt32());
        // F12 pictured the advert (its card's background, #1d3557, fills the window); the last frame shows the menu again.
        Assert.True(Share(advert, width, height, 0x1d, 0x35, 0x57) > 0.5, "the F12 screenshot does not show the advert");
        Assert.True(Share(after, width, height, 0x1d, 0x35, 0x57) < 0.1, "the advert still shows at the end");
    }

    /// <summary>Where a menu panel shows in the plain 1280 x 720 view at the start.</summary>
    private static Vector2 PanelInPlainMenu(string panel)
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(120);
        return ViewPoints.ScreenPointOn(t.Runtime, StereoTargetEye.Left, panel);
    }

    /// <summary>The share of pixels within a few steps of a colour (RGBA pixels).</summary>
    private static double Share(byte[] rgba, int width, int height, int r, int g, int b)
    {
        int near = 0;
        for (int i = 0; i < width * height; i++)
            if (Math.Abs(rgba[i * 4] - r) + Math.Abs(rgba[i * 4 + 1] - g) + Math.Abs(rgba[i * 4 + 2] - b) < 12) near++;
        return (double)near / (width * height);
    }

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-shots-{Environment.ProcessId}-{name}");
}
