using System.Diagnostics;
using Walkthrough.Core;
using Walkthrough.Core.Files;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;
using Walkthrough.Desktop.Audio;
using Walkthrough.Desktop.Input;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Power;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Ads;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Runs the program from its settings: builds the runtime, opens the window (unless headless),
/// sets up the display device, tracking source and audio, loads the start scene and runs the
/// frame loop until the window closes or the frame count is reached, then writes the screenshot
/// and the dump that were asked for.
/// </summary>
public sealed class DesktopHost
{
    private readonly HostSettings settings;
    private readonly TextWriter error;
    private readonly List<IDwellProgress> dwellers = new();
    private readonly SceneStatus status = new();
    // The pose hash after each frame, kept for the dump only when one is asked for.
    private readonly List<ulong> frameHashes = new();
    private readonly OutputGuard outputs = new();
    private PhoneControls? phone;
    private LiveTracking? live;

    public DesktopHost(HostSettings settings, TextWriter error)
    {
        this.settings = settings;
        this.error = error;
    }

    /// <summary>Runs the program; returns the exit code (0 fine, 1 failed, 2 bad value).</summary>
    public int Run()
    {
        foreach ((string name, string? path, bool folderAllowed) in NamedInputs())
        {
            if (path != null && InputFiles.Problem(name, path, folderAllowed) is { } missing)
            {
                error.WriteLine($"Bad value: {missing}; nothing was run.");
                return ExitCodes.BadValue;
            }
        }
        InputScript? script = null;
        if (settings.InputScript != null)
        {
            long most = settings.InputScriptMaxMegabytes * 1024L * 1024L;
            long size = new FileInfo(settings.InputScript).Length;
            if (size > most)
            {
                error.WriteLine($"Bad value: --input-script '{settings.InputScript}': it is {size / (1024.0 * 1024.0):0.#} MiB, more than the {settings.InputScriptMaxMegabytes} MiB an input script may have (setting InputScriptMaxMegabytes); nothing was run.");
                return ExitCodes.BadValue;
            }
            try
            {
                script = InputScript.Parse(File.ReadAllText(settings.InputScript), settings.InputScript);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                error.WriteLine($"Input script: {e.Message}");
                return ExitCodes.BadValue;
            }
        }

        string? scenes = AssetStore.Locate("scenes", settings.ScenesFolder);
        string? assets = AssetStore.Locate("assets", settings.AssetsFolder);
        if (!string.IsNullOrWhiteSpace(settings.ScenesFolder) && scenes == null)
        {
            error.WriteLine($"The scenes folder '{settings.ScenesFolder}' (setting ScenesFolder) does not exist.");
            return ExitCodes.BadValue;
        }
        if (!string.IsNullOrWhiteSpace(settings.AssetsFolder) && assets == null)
        {
            error.WriteLine($"The assets folder '{settings.AssetsFolder}' (setting AssetsFolder) does not exist.");
            return ExitCodes.BadValue;
        }
        outputs.Keep([scenes, assets, settings.Replay, settings.InputScript, Program.SettingsPath, settings.OpenModel]);
        outputs.Keep([settings.UserScenes], "the user scene folder");
        if (OutputProblem(settings, outputs) is { } conflict)
        {
            error.WriteLine(conflict);
            return ExitCodes.BadValue;
        }
        // Bad values are told first (exit 2) even where there is no display to run on.
        if (!settings.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            error.WriteLine(noDisplay);
            return ExitCodes.RunFailed;
        }
        var scripted = new ScriptedInput();
        bool windowInput = !settings.Headless && script == null;
        var logOverlay = new LogOverlay();
        var options = WalkthroughComponents.Register(new RuntimeOptions
        {
            Scenes = scenes == null ? new SceneCatalog() : SceneCatalog.FromDirectory(scenes),
            AssetsDirectory = assets,
            SceneLimits = settings.SceneLimits,
        }, windowInput ? new RaylibInput() : scripted);
        options.LogSinks.Add(new ConsoleLogSink());
        options.LogSinks.Add(logOverlay);
        using var runtime = new Runtime(options);
        runtime.Models.Limits = settings.ModelLimits;
        if (runtime.Catalog.Count == 0)
        {
            error.WriteLine($"Bad value: the scenes folder '{scenes ?? Path.Combine(AppContext.BaseDirectory, "scenes")}' (setting ScenesFolder) holds no scene files (NAME.json); nothing was run.");
            return ExitCodes.BadValue;
        }

        HashSet<string> saved = ModelOpening.AddUserScenes(runtime, settings.UserScenes);
        if (settings.OpenModel != null && ModelOpening.Open(runtime, settings, scenes, error, outputs) is { } openFailed) return openFailed;
        else if (saved.Contains(settings.Scene) && ModelOpening.PrepareSaved(runtime, settings, error, outputs) is { } savedFailed) return savedFailed;

        if (!runtime.Catalog.TryGet(settings.Scene, out _))
        {
#pragma warning disable RS0030 // the usage error for an unknown scene, before anything runs
            error.WriteLine($"There is no scene named '{settings.Scene}'; the known scenes are: {string.Join(", ", runtime.Catalog.Names)}.");
#pragma warning restore RS0030
            return ExitCodes.BadValue;
        }

        SetUpDisplay(runtime);
        SetUpServices(runtime);
        if (SetUpTracking(runtime) is int trackingFailed) return trackingFailed;

        HostWindow? window = null;
        RaylibAudioBackend? audio = null;
        KeepAwake? keepAwake = null;
        if (!settings.Headless)
        {
            try
            {
                window = new HostWindow(settings, runtime, logOverlay);
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine($"The window could not be opened: {e.Message}. Use --headless to run without one.");
                return ExitCodes.RunFailed;
            }
            window.Outputs = outputs;
            HostWindow w = window;
            runtime.Drawing += () => OnDrawing(runtime, w);
            audio = RaylibAudioBackend.TryCreate(runtime.Log);
            if (audio != null) runtime.Audio.Backend = audio;
            keepAwake = new KeepAwake(DisplaySleepBlockers.ForThisDesktop(Environment.GetEnvironmentVariable), runtime.Log);
        }

        try
        {
            if (!runtime.LoadSceneNow(settings.Scene)) return ExitCodes.RunFailed;
            RunLoop(runtime, window, keepAwake, script, scripted);
            if (settings.Dump != null && !WriteDump(runtime, window)) return ExitCodes.RunFailed;
            if (window?.ScreenshotProblem is { } screenshotProblem)
            {
                error.WriteLine($"The screenshot was not written: {screenshotProblem}");
                return ExitCodes.RunFailed;
            }
            return ExitCodes.Done;
        }
        finally
        {
            live?.Dispose();
            keepAwake?.Dispose();
            audio?.Dispose();
            window?.Dispose();
        }
    }

