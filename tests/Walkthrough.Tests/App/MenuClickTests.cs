using System.Numerics;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

/// <summary>
/// The menu's two ways of choosing, in every display mode: a mouse click chooses the panel under the mouse (in
/// whichever eye it falls), the selection button chooses the panel under the reticle, and neither ever chooses the
/// other's panel.
/// </summary>
public sealed class MenuClickTests
{
    /// <summary>The panel straight ahead at the start, where the reticle rests.</summary>
    private const string ReticlePanel = "House";

    /// <summary>The panel the mouse clicks.</summary>
    private const string ClickedPanel = "Rooms";

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string display in new[] { "plain", "split", "cardboard" })
        {
            data.Add(display, "click the panel (left eye)", "rooms");
            if (display != "plain") data.Add(display, "click the panel (right eye)", "rooms");
            data.Add(display, "click the floor", "menu");
            data.Add(display, "press left Ctrl", "house");
            data.Add(display, "press gamepad A", "house");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Menu_ClickOrSelectionButton_ChoosesOnlyItsOwnPanel(string display, string action, string expectedScene)
    {
        using var refusing = new RefusingPort();
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = refusing.Url;
        SetDisplay(t.Runtime, display);
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(120);
        KivSimpleGazeInputModule gaze = t.Scene.Find("EventSystem")!.GetComponent<KivSimpleGazeInputModule>()!;
        Assert.Equal(ReticlePanel, gaze.CurrentRaycast.SceneObject?.Name);

        switch (action)
        {
            case "click the panel (left eye)": Click(t, ScreenPointOn(t.Runtime, StereoTargetEye.Left, ClickedPanel)); break;
            case "click the panel (right eye)": Click(t, ScreenPointOn(t.Runtime, StereoTargetEye.Right, ClickedPanel)); break;
            case "click the floor": Click(t, ScreenPointOn(t.Runtime, StereoTargetEye.Left, "Floor")); break;
            case "press left Ctrl": t.Input.Tap(KeyCode.LeftControl); break;
            case "press gamepad A": t.Input.Tap(KeyCode.JoystickButton0); break;
        }
        int clicks = ClickCount(t);
        t.Run(4);

        Assert.Equal(expectedScene, t.Scene.Name);
        if (expectedScene == "menu") Assert.Equal(clicks, ClickCount(t));
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    public void Menu_DragWhileTheButtonIsDown_ChoosesNothing(float dragPixels)
    {
        using var refusing = new RefusingPort();
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = refusing.Url;
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(120);
        Vector2 at = ScreenPointOn(t.Runtime, StereoTargetEye.Left, ClickedPanel);
        t.Input.SetMousePosition(at.X, at.Y);
        t.Input.Hold(KeyCode.Mouse0);
        t.Run(1);

        t.Input.MoveMouse(dragPixels, 0f);
        t.Run(1);
        t.Input.Release(KeyCode.Mouse0);
        t.Run(4);

        Assert.Equal("menu", t.Scene.Name);
    }

    private static void SetDisplay(Runtime runtime, string display)
    {
        if (display == "plain") return;
        runtime.Display.LoadDevice(display);
        runtime.Display.StereoEnabled = true;
        // The window reports its eye images: each half of the 1280 x 720 screen.
        runtime.Display.EyeTextureWidth = runtime.Screen.Width / 2;
        runtime.Display.EyeTextureHeight = runtime.Screen.Height;
        runtime.Display.Lenses = DesktopHost.Lenses(runtime.Display, new ViewerSettings());
    }

    private static void Click(TestRuntime t, Vector2 screen)
    {
        t.Input.SetMousePosition(screen.X, screen.Y);
        t.Input.Tap(KeyCode.Mouse0);
    }

    private static int ClickCount(TestRuntime t)
    {
        var buttons = new List<Button>();
        t.Scene.FindComponents(buttons);
        return buttons.Sum(b => b.ClickCount);
    }

    /// <summary>
    /// A screen point that shows the middle of the named object in one eye: the middle of the eye-image pixels whose
    /// ray from that eye hits it, carried to the screen (that eye's half; through the lens in the viewer mode).
    /// </summary>
    private static Vector2 ScreenPointOn(Runtime runtime, StereoTargetEye eye, string objectName)
    {
        Camera camera = runtime.Display.MainCamera!;
        runtime.Display.GetViewPixelSize(out int w, out int h);
        bool stereo = runtime.Display.StereoEnabled;
        Vector2 sum = Vector2.Zero;
        int count = 0;
        for (int y = 4; y < h; y += 8)
            for (int x = 4; x < w; x += 8)
            {
                var pixel = new Vector2(x, y);
                Ray ray = stereo ? camera.EyePointToRay(pixel, eye) : camera.ScreenPointToRay(pixel);
                if (!runtime.Physics.Raycast(ray, out RaycastHit hit, camera.FarClip) || hit.SceneObject.Name != objectName) continue;
                // The floor is taken where it shows below the panels, half-way down the lower part of the view.
                if (objectName == "Floor" && y < h * 0.8f) continue;
                sum += pixel;
                count++;
            }
        Assert.True(count > 0, $"'{objectName}' is nowhere in the view");
        Vector2 image = sum / count;
        if (!stereo) return image;
        Vector2 half = runtime.Display.LensDistortion ? ThroughLens(eye, new Vector2(image.X / w, image.Y / h)) * new Vector2(w, h) : image;
        return eye == StereoTargetEye.Right ? half + new Vector2(w, 0f) : half;
    }

    /// <summary>The point of an eye's half of the screen that shows the given image point through the viewer's lens (by search).</summary>
    private static Vector2 ThroughLens(StereoTargetEye eye, Vector2 imagePoint)
    {
        LensWarp warp = LensWarp.For(new ViewerSettings(), eye == StereoTargetEye.Right ? 1 : 0, 640f / 720f);
        Vector2 best = new(-1f);
        float bestDistance = float.MaxValue;
        for (int y = 0; y <= 512; y++)
            for (int x = 0; x <= 512; x++)
            {
                var screen = new Vector2(x / 512f, y / 512f);
                if (!warp.TryImagePoint(screen, out Vector2 shown)) continue;
                float d = Vector2.DistanceSquared(shown, imagePoint);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = screen;
                }
            }
        Assert.True(bestDistance < 1e-4f, "the lens shows no screen point near the image point");
        return best;
    }
}
