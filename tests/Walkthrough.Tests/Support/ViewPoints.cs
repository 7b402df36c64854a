using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Tests.Support;

/// <summary>Where objects show on the screen, found the way a person would aim the mouse at them: by what each pixel's ray hits.</summary>
public static class ViewPoints
{
    /// <summary>
    /// A screen point that shows the middle of the named object in one eye: the middle of the eye-image pixels whose
    /// ray from that eye hits it, carried to the screen (that eye's half; through the lens in the viewer mode).
    /// </summary>
    public static Vector2 ScreenPointOn(Runtime runtime, StereoTargetEye eye, string objectName)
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
        Vector2 half = runtime.Display.LensDistortion ? ThroughLens(runtime.Display.LensOf(eye), new Vector2(image.X / w, image.Y / h)) * new Vector2(w, h) : image;
        return eye == StereoTargetEye.Right ? half + new Vector2(w, 0f) : half;
    }

    /// <summary>The point of an eye's half of the screen that shows the given image point through the viewer's lens (by search).</summary>
    private static Vector2 ThroughLens(LensGeometry warp, Vector2 imagePoint)
    {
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