    /// <summary>The "Bad value" line for the first output the settings name that <paramref name="guard"/> keeps from being written, or null.</summary>
    internal static string? OutputProblem(HostSettings settings, OutputGuard guard)
    {
        foreach ((string option, string? path) in new[] { ("--screenshot", settings.Screenshot), ("--dump", settings.Dump), ("--record", settings.Record) })
            if (path != null && guard.Problem(path) is { } conflict) return $"Bad value: {option}: {conflict}; nothing was run.";
        return null;
    }

    /// <summary>The input files the settings name and that this run reads, by the option that names them; a recording may be a folder.</summary>
    private (string Name, string? Path, bool FolderAllowed)[] NamedInputs() =>
    [
        ("--input-script", settings.InputScript, false),
        ("--replay", settings.TrackingMode == TrackingMode.Replay ? settings.Replay : null, true),
        ("open", settings.OpenModel, false),
    ];

    private void SetUpDisplay(Runtime runtime)
    {
        runtime.Screen.Width = settings.Width;
        runtime.Screen.Height = settings.Height;
        runtime.Display.Viewer = settings.Viewer.ToProfile();
        runtime.Display.LoadDevice(settings.DisplayDevice);
        if (settings.DisplayDevice != DisplayDevice.None) runtime.Display.StereoEnabled = true;
    }

    private void SetUpServices(Runtime runtime)
    {
        runtime.Web.CheckAddress = settings.CheckAddress;
        runtime.Web.TimeoutSeconds = settings.WebTimeoutSeconds;
        if (runtime.Ads.Provider is LocalAdProvider local) local.LoadDelaySeconds = settings.AdLoadDelaySeconds;
        runtime.ViewTurning.TurnDegrees = settings.TurnDegrees;
        runtime.ViewTurning.SmoothDegreesPerSecond = settings.SmoothTurnDegreesPerSecond;
    }

