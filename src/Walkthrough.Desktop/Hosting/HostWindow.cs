using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Core.Files;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The native window: draws each frame of the runtime (scene, stereo, overlays), hands the frame's input to the
/// window's own keys (<see cref="HostKeys"/>), keeps the help's list of controls up to date (<see cref="HostControls"/>)
/// and writes screenshots. Only constructed when the program has a window.
/// </summary>
public sealed class HostWindow : IDisposable
{
    private readonly Runtime runtime;
    private readonly SceneRenderer renderer;
    private readonly StereoPresenter presenter;
    private readonly HelpOverlay help;
    private readonly ViewDecorations decorations;
    private readonly HostKeys keys;
    private readonly HostControls controls;
    private readonly TrackingMode tracking;
    // What the help's list was built for: it is built again when one of these changes while it shows.
    private Scene? helpScene;
    private string? helpTracking, helpWalker;
    private DisplayDevice helpDevice;
    private bool helpShown;
    private readonly SliderRowsOverlay sliderRows;
    private readonly AdOverlay ad;
    private string? pendingScreenshot;
    private Scene? hudScene;
    private int screenshotNumber;

    public HostWindow(HostSettings settings, Runtime runtime, LogOverlay logOverlay)
    {
        this.runtime = runtime;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, "VR Walkthrough");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(320, 240);
        renderer = new SceneRenderer(runtime) { StaticBatching = settings.StaticBatching, ViewCulling = settings.ViewCulling };
        presenter = new StereoPresenter(renderer, runtime.Display);
        help = new HelpOverlay();
        decorations = new ViewDecorations(new UiOverlay(runtime), new Hud(), help, new PlotOverlay(), logOverlay, new ComfortVignette(settings.ComfortVignette));
        keys = new HostKeys(runtime, help, decorations.Plot, logOverlay, NextScreenshotPath, "the working folder");
        controls = new HostControls(keys, settings.WalkInPlaceKeyCode, settings.GyroscopeToggleKeyCode);
        tracking = settings.TrackingMode;
        sliderRows = new SliderRowsOverlay(runtime);
        ad = new AdOverlay(runtime);
        // Escape is the way back (HostKeys), not the window library's exit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        UpdateScreen();
    }

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested => keys.QuitAsked || Raylib.WindowShouldClose();

    /// <summary>Real seconds the last frame took.</summary>
    public float RealFrameTime => Raylib.GetFrameTime();

    /// <summary>The display device drawn.</summary>
    public DisplayDevice Device { get; set; }

    /// <summary>Distance between the two eye cameras in metres (stereo only).</summary>
    public float EyeSeparation { get; set; } = ViewerProfile.DefaultEyeSeparation;

    /// <summary>The tracking in force, as the status line names it.</summary>
    public string TrackingLabel { get; set; } = "mouse camera";

    /// <summary>The walker chosen, as the status line names it; "" in scenes without a choice.</summary>
    public string WalkerLabel { get; set; } = "";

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
    public PlotOverlay Plot => decorations.Plot;

    /// <summary>Captures or frees the cursor.</summary>
    public void CaptureCursor(bool capture)
    {
        if (capture == CursorCaptured) return;
        if (capture) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        CursorCaptured = capture;
    }

    /// <summary>What screenshots must not be written over or into (the run's inputs, the model's files, the user's scene folder); nothing when null.</summary>
    public OutputGuard? Outputs { get; set; }

    /// <summary>Why the last screenshot asked for could not be written, or null when it was (or none was asked for).</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>Resizes the window to <paramref name="width"/> x <paramref name="height"/> pixels (as dragging its border does).</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Asks for a screenshot of the next drawn frame at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>The window's own keys, read from this frame's input snapshot; a screenshot asked for is taken with the next drawn frame.</summary>
    public void HandleKeys(InputService input)
    {
        keys.Handle(input);
        if (keys.TakeScreenshotRequest() is { } path) RequestScreenshot(path);
    }

    /// <summary>The next F12 screenshot's file: the time and a running number, in the working folder.</summary>
    private string NextScreenshotPath()
    {
        screenshotNumber++;
        return Path.GetFullPath($"walkthrough-{DateTime.Now:yyyyMMdd-HHmmss}-{screenshotNumber}.png");
    }

    /// <summary>Builds the help's list again when it opens, or while it shows when the scene, its tracking, its walker or the display changed.</summary>
    private void RefreshHelp()
    {
        bool changed = !ReferenceEquals(helpScene, runtime.Scene) || !ReferenceEquals(helpTracking, TrackingLabel)
            || !ReferenceEquals(helpWalker, WalkerLabel) || helpDevice != Device;
        bool opened = help.Visible && !helpShown;
        helpShown = help.Visible;
        if (!help.Visible || (!changed && !opened)) return;
        helpScene = runtime.Scene;
        helpTracking = TrackingLabel;
        helpWalker = WalkerLabel;
        helpDevice = Device;
        help.SetControls(controls.For(runtime, tracking));
    }

    /// <summary>Draws one frame; called from the runtime's drawing step.</summary>
    public void Draw()
    {
        UpdateScreen();
        if (!ReferenceEquals(hudScene, runtime.Scene))
        {
            hudScene = runtime.Scene;
            decorations.Hud.Renew();
        }
        RefreshHelp();
        decorations.Hud.Update(RealFrameTime, runtime.Time.FrameTime, TrackingLabel, WalkerLabel, DisplayLabel(Device), passing: Device == DisplayDevice.Cardboard, hold: help.Visible);
        Raylib.BeginDrawing();
        renderer.BeginFrame();
        presenter.Present(Device, View, EyeSeparation, Colors.ToRaylib(runtime.Scene.Settings.BackgroundColor), decorations);
        runtime.Display.EyeTextureWidth = presenter.EyeWidth;
        runtime.Display.EyeTextureHeight = presenter.EyeHeight;
        // Screen buttons are hit where they are drawn: in the eye's text area.
        runtime.Display.ScreenUiArea = ScreenUiAreaOf(Device, presenter.EyeWidth, presenter.EyeHeight, runtime.Display.Viewer);
        runtime.Display.ViewArea = ViewAreaOf(Device, presenter.EyeWidth, presenter.EyeHeight, runtime.Display.Viewer);
        runtime.Display.ScreenUiMiddle = 0.5f;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        sliderRows.Draw(h, runtime.Input.MousePosition, runtime.Input.GetMouseButton(0), !CursorCaptured);
        if (sliderRows.Dragging) runtime.Ui.CancelMouseClick();
        ad.Draw(w, h, Device, runtime.Display.Viewer);
        if (pendingScreenshot != null)
        {
            WriteScreenshot(pendingScreenshot);
            pendingScreenshot = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>The display's screen UI area (<see cref="DisplayService.ScreenUiArea"/>) for views of <paramref name="width"/> × <paramref name="height"/> pixels: the left eye's text area below the status line's band, in its viewport units.</summary>
    public static System.Numerics.Vector4 ScreenUiAreaOf(DisplayDevice device, int width, int height, ViewerProfile viewer) =>
        Viewport(Hud.SceneArea(TextSafeArea.For(device, 0, width, height, viewer)), width, height);

    /// <summary>The display's view area (<see cref="DisplayService.ViewArea"/>): the left eye's whole text area in its viewport units.</summary>
    public static System.Numerics.Vector4 ViewAreaOf(DisplayDevice device, int width, int height, ViewerProfile viewer) =>
        Viewport(TextSafeArea.For(device, 0, width, height, viewer), width, height);

    private static System.Numerics.Vector4 Viewport(in TextSafeArea a, int width, int height) =>
        new(a.X / width, a.Y / height, a.Width / width, a.Height / height);

    /// <summary>A display device as the status line and the menu name it.</summary>
    public static string DisplayLabel(DisplayDevice device) => device switch
    {
        DisplayDevice.Cardboard => "viewer (lenses)",
        DisplayDevice.Split => "split screen",
        _ => "plain view",
    };

    private void WriteScreenshot(string path)
    {
        // 2D drawing is batched until EndDrawing; flush it so the overlays are in the picture.
        Rlgl.DrawRenderBatchActive();
        if (Outputs?.Problem(path) is { } conflict)
        {
            ScreenshotProblem = conflict;
            runtime.Log.Error($"Screenshot: {conflict}; no screenshot saved.");
            return;
        }
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            OutputFile.Write(path, (string temporary) =>
            {
                if (!Raylib.ExportImage(image, temporary)) throw new IOException("the image library could not write it");
            });
            runtime.Log.Info($"Screenshot written to {path}");
            ScreenshotProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotProblem = $"'{path}' could not be written ({e.Message})";
            runtime.Log.Error($"Screenshot: {ScreenshotProblem}; no screenshot saved.");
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
