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
    private readonly NativeText progressTitle = new(256);
    private readonly NativeText progressLine = new(192);
    private string? shownFile;
    private readonly string? screenshotFolder;
    private Scene? hudScene;
    private int screenshotNumber;

    /// <summary>The window's title.</summary>
    public const string Title = "VR Walkthrough";

    /// <summary>Opens the program's window for these settings and draws <paramref name="runtime"/> in it.</summary>
    public HostWindow(HostSettings settings, Runtime runtime, LogOverlay logOverlay)
        : this(settings, runtime, logOverlay, nativeOpen: false)
    {
    }

    /// <summary>As the other constructor; with <paramref name="nativeOpen"/> the native window is open already (<see cref="OpenNative"/> with these settings).</summary>
    public HostWindow(HostSettings settings, Runtime runtime, LogOverlay logOverlay, bool nativeOpen)
    {
        this.runtime = runtime;
        if (!nativeOpen) OpenNative(settings, Title);
        renderer = new SceneRenderer(runtime) { StaticBatching = settings.StaticBatching, ViewCulling = settings.ViewCulling, RoundDetail = settings.RoundDetail };
        GlRenderer = GlCalls.Renderer();
        Samples = SamplesFor(settings, out string? antialiasNote);
        if (antialiasNote != null) runtime.Log.Warning(antialiasNote);
        presenter = new StereoPresenter(renderer, runtime.Display, Samples);
        help = new HelpOverlay();
        decorations = new ViewDecorations(new UiOverlay(runtime), new Hud(), help, new PlotOverlay(), logOverlay, new ComfortVignette(settings.ComfortVignette));
        screenshotFolder = settings.Screenshots;
        keys = new HostKeys(runtime, help, decorations.Plot, logOverlay, NextScreenshotPath, screenshotFolder ?? "the working folder");
        controls = new HostControls(keys, settings.WalkInPlaceKeyCode, settings.GyroscopeToggleKeyCode);
        tracking = settings.TrackingMode;
        sliderRows = new SliderRowsOverlay(runtime);
        ad = new AdOverlay(runtime);
        // Escape is the way back (HostKeys), not the window library's exit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        UpdateScreen();
    }

    /// <summary>The GL renderer's name as the driver gives it ("" when it cannot be had).</summary>
    public string GlRenderer { get; }

    /// <summary>Samples per pixel the scene is drawn with (1: no antialiasing), as the setting and the renderer decided.</summary>
    public int Samples { get; }

    /// <summary>
    /// Opens the native window as the program does for these settings (size, resizable, vertical sync, full screen);
    /// the window itself is single-sampled: antialiasing, where it is on, is a multisampled image of the scene alone.
    /// Throws when no window can be opened.
    /// </summary>
    public static void OpenNative(HostSettings settings, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(320, 240);
    }

    /// <summary>Closes the native window that <see cref="OpenNative"/> opened, for a run that ends before a <see cref="HostWindow"/> is made in it.</summary>
    public static void CloseNative() => Raylib.CloseWindow();

    /// <summary>The samples per pixel the settings' antialiasing gives on the open window's GL renderer (<see cref="MultisampledTarget.SamplesFor"/>).</summary>
    public static int SamplesFor(HostSettings settings, out string? note) =>
        MultisampledTarget.SamplesFor(settings.Antialiasing, GlCalls.Renderer(), GlCalls.MostSamples(), out note);

    /// <summary>The scene renderer (for benchmarks that switch its batching).</summary>
    public SceneRenderer Renderer => renderer;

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

    /// <summary>
    /// The next F12 screenshot's file: the time and a running number, in the screenshots' folder (made when missing;
    /// the working folder only where the user has neither a pictures nor a data folder).
    /// </summary>
    private string NextScreenshotPath()
    {
        screenshotNumber++;
        string name = $"walkthrough-{DateTime.Now:yyyyMMdd-HHmmss}-{screenshotNumber}.png";
        if (screenshotFolder == null) return Path.GetFullPath(name);
        try
        {
            Directory.CreateDirectory(screenshotFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The screenshot's own write reports the folder that cannot be written.
        }
        return Path.GetFullPath(Path.Combine(screenshotFolder, name));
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
        if (presenter.Problem != null) runtime.Log.WarningOnce(presenter, static p => $"Antialiasing: {p.Problem}.");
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
            runtime.Log.Notice($"Screenshot written to {path}");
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

    /// <summary>
    /// Draws one frame of a model's opening (the file, the stage it is in with the seconds it has taken, a bar of the
    /// stages done) while another thread opens it; reads nothing of the runtime, which that thread is using.
    /// </summary>
    public void DrawProgress(OpenProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (!ReferenceEquals(shownFile, progress.File))
        {
            shownFile = progress.File;
            progressTitle.Clear().Append("Opening '").Append(progress.File).Append("'");
        }
        progressLine.Clear().Append(progress.Stage).Append(", ").Append((float)progress.Seconds, "F1").Append(" s");
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        int size = Math.Max(16, h / 24), barWidth = w * 2 / 3, barHeight = Math.Max(6, size / 2);
        int x = (w - barWidth) / 2, y = h / 2;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(28, 30, 36, 255));
        progressTitle.DrawFitting(x, y - 3 * size, size, Color.RayWhite, barWidth);
        progressLine.DrawFitting(x, y - size - size / 2, size * 3 / 4, Color.LightGray, barWidth);
        Raylib.DrawRectangle(x, y, barWidth, barHeight, new Color(70, 74, 84, 255));
        Raylib.DrawRectangle(x, y, (int)(barWidth * progress.Fraction), barHeight, new Color(90, 160, 230, 255));
        // A mark running along the bar shows the window is alive through a long stage.
        int mark = (int)((progress.Seconds % 1.5) / 1.5 * barWidth);
        Raylib.DrawRectangle(x + mark, y, Math.Max(4, barWidth / 40), barHeight, new Color(200, 220, 245, 255));
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        ad.Dispose();
        presenter.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