    /// <summary>Sets the motion source the tracking setting names; an exit code (and a message) when the recording cannot be read or the live phone cannot be set up.</summary>
    private int? SetUpTracking(Runtime runtime)
    {
        if (settings.Webcam && Devices.WebcamSource.AddPresent(runtime.CameraDevices, runtime.Log) == 0)
            runtime.Log.Warning("--webcam on: no webcam was found; the simulated phone camera is used instead.");
        switch (settings.TrackingMode)
        {
            case TrackingMode.Phone:
                var simulated = new SimulatedPhone { HasGyroscope = settings.Gyroscope, StepsPerSecond = settings.StepsPerSecond };
                phone = new PhoneControls(simulated, runtime.Log, settings.WalkInPlaceKeyCode, settings.GyroscopeToggleKeyCode, settings.PhoneDragSensitivity);
                runtime.MotionSensors.Source = simulated;
                break;
            case TrackingMode.Replay:
                try
                {
                    RecordingReplay replay = RecordingReplay.Open(settings.Replay!, settings.RecordingMaxMegabytes * 1024L * 1024L);
                    replay.HasGyroscope = settings.Gyroscope;
                    runtime.MotionSensors.Source = replay;
                    runtime.Log.Info($"Replaying '{replay.Name}' ({replay.Format}).");
                    foreach (string note in replay.Notes) runtime.Log.Info("Replay: " + note);
                }
                catch (RecordingFormatException e)
                {
                    error.WriteLine($"The recording cannot be replayed: {e.Message}");
                    return ExitCodes.BadValue;
                }
                break;
            case TrackingMode.Live:
                live = LiveTracking.Start(settings, runtime, error, out int liveFailed);
                if (live == null) return liveFailed;
                break;
        }
        // The phone's own camera sees a room panorama at the simulated heading (after any webcam, so a webcam comes first).
        if (runtime.MotionSensors.Source is SimulatedPhone phoneSource)
            runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(phoneSource));
        return null;
    }

    private void RunLoop(Runtime runtime, HostWindow? window, KeepAwake? keepAwake, InputScript? script, ScriptedInput scripted)
    {
        long started = Stopwatch.GetTimestamp();
        bool fixedTime = settings.Frames != null || settings.Headless || window == null;
        int frame = 0;
        Action<int, int>? resizeWindow = window == null ? null : window.Resize;
        while (true)
        {
            bool last = settings.Frames is int n && frame + 1 >= n;
            if (window != null && window.CloseRequested) last = true;
            float dt = fixedTime ? settings.FrameTime : window!.RealFrameTime;
            script?.Apply(runtime.Time.Now + dt, scripted, phone, resizeWindow);
            if (window != null && last && settings.Screenshot != null) window.RequestScreenshot(Path.GetFullPath(settings.Screenshot));
            runtime.Step(dt);
            // A live phone's readings come in real time: a run at a fixed frame time keeps pace with the clock.
            if (live != null && fixedTime) PaceTo(started, runtime.Time.Now);
            keepAwake?.Update(runtime.Screen.SleepTimeout, Stopwatch.GetElapsedTime(started).TotalSeconds);
            phone?.Update(runtime.Input);
            if (settings.Dump != null) frameHashes.Add(PoseHash.Of(runtime.Scene));
            frame++;
            if (last) break;
        }
    }

    /// <summary>Waits until <paramref name="seconds"/> of real time have passed since <paramref name="started"/>.</summary>
    private static void PaceTo(long started, double seconds)
    {
        TimeSpan ahead = TimeSpan.FromSeconds(seconds) - Stopwatch.GetElapsedTime(started);
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }

    /// <summary>The drawing step of each frame: window keys, cursor capture, the view and reticle of this frame, then the frame itself.</summary>
    private void OnDrawing(Runtime runtime, HostWindow window)
    {
        InputService input = runtime.Input;
        window.HandleKeys(input);
        if (settings.InputScript == null)
            window.CaptureCursor((input.GetMouseButton(0) || input.GetMouseButton(1)) && !window.DraggingSlider);

        DisplayService display = runtime.Display;
        window.Device = display.ActiveDevice;
        window.EyeSeparation = display.Viewer.EyeSeparation;
        Camera? camera = display.MainCamera;
        if (camera != null)
            window.View = ViewPose.Of(camera);
        else
        {
            // Reported once per scene name.
            runtime.Log.WarningOnce(runtime.Scene.Name, static name => $"Scene '{name}' has no enabled camera on an active object; the view stays where it was.");
        }

        window.Decorations.DwellFraction = DwellFraction(runtime);
        window.Decorations.RecentreFraction = runtime.ViewTurning.RecentreHoldFraction;
        window.Decorations.Vignette.Update(window.View.Position, runtime.Time.FrameTime);
        window.Decorations.ShowReticle = status.HostReticle(runtime.Scene);
        window.TrackingLabel = status.Tracking(runtime, settings.TrackingMode, live?.Label());
        window.WalkerLabel = status.Walker(runtime.Scene);
        MotionReading reading = runtime.MotionSensors.Reading;
        window.Plot.Push(System.Numerics.Vector3.Dot(reading.UserAcceleration, -reading.Gravity));
        window.Draw();
    }

    /// <summary>The progress of the dwell that is running on the object under the gaze (the largest, as only one runs at a time); 0 when none.</summary>
    private float DwellFraction(Runtime runtime)
    {
        dwellers.Clear();
        runtime.Index<IDwellProgress>().CollectActive(dwellers);
        float best = 0f;
        for (int i = 0; i < dwellers.Count; i++)
        {
            if (dwellers[i] is Component c && !c.IsActiveAndEnabled) continue;
            float f = dwellers[i].DwellFraction;
            if (f > best) best = f;
        }
        dwellers.Clear();
        return best;
    }

    private bool WriteDump(Runtime runtime, HostWindow? window)
    {
        IReadOnlyList<IReadOnlyList<Overlays.LaidOut>>? layout = window == null ? null
            : window.Device == DisplayDevice.None ? [window.Decorations.LaidOutIn(0)] : [window.Decorations.LaidOutIn(0), window.Decorations.LaidOutIn(1)];
        try
        {
            OutputFile.Write(settings.Dump!, (Stream f) => SceneDump.Write(runtime.Scene, frameHashes, f, layout));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The dump '{settings.Dump}' could not be written: {e.Message}.");
            return false;
        }
    }
}
