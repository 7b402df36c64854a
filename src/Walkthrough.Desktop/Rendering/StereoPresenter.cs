using System.Numerics;
using Raylib_cs;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Puts the world on the screen in one of the display devices: none (one plain view), split (one
/// image per eye side by side) or cardboard (one image per eye, pre-distorted for a phone
/// viewer's lenses). Eye images are render textures of half the window each, remade on resize.
/// Each view (each eye in stereo) is projected with the view's aspect, the camera's. With antialiasing the scene of
/// each view is drawn into a multisampled target and resolved (into the eye image, or the window in the plain view)
/// before the text and the lens pass, which are drawn once per pixel.
/// </summary>
public sealed class StereoPresenter : IDisposable
{
    private readonly SceneRenderer renderer;
    private readonly DisplayService display;
    private readonly DistortionShader distortion = new();
    private RenderTexture2D leftEye, rightEye;
    private const int TextureMinFilter = 0x2801, LinearMipmapNearest = 0x2701;
    private bool haveEyes, eyesMipmapped;
    private int textureWidth, textureHeight;
    private readonly MultisampledTarget? multisampled;
    private bool multisampledFailed;

    /// <summary>A presenter drawing the scene with <paramref name="samples"/> samples per pixel (1: no antialiasing).</summary>
    public StereoPresenter(SceneRenderer renderer, DisplayService display, int samples = 1)
    {
        this.renderer = renderer;
        this.display = display;
        if (samples > 1) multisampled = new MultisampledTarget(samples);
    }

    /// <summary>Samples per pixel the scene is drawn with (1 when antialiasing is off, or its target could not be made).</summary>
    public int Samples => multisampled != null && !multisampledFailed ? multisampled.Samples : 1;

    /// <summary>Why antialiasing stopped (its target could not be made), once; null otherwise.</summary>
    public string? Problem { get; private set; }

    /// <summary>The least height of a lens view's eye image, pixels: a lower window's eye images are drawn at this height and scaled down to its halves.</summary>
    public const int MinEyeHeight = 720;

    /// <summary>Width of one eye's image in pixels (the window's width when plain; in the viewer mode at least its half's, more in a window under <see cref="MinEyeHeight"/> high).</summary>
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
            Camera3D cam = WorldToGl.Camera(view.Position, view.Rotation, view.FieldOfView);
            if (BeginMultisampled(w, h))
            {
                Raylib.ClearBackground(background);
                DrawScene(cam, view, w, h);
                multisampled!.EndInto(0);
            }
            else
            {
                Raylib.ClearBackground(background);
                DrawScene(cam, view, w, h);
            }
            overlay?.DrawInView(0, cam, view.AspectFor(w, h), w, h, TextSafeArea.For(device, 0, w, h, profile));
            return;
        }
        int eyeW = Math.Max(1, w / 2), eyeH = Math.Max(1, h);
        if (device == DisplayDevice.Split)
        {
            PresentSplit(view, eyeSeparation, background, overlay, w, h, eyeW, eyeH, profile);
            return;
        }
        int halfW = eyeW, halfH = eyeH;
        // A small window's eye images are drawn larger than its halves: text has a smallest size it can be drawn at,
        // and in an image of at least MinEyeHeight pixels it keeps its proportion to the scene.
        float supersample = halfH < MinEyeHeight ? (float)MinEyeHeight / halfH : 1f;
        eyeW = Math.Max(1, (int)MathF.Round(halfW * supersample));
        eyeH = Math.Max(1, (int)MathF.Round(halfH * supersample));
        EnsureEyes(eyeW, eyeH);
        bool lens = device == DisplayDevice.Cardboard;
        Vec3 right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        float half = eyeSeparation * 0.5f;
        for (int eye = 0; eye < 2; eye++)
        {
            Vec3 position = view.Position + right * (eye == 0 ? -half : half);
            Camera3D cam = WorldToGl.Camera(position, view.Rotation, view.FieldOfView);
            RenderTexture2D target = eye == 0 ? leftEye : rightEye;
            if (BeginMultisampled(eyeW, eyeH))
            {
                Raylib.ClearBackground(background);
                DrawScene(cam, view, eyeW, eyeH);
                multisampled!.EndInto(target.Id);
                Raylib.BeginTextureMode(target);
            }
            else
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(background);
                DrawScene(cam, view, eyeW, eyeH);
            }
            overlay?.DrawInView(eye, cam, view.AspectFor(eyeW, eyeH), eyeW, eyeH, TextSafeArea.For(device, eye, eyeW, eyeH, profile));
            Raylib.EndTextureMode();
        }
        if (lens) MipmapEyes();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, eyeW, -eyeH);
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

    /// <summary>
    /// Split screen: each eye is drawn straight into its half of the window (a viewport of its own), as its image would be
    /// copied there unchanged; no eye image is made or copied. With antialiasing each eye's samples are resolved into its half.
    /// </summary>
    private void PresentSplit(in ViewPose view, float eyeSeparation, Raylib_cs.Color background, IViewOverlay? overlay, int w, int h, int eyeW, int eyeH, ViewerProfile profile)
    {
        EyeWidth = eyeW;
        EyeHeight = eyeH;
        Raylib.ClearBackground(background);
        Vec3 right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        float half = eyeSeparation * 0.5f;
        for (int eye = 0; eye < 2; eye++)
        {
            Vec3 position = view.Position + right * (eye == 0 ? -half : half);
            Camera3D cam = WorldToGl.Camera(position, view.Rotation, view.FieldOfView);
            int left = eye * eyeW;
            if (BeginMultisampled(eyeW, eyeH))
            {
                Raylib.ClearBackground(background);
                DrawScene(cam, view, eyeW, eyeH);
                multisampled!.EndInto(0, left);
                InRegion(left, eyeW, eyeH);
            }
            else
            {
                InRegion(left, eyeW, eyeH);
                DrawScene(cam, view, eyeW, eyeH);
            }
            overlay?.DrawInView(eye, cam, view.AspectFor(eyeW, eyeH), eyeW, eyeH, TextSafeArea.For(DisplayDevice.Split, eye, eyeW, eyeH, profile));
        }
        InRegion(0, w, h);
    }

    /// <summary>Draws from here on into the window's columns from <paramref name="left"/>, <paramref name="width"/> × <paramref name="height"/> pixels, as into an image of that size.</summary>
    private static void InRegion(int left, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(left, 0, width, height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
    }

    /// <summary>Begins drawing into the multisampled target when antialiasing is on; false (draw as usual) when it is off or its target cannot be made, which is told once.</summary>
    private bool BeginMultisampled(int width, int height)
    {
        if (multisampled == null || multisampledFailed) return false;
        if (multisampled.Begin(width, height)) return true;
        multisampledFailed = true;
        Problem = $"a multisampled image of {width}x{height} with {multisampled.Samples} samples could not be made; the scene is drawn without antialiasing";
        return false;
    }

    /// <summary>Draws the world into the current target of width × height pixels, projected with the view's aspect.</summary>
    private void DrawScene(in Camera3D cam, in ViewPose view, int width, int height)
    {
        float aspect = view.AspectFor(width, height);
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(cam);
        // The 3D mode projects with the target's own aspect; the camera's may differ (a camera given an aspect of its own).
        Rlgl.SetMatrixProjection(WorldToGl.Projection(cam.FovY, aspect, view.NearClip, view.FarClip));
        renderer.DrawWorld(cam, aspect, view.NearClip, view.FarClip, height);
        renderer.DrawDebugLines();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The lenses' warp shows the outer part of each eye image smaller than it was drawn (up to about half as large);
    /// sampled from the full image alone, fine detail there (floor tiles, grilles) flickers as the head moves. So each
    /// frame the eye images get their smaller copies, and the warp reads the copy nearest the size it shows (one copy
    /// per point, not a blend of two: a software renderer pays for every lookup).
    /// </summary>
    private void MipmapEyes()
    {
        if (!eyesMipmapped)
        {
            // The warp shrinks the middle by about 1.5 (the fit of the far edge) and enlarges the rim: the half-size copy is
            // all it samples, and the smaller ones (eight more draws a frame on a software renderer) are not made.
            GlCalls.LimitMipmapLevels(leftEye.Texture.Id, 1);
            GlCalls.LimitMipmapLevels(rightEye.Texture.Id, 1);
        }
        Raylib.GenTextureMipmaps(ref leftEye.Texture);
        Raylib.GenTextureMipmaps(ref rightEye.Texture);
        if (eyesMipmapped) return;
        // Set directly: the window library's own filter call leaves a render texture's copies unused.
        Rlgl.TextureParameters(leftEye.Texture.Id, TextureMinFilter, LinearMipmapNearest);
        Rlgl.TextureParameters(rightEye.Texture.Id, TextureMinFilter, LinearMipmapNearest);
        eyesMipmapped = true;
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
        eyesMipmapped = false;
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
        multisampled?.Dispose();
        distortion.Dispose();
    }
}
