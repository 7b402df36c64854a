/*
 * Clicks a menu panel in the real program and checks from the dump that the panel's scene was
 * loaded. PanelOnScreen first sets up the same menu in a headless runtime and asks where the Rooms
 * panel shows for the given eye. That point goes into an input script, which the program then
 * plays in a real window. The headless setup must match the window's size and display mode, or the
 * click lands beside the panel.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>A mouse click on a menu panel in the real program, in every display mode (through the lenses in the viewer mode).</summary>
public sealed class MenuClickWindowTests
{
    [WindowTheory]
    [InlineData("plain", StereoTargetEye.Left)]
    [InlineData("split", StereoTargetEye.Right)]
    [InlineData("cardboard", StereoTargetEye.Left)]
    [InlineData("cardboard", StereoTargetEye.Right)]
    public void Click_PanelBesideTheReticle_LoadsThatPanelsScene(string display, StereoTargetEye eye)
    {
        Vector2 at = PanelOnScreen(display, eye, "Rooms");
        string script = Temp($"click-{display}-{eye}.txt"), dump = Temp($"click-{display}-{eye}.json");
        // The invariant culture and the :0 format keep the coordinates to plain whole numbers
        // whatever the machine's language. The position comes before the tap so that the tap lands
        // on the panel.
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"1 mouse-position {at.X:0} {at.Y:0}\n1 tap mouse 0\n"));

        (int code, string output) = WindowRun.Run("menu", "--display", display, "--frames", "90", "--input-script", script, "--dump", dump);

        Assert.True(code == 0, output);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        File.Delete(script);
        File.Delete(dump);
        Assert.Equal("rooms", doc.RootElement.GetProperty("scene").GetString());
    }

    /// <summary>Where a panel shows on the 1280 x 720 screen in a display mode, worked out headless.</summary>
    private static Vector2 PanelOnScreen(string display, StereoTargetEye eye, string panel)
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(Walkthrough.Desktop.Hosting.HostSettings.DisplayModes.TryParse(display, out DisplayDevice device));
        if (device != DisplayDevice.None)
        {
            // Each eye gets half of the 1280-pixel width, 640 by 720. The areas are computed by
            // HostWindow itself, so the prediction follows the program's own layout; plain mode
            // skips all this.
            t.Runtime.Display.LoadDevice(device);
            t.Runtime.Display.StereoEnabled = true;
            t.Runtime.Display.EyeTextureWidth = 640;
            t.Runtime.Display.EyeTextureHeight = 720;
            t.Runtime.Display.ScreenUiArea = HostWindow.ScreenUiAreaOf(device, 640, 720, t.Runtime.Display.Viewer);
            t.Runtime.Display.ViewArea = HostWindow.ViewAreaOf(device, 640, 720, t.Runtime.Display.Viewer);
        }
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        // Lets the menu run before its panels are measured, so the point is not taken from a scene
        // that has only just loaded.
        t.Run(60);
        return ViewPoints.ScreenPointOn(t.Runtime, eye, panel);
    }

    /// <summary>
    /// The process id keeps test runs side by side apart, and the caller's name holds the display
    /// and eye.
    /// </summary>
    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-click-{Environment.ProcessId}-{name}");
}
