/*
 * Fills one window with a fixed grid of textured primitives and times two ways of drawing it: the
 * scene renderer driven through the stereo presenter, and a hand-written loop over arrays of
 * meshes, matrices and colours worked out beforehand. Run builds the scene, steps the runtime
 * once, prepares both sides from the same camera pose, and then lets them take turns within each
 * round. The local function DrawBare issues the hand-written draws for whichever camera it is
 * given, once per frame in the plain view and once per eye in stereo. Frame times collect in two
 * lists, which Median and Figures.BlockSpread reduce to the figures in Result. GPU resources
 * belong to the window, so they must be released before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Bench;

/// <summary>
/// Frame time of the scene renderer on a scene of many primitives against a bare Raylib loop that
/// draws the same meshes with the same shader and precomputed matrices, in one window opened as the program opens its
/// own (its options and antialiasing; vertical sync off), in alternating rounds; both sides draw the program's status
/// line over the view. Needs a display (run under xvfb-run on a server).
/// </summary>
public static class RenderBenchmark
{
    /// <summary>Median frame times in microseconds of the renderer and of the bare loop.</summary>
    public readonly record struct Result(int Objects, int Width, int Height, DisplayDevice Device, double RendererMedian, double BareMedian, double RendererAllocatedPerFrame, int Samples, double RendererSpread, double BareSpread)
    {
        /// <summary>
        /// Above 1 the renderer is slower than the bare loop: medians of 3000 and 2000 microseconds
        /// give 1.5.
        /// </summary>
        public double Ratio => RendererMedian / BareMedian;
    }

    /// <summary>
    /// Runs <paramref name="rounds"/> rounds of <paramref name="framesPerRound"/> frames of each loop in a window of
    /// width × height pixels, for the display device <paramref name="device"/>: in stereo the bare loop
    /// draws each eye into an image of half the window and puts the two on the screen (through the lens shader for
    /// the viewer), as the presenter does.
    /// </summary>
    public static unsafe Result Run(int objects = 500, int width = 1280, int height = 720, int rounds = 6, int framesPerRound = 150, DisplayDevice device = DisplayDevice.None)
    {
        var settings = new HostSettings { Width = width, Height = height, VSync = false };
        // Opened before the try block, so the finally closes only a window whose opening did not
        // throw.
        HostWindow.OpenNative(settings, "renderer benchmark");
        try
        {
            // This one count goes to both the presenter and the bare loop's target, so neither
            // side gains by drawing with fewer samples.
            int samples = HostWindow.SamplesFor(settings, out _);
            var runtime = new Runtime(new RuntimeOptions().AddPlatform());
            Scene scene = runtime.NewScene("bench");
            SceneObject cam = scene.CreateObject("Camera");
            cam.Tag = DisplayService.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vec3(0f, 6f, -14f);
            cam.Transform.Rotation = Walkthrough.Core.Mathematics.Rotation.Euler(20f, 0f, 0f);
            PrimitiveType[] kinds = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Cube };
            string?[] textures = { null, "checker", null, "noise", "tiles" };
            // The fixed seed gives the same heights, turns, sizes and colours on every run. Adding
            // or reordering a draw from it below changes the whole scene, and figures from before
            // and after are then no longer comparable.
            var random = new Random(7);
            for (int i = 0; i < objects; i++)
            {
                SceneObject o = Primitives.Create(scene, kinds[i % kinds.Length], "Object" + i);
                // Rows of 25 at 1.2 m spacing: object 0 stands at x = -14.4, z = 0, and object 499
                // at x = 14.4, z = 22.8.
                o.Transform.Position = new Vec3((i % 25 - 12) * 1.2f, (float)random.NextDouble() * 2f, (i / 25) * 1.2f);
                o.Transform.Rotation = Walkthrough.Core.Mathematics.Rotation.Euler(0f, random.Next(360), 0f);
                o.Transform.LocalScale = new Vec3(0.6f, 0.6f + (float)random.NextDouble(), 0.6f);
                Renderer r = o.GetComponent<Renderer>()!;
                r.Color = new Walkthrough.Core.Mathematics.Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
                // Kinds and textures both have five entries, so they stay paired: every sphere is
                // "checker", every capsule "noise", and cubes alternate between plain and "tiles".
                r.Texture = textures[i % textures.Length];
            }
            // The single step of the world; the timed loops below never step it, so the figures
            // cover drawing and not simulation.
            runtime.Step(1f / 60f);

            using var renderer = new SceneRenderer(runtime);
            using var presenter = new StereoPresenter(renderer, runtime.Display, samples);
            var status = new Hud();
            // Both sides draw through this same instance and the same status line, so overlay cost
            // falls on each alike.
            var decorations = new ViewDecorations(new UiOverlay(runtime), status, new HelpOverlay(), new PlotOverlay(), new LogOverlay(), new ComfortVignette(0f));
            // Null at one sample per pixel; the bare loop then draws straight into the window or
            // the eye image.
            using var bareTarget = samples > 1 ? new MultisampledTarget(samples) : null;
            Camera camera = runtime.Display.MainCamera!;
            var view = ViewPose.Of(camera);
            var background = new Raylib_cs.Color(140, 180, 220, 255);

            // The bare loop: the same meshes, shader and colours, matrices computed once.
            var meshes = new MeshLibrary();
            var shader = new LitShader();
            shader.SetScene(scene.Settings);
            Material material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Shader;
            var bareMeshes = new Mesh[objects];
            var bareMatrices = new Matrix4x4[objects];
            var bareColors = new Raylib_cs.Color[objects];
            var bareTextures = new Texture2D[objects];
            var bareModes = new LitShader.TextureMode[objects];
            var bareScales = new Vector3[objects];
            var textureCache = new TextureCache(runtime);
            var renderers = new List<Renderer>();
            // The arrays above have one slot per created object, so the scene must not yield more
            // renderers than that.
            scene.FindComponents(renderers);
            for (int i = 0; i < renderers.Count; i++)
            {
                meshes.TryGet(renderers[i].Primitive, out bareMeshes[i]);
                bareMatrices[i] = WorldToGl.Model(renderers[i].Transform.LocalToWorld);
                bareColors[i] = Colors.ToRaylib(renderers[i].Color);
                bareScales[i] = renderers[i].Transform.LossyScale;
                // Renderers without a texture, or whose texture can't be had, keep the default
                // mode and an empty texture.
                if (renderers[i].Texture is string name && textureCache.TryGet(name, renderers[i], out bareTextures[i], out _))
                    bareModes[i] = LitShader.TextureMode.PerMetre;
            }
            Camera3D glCamera = WorldToGl.Camera(view.Position, view.Rotation, view.FieldOfView);

            // The bare stereo loop: an image per eye of half the window, from eye cameras half the separation to each side.
            ViewerProfile profile = runtime.Display.Viewer;
            // Taken for the left eye and used for both. The aspect is that of half the window: 640
            // / 720, about 0.89, at the default size.
            float lensField = LensGeometry.For(profile, StereoTargetEye.Left, (float)(width / 2) / height).VerticalFieldOfView;
            const float eyeSeparation = 0.064f;
            bool lens = device == DisplayDevice.Cardboard;
            int eyeWidth = width / 2;
            var distortion = new DistortionShader();
            var eyes = new RenderTexture2D[2];
            var eyeCameras = new Camera3D[2];
            // The device test in the condition leaves the eye images unmade in the plain view; the
            // unloading at the end makes the same test.
            for (int eye = 0; eye < 2 && device != DisplayDevice.None; eye++)
            {
                eyes[eye] = Raylib.LoadRenderTexture(eyeWidth, height);
                Raylib.SetTextureFilter(eyes[eye].Texture, TextureFilter.Bilinear);
                // Moves the eye along the view's own right axis, 0.032 m to the left for eye 0 and
                // to the right for eye 1.
                Vec3 side = Vector3.Transform(Vector3.UnitX, view.Rotation) * (eye == 0 ? -eyeSeparation / 2 : eyeSeparation / 2);
                eyeCameras[eye] = WorldToGl.Camera(view.Position + side, view.Rotation, lens ? lensField : view.FieldOfView);
            }

            void DrawBare(in Camera3D camera)
            {
                // Must come before BeginMode3D, which builds the projection from the clip planes
                // in force at that moment.
                Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
                Raylib.BeginMode3D(camera);
                shader.SetViewPosition(camera.Position);
                for (int i = 0; i < renderers.Count; i++)
                {
                    shader.SetObject(bareModes[i], 1f, false, bareScales[i]);
                    // One material serves all objects, so its texture and colour are rewritten
                    // before each draw.
                    material.Maps[(int)MaterialMapIndex.Albedo].Texture = bareTextures[i];
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = bareColors[i];
                    Raylib.DrawMesh(bareMeshes[i], material, bareMatrices[i]);
                }
                Raylib.EndMode3D();
            }

            // Sized for every measured frame, so adding a sample doesn't grow the list and count
            // as allocation by the renderer.
            var sceneSamples = new List<double>(rounds * framesPerRound);
            var bareSamples = new List<double>(rounds * framesPerRound);
            long allocated = 0;
            // One round more than asked for: round 0 warms up both sides and is not recorded.
            for (int round = 0; round < rounds + 1; round++)
            {
                bool measured = round > 0;
                // Counts this thread's managed allocations across the renderer's half of the
                // round, including those of the status line and overlays.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < framesPerRound; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.BeginFrame();
                    status.Update(0.016f, 0.016f, "mouse camera", "", HostWindow.DisplayLabel(device), passing: false, hold: false);
                    presenter.Present(device, view, eyeSeparation, background, decorations);
                    // Inside the timed span, as on the bare side, so the buffer swap is part of
                    // both figures.
                    Raylib.EndDrawing();
                    if (measured) sceneSamples.Add(FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0));
                }
                if (measured) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                for (int f = 0; f < framesPerRound; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    status.Update(0.016f, 0.016f, "mouse camera", "", HostWindow.DisplayLabel(device), passing: false, hold: false);
                    if (device == DisplayDevice.None)
                    {
                        // If the multisampled target can't begin, the frame is drawn without it in
                        // the branch below.
                        if (bareTarget != null && bareTarget.Begin(width, height))
                        {
                            Raylib.ClearBackground(background);
                            DrawBare(glCamera);
                            bareTarget.EndInto(0);
                        }
                        else
                        {
                            Raylib.ClearBackground(background);
                            DrawBare(glCamera);
                        }
                        // Drawn after the multisampled image has been resolved into the window
                        // (target 0), so the overlays lie on top of it.
                        decorations.DrawInView(0, glCamera, (float)width / height, width, height, TextSafeArea.For(device, 0, width, height, profile));
                    }
                    else
                    {
                        for (int eye = 0; eye < 2; eye++)
                        {
                            if (bareTarget != null && bareTarget.Begin(eyeWidth, height))
                            {
                                Raylib.ClearBackground(background);
                                DrawBare(eyeCameras[eye]);
                                bareTarget.EndInto(eyes[eye].Id);
                                // EndInto has put the resolved view in the eye image; it is bound
                                // again for the overlays. Both branches leave texture mode on, and
                                // the one EndTextureMode below ends it.
                                Raylib.BeginTextureMode(eyes[eye]);
                            }
                            else
                            {
                                Raylib.BeginTextureMode(eyes[eye]);
                                Raylib.ClearBackground(background);
                                DrawBare(eyeCameras[eye]);
                            }
                            decorations.DrawInView(eye, eyeCameras[eye], (float)eyeWidth / height, eyeWidth, height, TextSafeArea.For(device, eye, eyeWidth, height, profile));
                            Raylib.EndTextureMode();
                        }
                        Raylib.ClearBackground(Raylib_cs.Color.Black);
                        for (int eye = 0; eye < 2; eye++)
                        {
                            if (lens)
                            {
                                // Shader mode is opened and closed per eye because ending it
                                // flushes the queued quad; otherwise the left image could be drawn
                                // with the right eye's settings.
                                Raylib.BeginShaderMode(distortion.Shader);
                                distortion.SetEye(profile, eye, (float)eyeWidth / height);
                            }
                            // The negative source height flips the image, since render textures
                            // are stored bottom row first. Eye 1 lands at x = eyeWidth, the right
                            // half.
                            Raylib.DrawTexturePro(eyes[eye].Texture, new Rectangle(0, 0, eyeWidth, -height), new Rectangle(eye * eyeWidth, 0, eyeWidth, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
                            if (lens) Raylib.EndShaderMode();
                        }
                    }
                    Raylib.EndDrawing();
                    if (measured) bareSamples.Add(FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0));
                }
            }
            for (int eye = 0; eye < 2; eye++) if (device != DisplayDevice.None) Raylib.UnloadRenderTexture(eyes[eye]);
            // Released here while the window's graphics context still exists; the using variables
            // above are likewise disposed on leaving the try block, before the finally closes the
            // window.
            distortion.Dispose();
            textureCache.Dispose();
            meshes.Dispose();
            shader.Dispose();
            // Must precede the Median calls, which sort these lists in place and lose the order in
            // which the frames were timed.
            double rendererSpread = Figures.BlockSpread(sceneSamples), bareSpread = Figures.BlockSpread(bareSamples);
            return new Result(objects, width, height, device, Median(sceneSamples), Median(bareSamples), (double)allocated / (rounds * framesPerRound), samples, rendererSpread, bareSpread);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Sorts the caller's list. With an even count it takes the upper of the two middle values:
    /// index 450 of 900 samples. An empty list throws, so rounds and framesPerRound must be at
    /// least 1.
    /// </summary>
    private static double Median(List<double> samples)
    {
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
