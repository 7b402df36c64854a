using System.Numerics;
using Raylib_cs;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Puts the world on the screen in one of the display devices: none (one plain view), split (one
/// image per eye side by side) or cardboard (one image per eye, pre-distorted for a phone
/// viewer's lenses). Eye images are render textures of half the window each, remade on resize.
/// Each view (each eye in stereo) is projected with the view's aspect, the camera's.
/// </summary>
public sealed class StereoPresenter : IDisposable
{
    private readonly SceneRenderer renderer;
    private readonly DisplayService display;
    private readonly DistortionShader distortion = new();
    private RenderTexture2D leftEye, rightEye;
    private bool haveEyes;
    private int textureWidth, textureHeight;

    /// <summary>A presenter drawing with <paramref name="renderer"/> for the viewer <paramref name="display"/> holds (read each frame: the viewer setup changes it live).</summary>
    public StereoPresenter(SceneRenderer renderer, DisplayService display)
    {
        this.renderer = renderer;
        this.display = display;
    }

    /// <summary>The least height of an eye image, pixels: a lower window's eye images are drawn at this height and scaled down to its halves.</summary>
    public const int MinEyeHeight = 720;

    /// <summary>Width of one eye's image in pixels (the window's width when plain; at least its half's, more in a window under <see cref="MinEyeHeight"/> high).</summary>
    public int EyeWidth { get; private set; }

    /// <summary>Height of one eye's image in pixels.</summary>
    public int EyeHeight { get; private set; }

    /// <summary>Draws the frame's views to the screen; call between BeginDrawing and EndDrawing.</summary>
    /// <param name="device">The display device.</param>
    /// <param name="view">The head pose the views are drawn from, with the field of view in force (the lenses' in the viewer mode).</param>
    /// <param name="eyeSeparation">Distance between the eye cameras, metres.</param>
    /// <param name="background">The colour behind the scene.</param>
    /// <param name="overlay">Drawn over each view, or null.</param>
    public void Present(DisplayDevice device, in ViewPose view, float eyeSeparation, Raylib_cs.Color background, IViewOverlay? overlay)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        ViewerProfile profile = display.Viewer;
        if (device == DisplayDevice.None)
        {
            EyeWidth = w;
            EyeHeight = h;
            Raylib.ClearBackground(background);
            Camera3D cam = WorldToGl.Camera(view.Position, view.Rotation, view.FieldOfView);
            DrawView(0, cam, view, overlay, w, h, TextSafeArea.For(device, 0, w, h, profile));
            return;
        }
        int halfW = Math.Max(1, w / 2), halfH = Math.Max(1, h);
        // A small window's eye images are drawn larger than its halves: text has a smallest size it can be drawn at,
        // and in an image of at least MinEyeHeight pixels it keeps its proportion to the scene.
        float supersample = halfH < MinEyeHeight ? (float)MinEyeHeight / halfH : 1f;
        int eyeW = Math.Max(1, (int)MathF.Round(halfW * supersample)), eyeH = Math.Max(1, (int)MathF.Round(halfH * supersample));
        EnsureEyes(eyeW, eyeH);
        Vec3 right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        float half = eyeSeparation * 0.5f;
        for (int eye = 0; eye < 2; eye++)
        {
            Vec3 position = view.Position + right * (eye == 0 ? -half : half);
            Camera3D cam = WorldToGl.Camera(position, view.Rotation, view.FieldOfView);
            Raylib.BeginTextureMode(eye == 0 ? leftEye : rightEye);
            Raylib.ClearBackground(background);
            DrawView(eye, cam, view, overlay, eyeW, eyeH, TextSafeArea.For(device, eye, eyeW, eyeH, profile));
            Raylib.EndTextureMode();
        }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, eyeW, -eyeH);
        bool lens = device == DisplayDevice.Cardboard;
        for (int eye = 0; eye < 2; eye++)
        {
            if (lens)
            {
                Raylib.BeginShaderMode(distortion.Shader);
                distortion.SetEye(profile, eye, (float)eyeW / eyeH);
            }
            Raylib.DrawTexturePro((eye == 0 ? leftEye : rightEye).Texture, source, new Rectangle(eye * halfW, 0, halfW, halfH), Vector2.Zero, 0f, Raylib_cs.Color.White);
            if (lens) Raylib.EndShaderMode();
        }
        if (lens) Raylib.DrawLine(halfW, 0, halfW, halfH, new Raylib_cs.Color(60, 60, 60, 255));
    }

    /// <summary>Draws the world into the current target of width × height pixels, projected with the view's aspect; overlay text goes inside <paramref name="text"/>.</summary>
    private void DrawView(int index, in Camera3D cam, in ViewPose view, IViewOverlay? overlay, int width, int height, in TextSafeArea text)
    {
        float aspect = view.AspectFor(width, height);
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(cam);
        // The 3D mode projects with the target's own aspect; the camera's may differ (a camera given an aspect of its own).
        Rlgl.SetMatrixProjection(WorldToGl.Projection(cam.FovY, aspect, view.NearClip, view.FarClip));
        renderer.DrawWorld(cam, aspect, view.NearClip, view.FarClip);
        renderer.DrawDebugLines();
        Raylib.EndMode3D();
        overlay?.DrawInView(index, cam, aspect, width, height, text);
    }

    private void EnsureEyes(int w, int h)
    {
        EyeWidth = w;
        EyeHeight = h;
        if (haveEyes && textureWidth == w && textureHeight == h) return;
        ReleaseEyes();
        leftEye = Raylib.LoadRenderTexture(w, h);
        rightEye = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(leftEye) || !Raylib.IsRenderTextureValid(rightEye))
            throw new InvalidOperationException($"eye render textures of {w}x{h} could not be made");
        Raylib.SetTextureFilter(leftEye.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(rightEye.Texture, TextureFilter.Bilinear);
        haveEyes = true;
        textureWidth = w;
        textureHeight = h;
    }

    private void ReleaseEyes()
    {
        if (!haveEyes) return;
        Raylib.UnloadRenderTexture(leftEye);
        Raylib.UnloadRenderTexture(rightEye);
        haveEyes = false;
    }

    public void Dispose()
    {
        ReleaseEyes();
        distortion.Dispose();
    }
}
