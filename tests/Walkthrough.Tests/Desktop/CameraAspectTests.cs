/*
 * Checks that the aspect of a camera reaches the picture unchanged, from ViewPose through the
 * projection matrix to the pixels on screen. The first tests do the arithmetic without a window:
 * they take the view of a camera, project points on the edges of the view and compare where they
 * land. The last one runs the real program on a copy whose demo scene is given an aspect, and
 * measures a screenshot. RunDemo produces that screenshot, and SkySpan measures and deletes it.
 */
using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>The renderer draws each view with the main camera's aspect, the one its rays are cast with.</summary>
public sealed class CameraAspectTests
{
    private static Camera NewCamera(TestRuntime t)
    {
        SceneObject o = t.Scene.CreateObject("Eye");
        return o.AddComponent<Camera>();
    }

    [Theory]
    // stereo, own aspect → the aspect the view is drawn with (screen 1280 × 720, eye images 640 × 720)
    [InlineData(false, 0f, 1280f / 720f)]
    [InlineData(true, 0f, 640f / 720f)]
    [InlineData(false, 2f, 2f)]
    [InlineData(true, 0.5f, 0.5f)]
    public void ViewPose_Of_CarriesTheCamerasAspect(bool stereo, float ownAspect, float expected)
    {
        var t = new TestRuntime();
        t.Runtime.Display.LoadDevice(stereo ? DisplayDevice.Split : DisplayDevice.None);
        t.Runtime.Display.StereoEnabled = stereo;
        Camera camera = NewCamera(t);
        // Zero in the test data stands for a camera without an aspect of its own, which then
        // follows the screen or the eye image.
        if (ownAspect > 0f) camera.Aspect = ownAspect;

        ViewPose view = ViewPose.Of(camera);

        Assert.Equal(expected, view.Aspect, 5);
        Assert.Equal(expected, view.AspectFor(stereo ? 640 : 1280, 720), 5);
        camera.ResetAspect();
        // A square image would give 1 if the aspect came from the image size, so this shows that
        // the view's own value wins even after the reset.
        Assert.Equal(stereo ? 640f / 720f : 1280f / 720f, ViewPose.Of(camera).AspectFor(1, 1), 5);
    }

    [Theory]
    [InlineData(60f, 1.7777778f)]
    [InlineData(90f, 0.5f)]
    public void Projection_MapsTheViewEdgesOntoTheImageEdges(float fov, float aspect)
    {
        Matrix4x4 p = WorldToGl.Projection(fov, aspect, 0.05f, 100f);
        // Half the view's height at depth 1. With a field of view of 90° it is 1, so at depth 10
        // and aspect 0.5 the top edge lies at y = 10 and the right edge at x = 5.
        float tan = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        // GL looks along −z; a point at depth 10 on the right edge and on the top edge of the view.
        Vector4 right = Clip(p, new Vector4(10f * tan * aspect, 0f, -10f, 1f));
        Vector4 top = Clip(p, new Vector4(0f, 10f * tan, -10f, 1f));
        Assert.Equal(1f, right.X / right.W, 4);
        Assert.Equal(1f, top.Y / top.W, 4);
        // The near plane must land on −1 and the far plane on +1 after the division by W. The var
        // pattern always matches and only names the result, so the 0f branch is not taken.
        Assert.Equal(-1f, Clip(p, new Vector4(0f, 0f, -0.05f, 1f)) is var n ? n.Z / n.W : 0f, 3);
        Assert.Equal(1f, Clip(p, new Vector4(0f, 0f, -100f, 1f)) is var f ? f.Z / f.W : 0f, 3);
    }

