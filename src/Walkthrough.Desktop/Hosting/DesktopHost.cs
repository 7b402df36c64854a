using System.Diagnostics;
using Walkthrough.Core;
using Walkthrough.Core.Files;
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

    private readonly TextWriter output;
    private readonly StartupTimings timings;

    /// <summary>A host of these settings telling problems on <paramref name="error"/>, and the start-up's timings (when asked for) on <paramref name="output"/>, timed from <paramref name="timings"/>' start.</summary>
    public DesktopHost(HostSettings settings, TextWriter error, TextWriter? output = null, StartupTimings? timings = null)
    {
        this.settings = settings;
        this.error = error;
        this.output = output ?? error;
        this.timings = timings ?? new StartupTimings();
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
        if (settings.OpenModel == null)
        {
            List<string> shipped = SceneList.Shipped(settings.ScenesFolder);
            var names = new List<string>(shipped);
            names.AddRange(SceneList.Saved(settings.UserScenes, shipped));
            // A scenes folder without any scene is told below, once the runtime has read it.
            if (shipped.Count > 0 && SceneList.Unknown(settings.Scene, names) is { } unknown)
            {
                error.WriteLine(unknown);
                return ExitCodes.BadValue;
            }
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
        // The console shows what the user should see; the log file, opened once the run starts, has every line.
        using var runLog = new RunLog(settings.Verbose);
        options.LogSinks.Add(runLog);
        options.LogSinks.Add(logOverlay);
        using var runtime = new Runtime(options);
        runtime.Models.Limits = settings.ModelLimits;
        if (runtime.Catalog.Count == 0)
        {
            error.WriteLine($"Bad value: the scenes folder '{scenes ?? Path.Combine(AppContext.BaseDirectory, "scenes")}' (setting ScenesFolder) holds no scene files (NAME.json); nothing was run.");
            return ExitCodes.BadValue;
        }
        timings.Mark("runtime");

        HashSet<string> saved = ModelOpening.AddUserScenes(runtime, settings.UserScenes);
        // A scene named on the command line or in the settings is found whatever its letter case.
        if (settings.OpenModel == null && runtime.Catalog.NameIgnoringCase(settings.Scene) is { } spelt) settings.Scene = spelt;
        // A model to open (or the model of a saved walk-through) is read on a worker thread while this one shows the
        // progress: the runtime is used by that thread alone until the scene has loaded, then by this one.
        OpenProgress? progress = settings.OpenModel != null ? new OpenProgress(Path.GetFileName(settings.OpenModel), runtime.Log)
            : saved.Contains(settings.Scene) ? new OpenProgress(settings.Scene, runtime.Log) : null;
        if (progress == null && UnknownScene(runtime) is { } notFound) return notFound;
        SetUpDisplay(runtime);
        SetUpServices(runtime);
        if (SetUpTracking(runtime) is int trackingFailed) return trackingFailed;
        // Every value is good: the run starts, and with it the log file (with a model to open, once it is read and fits).
        if (progress == null) runLog.Start(settings.LogFiles);

        HostWindow? window = null;
        RaylibAudioBackend? audio = null;
        KeepAwake? keepAwake = null;
        // The scene to start in loads on a worker thread while this one opens the native window, which uses no runtime:
        // the runtime is still used by one thread at a time, the worker's until the scene has loaded.
        Task<int?>? loading = progress == null && !settings.Headless
            ? Task.Factory.StartNew(() => LoadScene(runtime, null) ?? Prepared(runtime), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            : null;
        if (!settings.Headless)
        {
            string? noWindow = null;
            try
            {
                HostWindow.OpenNative(settings, HostWindow.Title);
            }
            catch (InvalidOperationException e)
            {
                noWindow = e.Message;
            }
            timings.Mark("window");
            // The scene's load, if it was under way, ends before anything else happens (what it threw is thrown here,
            // once the window is closed again).
            int? loaded;
            try
            {
                loaded = loading?.GetAwaiter().GetResult();
            }
            catch
            {
                if (noWindow == null) HostWindow.CloseNative();
                throw;
            }
            if (noWindow != null)
            {
                error.WriteLine($"The window could not be opened: {noWindow}. Use --headless to run without one.");
                return ExitCodes.RunFailed;
            }
            if (loaded is { } loadFailed)
            {
                HostWindow.CloseNative();
                return loadFailed;
            }
            window = new HostWindow(settings, runtime, logOverlay, nativeOpen: true);
            window.Outputs = outputs;
        }

        try
        {
            int? failed = loading != null ? null
                : progress == null ? LoadScene(runtime, null)
                : WithProgress(progress, window, () => PrepareModel(runtime, scenes, saved, progress, () => Start(runLog, progress)) ?? UnknownScene(runtime) ?? LoadScene(runtime, progress));
            if (failed is { } code) return code;
            timings.Mark("scene load");
            if (window != null && window.CloseRequested) return ExitCodes.Done;
            if (window != null)
            {
                HostWindow w = window;
                runtime.Drawing += () => OnDrawing(runtime, w);
                audio = RaylibAudioBackend.TryCreate(runtime.Log);
                if (audio != null) runtime.Audio.Backend = audio;
                keepAwake = new KeepAwake(DisplaySleepBlockers.ForThisDesktop(Environment.GetEnvironmentVariable), runtime.Log);
            }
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

    /// <summary>The run starts once the model to open is read and fits: the log file opens, and the console is told of the opening's stages.</summary>
    private void Start(RunLog runLog, OpenProgress progress)
    {
        runLog.Start(settings.LogFiles);
        progress.RunStarted();
    }

    /// <summary>
    /// Opens the model asked for, or reads the model of the saved walk-through to start in; an exit code when that fails
    /// (after one line), else null. <paramref name="started"/> is called once the model is read and fits: the run starts.
    /// </summary>
    private int? PrepareModel(Runtime runtime, string? scenes, HashSet<string> saved, OpenProgress progress, Action started)
    {
        if (settings.OpenModel != null) return ModelOpening.Open(runtime, settings, scenes, error, outputs, progress, started);
        if (!saved.Contains(settings.Scene)) return null;
        return ModelOpening.PrepareSaved(runtime, settings, error, outputs, progress, started);
    }

    /// <summary>The exit code of a usage error, after one line, when the scene to start in is not in the catalogue; else null.</summary>
    private int? UnknownScene(Runtime runtime)
    {
        if (runtime.Catalog.TryGet(settings.Scene, out _)) return null;
        error.WriteLine(SceneList.Unknown(settings.Scene, new List<string>(runtime.Catalog.Names)) ?? $"The scene '{settings.Scene}' cannot be started.");
        return ExitCodes.BadValue;
    }

    /// <summary>What the loaded scene's first frame would wait for and needs no window, done (<see cref="SceneRenderer.Prepare"/>); null, as a load that went well.</summary>
    private static int? Prepared(Runtime runtime)
    {
        SceneRenderer.Prepare(runtime);
        return null;
    }

    /// <summary>Loads the scene to start in; the exit code of a failed run when it does not load (the runtime has said why), else null.</summary>
    private int? LoadScene(Runtime runtime, OpenProgress? progress)
    {
        progress?.Begin("loading the walk-through");
        return runtime.LoadSceneNow(settings.Scene) ? null : ExitCodes.RunFailed;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own and, until it ends, draws the progress in the window (or,
    /// without one, waits) and tells the console of stages past the first second; then gives the work's result, or
    /// throws what it threw.
    /// </summary>
    private static int? WithProgress(OpenProgress progress, HostWindow? window, Func<int?> work)
    {
        Task<int?> running = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        while (!running.IsCompleted)
        {
            progress.Tell();
            if (window != null) window.DrawProgress(progress);
            else running.Wait(TimeSpan.FromMilliseconds(100));
        }
        return running.GetAwaiter().GetResult();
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
        runtime.Display.ViewerStore = settings.UserSettings != null ? new UserSettingsFile(settings.UserSettings) : null;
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
                    runtime.Log.Notice($"Replaying '{replay.Name}' ({replay.Format}).");
                    foreach (string note in replay.Notes) runtime.Log.Notice("Replay: " + note);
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
            if (frame == 1)
            {
                timings.Mark("first frame");
                if (settings.Timings) output.WriteLine(timings.Line());
            }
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
