using Raylib_cs;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Files;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The native window: draws each frame of the runtime (scene, stereo, overlays), handles the
/// window's own keys (F1 help, F2 plot, F3 debug lines, ` log, F12 screenshot, Tab cursor) and
/// writes screenshots. Only constructed when the program has a window.
/// </summary>
public sealed class HostWindow : IDisposable
{
    private readonly Runtime runtime;
    private readonly SceneRenderer renderer;
    private readonly StereoPresenter presenter;
    private readonly Hud hud = new();
    private readonly HelpOverlay help;
    private readonly LogOverlay logOverlay;
    private readonly PlotOverlay plot = new();
    private readonly ViewDecorations decorations;
    private readonly SliderRowsOverlay sliderRows;
    private readonly AdOverlay ad;
    private bool quitAsked;
    private readonly List<Walkthrough.Platform.Pointer.BaseInputModule> modules = new();
    private System.Numerics.Vector2 pressedAt;
    private float dragDistance;
    private string? pendingScreenshot;
    private int screenshotNumber;

    public HostWindow(HostSettings settings, Runtime runtime, LogOverlay logOverlay)
    {
        this.runtime = runtime;
        this.logOverlay = logOverlay;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, "VR Walkthrough");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(320, 240);
        renderer = new SceneRenderer(runtime);
        presenter = new StereoPresenter(renderer, settings.Viewer);
        help = new HelpOverlay(settings.WalkInPlaceKey, settings.GyroscopeToggleKey);
        decorations = new ViewDecorations(new UiOverlay(runtime));
        sliderRows = new SliderRowsOverlay(runtime);
        ad = new AdOverlay(runtime);
        // Escape closes an interstitial first; only then does it quit (handled in HandleKeys).
        Raylib.SetExitKey(KeyboardKey.Null);
        UpdateScreen();
    }

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested => quitAsked || Raylib.WindowShouldClose();

    /// <summary>Real seconds the last frame took.</summary>
    public float RealFrameTime => Raylib.GetFrameTime();

    /// <summary>The display device drawn: "", "split" or "cardboard".</summary>
    public string Device { get; set; } = "";

    /// <summary>Distance between the two eye cameras in metres (stereo only).</summary>
    public float EyeSeparation { get; set; } = 0.064f;

    /// <summary>The tracking mode shown in the HUD.</summary>
    public string TrackingLabel { get; set; } = "mouse";

    /// <summary>Whether the mouse cursor is captured (hidden and held in the window) while looking with the mouse.</summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>Where the world is seen from this frame.</summary>
    public ViewPose View { get; set; } = new(new Vec3(0, 1.6f, 0), Quat.Identity, 60f, 0.05f, 1000f);

    /// <summary>The eye image size of the last frame, pixels.</summary>
    public int EyeWidth => presenter.EyeWidth;
    public int EyeHeight => presenter.EyeHeight;

    public ViewDecorations Decorations => decorations;

    /// <summary>Whether the user is dragging an overlay slider (the mouse is taken by it).</summary>
    public bool DraggingSlider => sliderRows.Dragging;
    public PlotOverlay Plot => plot;

    /// <summary>Captures or frees the cursor.</summary>
    public void CaptureCursor(bool capture)
    {
        if (capture == CursorCaptured) return;
        if (capture) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        CursorCaptured = capture;
    }

    /// <summary>Asks for a screenshot of the next drawn frame at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>The window's own keys, read from this frame's input snapshot.</summary>
    public void HandleKeys(InputService input)
    {
        if (ad.Showing)
        {
            if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space) || input.GetMouseButtonDown(0))
                runtime.Ads.CloseInterstitial();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape)) quitAsked = true;
        HandleClick(input);
        if (input.GetKeyDown(KeyCode.F1)) help.Visible = !help.Visible;
        if (input.GetKeyDown(KeyCode.F2)) plot.Visible = !plot.Visible;
        if (input.GetKeyDown(KeyCode.F3)) presenter.ShowDebugLines = !presenter.ShowDebugLines;
        if (input.GetKeyDown(KeyCode.BackQuote)) logOverlay.Visible = !logOverlay.Visible;
        if (input.GetKeyDown(KeyCode.F12))
        {
            screenshotNumber++;
            RequestScreenshot(Path.GetFullPath($"walkthrough-{DateTime.Now:yyyyMMdd-HHmmss}-{screenshotNumber}.png"));
        }
    }

    /// <summary>A left click that did not drag (a drag looks around) clicks the screen button under the mouse, in the eye image it falls on, or else the world button on the object under it.</summary>
    private void HandleClick(InputService input)
    {
        if (input.GetMouseButtonDown(0))
        {
            // Where the button went down: capturing the cursor for looking moves it to the window's centre.
            pressedAt = input.MousePosition;
            dragDistance = 0f;
        }
        if (input.GetMouseButton(0)) dragDistance += input.MouseDelta.Length();
        if (!input.GetMouseButtonUp(0) || dragDistance > 6f || sliderRows.Dragging) return;
        System.Numerics.Vector2 mouse = pressedAt;
        bool stereo = Device.Length > 0 && presenter.EyeWidth > 0;
        StereoTargetEye eye = StereoTargetEye.None;
        if (stereo)
        {
            eye = mouse.X < presenter.EyeWidth ? StereoTargetEye.Left : StereoTargetEye.Right;
            mouse.X %= presenter.EyeWidth;
        }
        runtime.Display.GetViewPixelSize(out int viewW, out int viewH);
        var viewport = new System.Numerics.Vector2(mouse.X / viewW, mouse.Y / viewH);
        bool gaze = GazeModuleActive();
        Button? under = FrontScreenButton(viewport);
        if (under != null)
        {
            // The gaze pointer already clicked the button at the view's centre when the button went down.
            if (!(gaze && ReferenceEquals(under, FrontScreenButton(new System.Numerics.Vector2(0.5f, 0.5f))))) runtime.Ui.ClickScreenPoint(viewport);
            return;
        }
        // Not a screen button: a world button on the object under the mouse.
        Camera? camera = runtime.Display.MainCamera;
        if (camera == null) return;
        Walkthrough.Platform.Ray ray = stereo ? camera.EyePointToRay(mouse, eye) : camera.ScreenPointToRay(mouse);
        if (!runtime.Physics.Raycast(ray, out Walkthrough.Platform.Physics.RaycastHit hit, camera.FarClip)) return;
        if (gaze && runtime.Physics.Raycast(camera.ViewportPointToRay(new Vec3(0.5f, 0.5f, 0f)), out Walkthrough.Platform.Physics.RaycastHit centre, camera.FarClip)
            && ReferenceEquals(centre.SceneObject, hit.SceneObject)) return;
        runtime.Ui.ClickObject(hit.SceneObject);
    }

    /// <summary>The front-most (last switched on) interactable screen button at a viewport point, or null.</summary>
    private Button? FrontScreenButton(System.Numerics.Vector2 viewport)
    {
        IReadOnlyList<Button> buttons = runtime.Ui.Buttons;
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            Button b = buttons[i];
            if (b.ScreenSpace && b.Interactable && b.IsActiveAndEnabled && b.Contains(viewport)) return b;
        }
        return null;
    }

    /// <summary>Whether an event system with an input module runs in the scene (the gaze pointer then clicks on Fire1 itself).</summary>
    private bool GazeModuleActive()
    {
        modules.Clear();
        runtime.Scene.FindComponents(modules);
        bool any = false;
        for (int i = 0; i < modules.Count && !any; i++) any = modules[i].IsActiveAndEnabled;
        modules.Clear();
        return any;
    }

    /// <summary>Draws one frame; called from the runtime's drawing step.</summary>
    public void Draw()
    {
        UpdateScreen();
        Raylib.BeginDrawing();
        renderer.BeginFrame();
        presenter.Present(Device, View, EyeSeparation, Colors.ToRaylib(runtime.Scene.Settings.BackgroundColor), decorations);
        runtime.Display.EyeTextureWidth = presenter.EyeWidth;
        runtime.Display.EyeTextureHeight = presenter.EyeHeight;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        sliderRows.Draw(h, runtime.Input.MousePosition, runtime.Input.GetMouseButton(0), !CursorCaptured);
        hud.Draw(RealFrameTime, TrackingLabel, Device);
        plot.Draw(w, h);
        logOverlay.Draw(w, h);
        help.Draw(w, h);
        ad.Draw(w, h);
        if (pendingScreenshot != null)
        {
            WriteScreenshot(pendingScreenshot);
            pendingScreenshot = null;
        }
        Raylib.EndDrawing();
    }

    private void WriteScreenshot(string path)
    {
        // 2D drawing is batched until EndDrawing; flush it so the overlays are in the picture.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            OutputFile.Write(path, (string temporary) =>
            {
                if (!Raylib.ExportImage(image, temporary)) throw new IOException("the image library could not write it");
            });
            runtime.Log.Info($"Screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Screenshot: '{path}' could not be written ({e.Message}); no screenshot saved.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void UpdateScreen()
    {
        runtime.Screen.Width = Raylib.GetRenderWidth();
        runtime.Screen.Height = Raylib.GetRenderHeight();
    }

    public void Dispose()
    {
        ad.Dispose();
        presenter.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