    /// <summary>The matrix in Raylib layout (rows of the column-vector matrix) applied to a column vector.</summary>
    private static Vector4 Clip(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    [Theory]
    [InlineData(1.7777778f)]
    [InlineData(0.9f)]
    public void ViewPixel_PointOnTheViewsRightEdge_LandsOnTheImagesRightEdge(float aspect)
    {
        Raylib_cs.Camera3D camera = WorldToGl.Camera(new Vec3(0f, 1f, 0f), Quat.Identity, 60f);
        float tan = MathF.Tan(30f * MathF.PI / 180f);
        Vector2 centre = WorldToGl.ViewPixel(camera, aspect, WorldToGl.Point(new Vec3(0f, 1f, 5f)), 1280, 720);
        // At depth 5 half the view is 5 · tan 30° ≈ 2.89 high, and that times the aspect wide.
        // This corner must land on x = 1280 and y = 0 for both aspects, because the view is
        // stretched over the whole image whatever its own shape. Pixel rows count downwards from
        // the top.
        Vector2 edge = WorldToGl.ViewPixel(camera, aspect, WorldToGl.Point(new Vec3(5f * tan * aspect, 1f + 5f * tan, 5f)), 1280, 720);
        Assert.Equal(new Vector2(640f, 360f), centre);
        Assert.Equal(1280f, edge.X, 2);
        Assert.Equal(0f, edge.Y, 2);
    }

    [WindowTheory]
    // display, the camera's own aspect, the aspect it follows otherwise (the window, or one eye image in stereo)
    [InlineData("plain", 0.9f, 1280f / 720f)]
    [InlineData("split", 1.8f, 640f / 720f)]
    public void Demo_CameraWithAnAspectOfItsOwn_IsDrawnWithIt(string display, float aspect, float followed)
    {
        // The demo's window pane, seen straight ahead, spans a share of the view's width that grows as the aspect shrinks.
        int plain = SkySpan(RunDemo(display, aspect: null));
        int own = SkySpan(RunDemo(display, aspect));
        double ratio = (double)own / plain;
        // A span near zero would make the ratio meaningless, so the pane must first be clearly
        // visible.
        Assert.True(plain > 100, $"no sky in the demo's window ({plain} px)");
        // On the plain display the expected ratio is 1.778 / 0.9 ≈ 1.98, and on the split one
        // 0.889 / 1.8 ≈ 0.49. The 7 % either way leaves room for whole-pixel counting.
        Assert.InRange(ratio, followed / aspect * 0.93, followed / aspect * 1.07);
    }

    private static string RunDemo(string display, float? aspect)
    {
        // Process id, display and aspect in the name keep the copies of different runs apart.
        string program = Path.Combine(Path.GetTempPath(), $"walkthrough-aspect-{Environment.ProcessId}-{display}-{aspect?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "followed"}");
        // Placed beside the program folder and not inside it, so the screenshot outlives the
        // deletion of that folder.
        string shot = program + ".png";
        CopyProgram(program);
        string demo = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "demo.json"));
        if (aspect is float a)
        {
            int at = demo.IndexOf("\"type\": \"Camera\",", StringComparison.Ordinal);
            Assert.True(at >= 0, "the demo has no camera");
            // The property goes right after the first camera's type entry. The invariant culture
            // keeps the decimal point, as a comma in 0.9 would break the JSON.
            demo = demo.Insert(at + "\"type\": \"Camera\",".Length, $" \"Aspect\": {a.ToString(System.Globalization.CultureInfo.InvariantCulture)},");
        }
        File.WriteAllText(Path.Combine(program, "scenes", "demo.json"), demo);
        try
        {
            (int code, string output) = WindowRun.RunIn(program, "demo", "--display", display, "--frames", "20", "--screenshot", shot);
            Assert.True(code == 0, output);
        }
        finally
        {
            Directory.Delete(program, recursive: true);
        }
        return shot;
    }

    /// <summary>
    /// Copies the files next to the running tests plus the runtimes and assets folders. The scenes
    /// folder is only created; RunDemo then writes the demo scene into it, so the installed scene
    /// stays untouched.
    /// </summary>
    private static void CopyProgram(string target)
    {
        Directory.CreateDirectory(target);
        Directory.CreateDirectory(Path.Combine(target, "scenes"));
        foreach (string file in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        foreach (string folder in new[] { "runtimes", "assets" })
            CopyFolder(Path.Combine(AppContext.BaseDirectory, folder), Path.Combine(target, folder));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>How many pixels of the row through the view's centre are sky blue; deletes the screenshot.</summary>
    private static int SkySpan(string shot)
    {
        (byte[] pixels, int width, int height) = PngReader.Read(shot);
        File.Delete(shot);
        // Multiplying before dividing keeps the integer result exact: a height of 720 gives row
        // 320.
        int y = height * 320 / 720, count = 0;
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            // Blue has to be strong and also well above red, which leaves out white and grey: 255
            // in both fails because 255 is not above 305, while red 150 with blue 230 counts.
            if (pixels[i + 2] > 210 && pixels[i + 2] > pixels[i] + 50) count++;
        }
        return count;
    }
}
