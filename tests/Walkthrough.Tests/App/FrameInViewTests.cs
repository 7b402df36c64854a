/*
 * Loads the "menu" scene under several display devices and lenses and reads how far the "Player"
 * rig has moved along z. The display is set up before the scene loads, and a few frames run before
 * the rig is read. Menu does this for a given device; the viewer test repeats the steps itself
 * because its lenses must be chosen before the view area is worked out from them. Viewport
 * projects the backdrop's corners by hand for comparison with that area.
 */
using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

/// <summary>The menu keeps its size in the view: the rig steps closer where the lenses' wider field would show it small, and only there.</summary>
public sealed class FrameInViewTests
{
    /// <summary>
    /// For None the display is left untouched. Otherwise the texture size and both areas must use
    /// the same 640 by 720 eye, or the areas would describe a different image.
    /// </summary>
    private static TestRuntime Menu(DisplayDevice device)
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "";
        if (device != DisplayDevice.None)
        {
            t.Runtime.Display.LoadDevice(device);
            t.Runtime.Display.StereoEnabled = true;
            t.Runtime.Display.EyeTextureWidth = 640;
            t.Runtime.Display.EyeTextureHeight = 720;
            t.Runtime.Display.ScreenUiArea = HostWindow.ScreenUiAreaOf(device, 640, 720, t.Runtime.Display.Viewer);
            t.Runtime.Display.ViewArea = HostWindow.ViewAreaOf(device, 640, 720, t.Runtime.Display.Viewer);
        }
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(3);
        return t;
    }

    [Theory]
    [InlineData(DisplayDevice.None)]
    [InlineData(DisplayDevice.Split)]
    public void Menu_CamerasOwnField_RigStaysWhereAuthored(DisplayDevice device)
    {
        TestRuntime t = Menu(device);

        // Compared without tolerance, so the smallest step fails. The Split case shows that stereo
        // alone does not move the rig.
        Assert.Equal(0f, t.Scene.Find("Player")!.Transform.Position.Z);
    }

    [Theory]
    [InlineData(ViewerPreset.Phone2014)]
    [InlineData(ViewerPreset.Phone2015)]
    [InlineData(ViewerPreset.Headset)]
    public void Menu_Viewer_RigStepsCloserAndTheBackdropStaysInsideTheViewArea(ViewerPreset preset)
    {
        var t = new TestRuntime();
        // Must come before ViewAreaOf below, which reads the viewer's lenses.
        t.Runtime.Display.Viewer = ViewerProfile.Default.WithLensesOf(ViewerPresets.Lenses(preset));
        t.Runtime.Web.CheckAddress = "";
        t.Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        t.Runtime.Display.StereoEnabled = true;
        t.Runtime.Display.EyeTextureWidth = 640;
        t.Runtime.Display.EyeTextureHeight = 720;
        Vector4 area = HostWindow.ViewAreaOf(DisplayDevice.Cardboard, 640, 720, t.Runtime.Display.Viewer);
        t.Runtime.Display.ViewArea = area;
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(3);

        Assert.True(t.Scene.Find("Player")!.Transform.Position.Z > 0.01f, $"the rig did not step closer (z {t.Scene.Find("Player")!.Transform.Position.Z})");
        Camera camera = t.Runtime.Display.MainCamera!;
        SceneObject backdrop = t.Scene.Find("Backdrop")!;
        Vector3 c = backdrop.Transform.Position, h = backdrop.Transform.LossyScale / 2f;
        // The face towards the camera, which looks along +z. Perspective spreads its corners wider
        // than those of the far face, so they are the ones that would leave the area first.
        float near = c.Z - h.Z;
        foreach (Vector3 corner in new[] { new Vector3(c.X - h.X, c.Y - h.Y, near), new(c.X + h.X, c.Y + h.Y, near), new(c.X - h.X, c.Y + h.Y, near), new(c.X + h.X, c.Y - h.Y, near) })
        {
            Vector2 v = Viewport(camera, corner);
            // The area holds its left and top edges in X and Y and its width and height in Z and
            // W; 0.01 of the view is allowed for rounding.
            Assert.InRange(v.X, area.X - 0.01f, area.X + area.Z + 0.01f);
            Assert.InRange(v.Y, area.Y - 0.01f, area.Y + area.W + 0.01f);
        }
    }

    [Fact]
    public void Menu_BackToPlain_RigReturnsExactly()
    {
        TestRuntime t = Menu(DisplayDevice.Cardboard);
        // Proves that the rig really moved first; without this the return to zero below would show
        // nothing.
        Assert.True(t.Scene.Find("Player")!.Transform.Position.Z > 0.5f, $"z {t.Scene.Find("Player")!.Transform.Position.Z}");

        t.Runtime.Display.LoadDevice(DisplayDevice.None);
        t.Run(2);

        Assert.Equal(0f, t.Scene.Find("Player")!.Transform.Position.Z);
    }

    /// <summary>A world point in the camera's viewport units, top left (0, 0).</summary>
    private static Vector2 Viewport(Camera camera, Vector3 world)
    {
        // Brings the point into camera space, where z is the distance ahead. It must be in front
        // of the camera, since the result divides by z.
        Vector3 local = Vector3.Transform(world - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        float t = MathF.Tan(camera.ViewFieldOfView * 0.5f * MathF.PI / 180f);
        // With a 90 degree vertical field t is 1; at aspect 2 the local point (1, 0.5, 2) gives x
        // = 0.5 + 0.125 = 0.625 and y = 0.5 - 0.125 = 0.375. Y is subtracted because the viewport
        // counts downwards.
        return new Vector2(0.5f + local.X / local.Z / (t * camera.Aspect) * 0.5f, 0.5f - local.Y / local.Z / t * 0.5f);
    }
}
