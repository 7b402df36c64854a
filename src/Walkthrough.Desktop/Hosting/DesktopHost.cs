using Walkthrough.Desktop.Input;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Logging;
using Walkthrough.Platform.Scenes;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Runs the program from its settings: builds the runtime, opens the window (unless headless),
/// loads the start scene and runs the frame loop until the window closes or the frame count is
/// reached, then writes the screenshot and the dump that were asked for.
/// </summary>
public sealed class DesktopHost
{
    private readonly HostSettings settings;
    private readonly TextWriter error;
    private readonly HostMouseLook mouseLook = new();

    public DesktopHost(HostSettings settings, TextWriter error)
    {
        this.settings = settings;
        this.error = error;
        mouseLook.Sensitivity = settings.MouseSensitivity;
    }

    /// <summary>Runs the program; returns the exit code (0 fine, 1 failed, 2 bad value).</summary>
    public int Run()
    {
        InputScript? script = null;
        if (settings.InputScript != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(settings.InputScript), settings.InputScript);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                error.WriteLine($"Input script: {e.Message}");
                return HostCommandLine.BadValue;
            }
        }

        string? scenes = AssetStore.Locate("scenes");
        var scripted = new ScriptedInput();
        RaylibInput? windowInput = settings.Headless || script != null ? null : new RaylibInput();
        var logOverlay = new LogOverlay();
        var options = WalkthroughComponents.Register(new RuntimeOptions
        {
            Scenes = scenes == null ? new SceneCatalog() : SceneCatalog.FromDirectory(scenes),
            AssetsDirectory = AssetStore.Locate("assets"),
            Input = windowInput != null ? windowInput : scripted,
        });
        options.LogSinks.Add(new ConsoleLogSink());
        options.LogSinks.Add(logOverlay);
        var runtime = new Runtime(options);

        if (!runtime.Catalog.TryGet(settings.Scene, out _))
        {
            error.WriteLine($"There is no scene named '{settings.Scene}'; the shipped scenes are: {string.Join(", ", runtime.Catalog.Names)}.");
            return HostCommandLine.BadValue;
        }

        HostWindow? window = null;
        if (!settings.Headless)
        {
            try
            {
                window = new HostWindow(settings, runtime, logOverlay);
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine($"The window could not be opened: {e.Message}. Use --headless to run without one.");
                return 1;
            }
            window.Device = settings.Display == "plain" ? "" : settings.Display;
            window.TrackingLabel = settings.Tracking;
            HostWindow w = window;
            runtime.Drawing += () => OnDrawing(runtime, w);
            if (settings.Tracking == "mouse" && script == null) window.CaptureCursor(true);
        }
        else if (settings.Screenshot != null)
        {
            runtime.Log.Warning($"--screenshot needs a window; none is written in a headless run ('{settings.Screenshot}').");
        }

        try
        {
            if (!runtime.LoadSceneNow(settings.Scene)) return 1;
            RunLoop(runtime, window, script, scripted);
            if (settings.Dump != null && !WriteDump(runtime)) return 1;
            return 0;
        }
        finally
        {
            window?.Dispose();
        }
    }

    private void RunLoop(Runtime runtime, HostWindow? window, InputScript? script, ScriptedInput scripted)
    {
        bool fixedTime = settings.Frames != null || settings.Headless || window == null;
        int frame = 0;
        while (true)
        {
            bool last = settings.Frames is int n && frame + 1 >= n;
            bool closing = window != null && window.CloseRequested;
            if (closing) last = true;
            script?.Apply(runtime.Time.Now + (fixedTime ? settings.FrameTime : 0), scripted, null);
            if (window != null && last && settings.Screenshot != null) window.RequestScreenshot(settings.Screenshot);
            float dt = fixedTime ? settings.FrameTime : window!.RealFrameTime;
            runtime.Step(dt);
            frame++;
            if (last) break;
        }
    }

    /// <summary>The drawing step of each frame: window keys, mouse look, the camera pose, then the frame itself.</summary>
    private void OnDrawing(Runtime runtime, HostWindow window)
    {
        window.HandleKeys(runtime.Input);
        SceneObject? cameraObject = runtime.Scene.FindWithTag("MainCamera");
        if (settings.Tracking == "mouse" && (window.CursorCaptured || settings.InputScript != null))
            mouseLook.Apply(cameraObject, runtime.Input.MouseDelta);
        if (cameraObject != null)
            window.View = new ViewPose(cameraObject.Transform.Position, cameraObject.Transform.Rotation, 60f, 0.05f, 1000f);
        window.Draw();
    }

    private bool WriteDump(Runtime runtime)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(settings.Dump!));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using FileStream f = File.Create(settings.Dump!);
            SceneDump.Write(runtime.Scene, f);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The dump '{settings.Dump}' could not be written: {e.Message}");
            return false;
        }
    }
}
