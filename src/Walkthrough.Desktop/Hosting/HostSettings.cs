using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Everything the desktop host is started with: read from the "Desktop" section of
/// appsettings.json, then overridden by the command line.
/// </summary>
/// <remarks>
/// A mode-like setting (display, tracking, a model's up axis) has two faces: its name as settings files and the
/// environment write it (<see cref="Display"/>), read into its value when it is set, and the value the program uses
/// (<see cref="DisplayDevice"/>). A name that is none of the choices is told by <see cref="Problem"/>.
/// </remarks>
public sealed class HostSettings
{
    /// <summary>Display modes by their command-line name, in the order help lists them ("plain" is no stereo device).</summary>
    public static readonly ModeNames<DisplayDevice> DisplayModes = new(("cardboard", DisplayDevice.Cardboard), ("split", DisplayDevice.Split), ("plain", DisplayDevice.None));

    /// <summary>Tracking sources by their command-line name, in the order help lists them.</summary>
    public static readonly ModeNames<TrackingMode> TrackingModes = new(("mouse", TrackingMode.Mouse), ("phone", TrackingMode.Phone), ("replay", TrackingMode.Replay), ("live", TrackingMode.Live));

    /// <summary>The lens presets by their command-line name (--viewer), in the order help lists them.</summary>
    public static readonly ModeNames<ViewerPreset> ViewerPresetNames = PresetNames();

    private static ModeNames<ViewerPreset> PresetNames()
    {
        var choices = new (string, ViewerPreset)[ViewerPresets.Values.Count];
        for (int i = 0; i < choices.Length; i++) choices[i] = (ViewerPresets.Names[i], ViewerPresets.Values[i]);
        return new ModeNames<ViewerPreset>(choices);
    }
    /// <summary>Antialiasing by its command-line name, in the order help lists them.</summary>
    public static readonly ModeNames<Antialiasing> AntialiasModes = new(("auto", Antialiasing.Auto), ("off", Antialiasing.Off), ("2", Antialiasing.Two), ("4", Antialiasing.Four), ("8", Antialiasing.Eight));

    /// <summary>An opened model's up axes by their command-line name.</summary>
    public static readonly ModeNames<UpAxis> UpAxes = new(("y", UpAxis.Y), ("z", UpAxis.Z));

    private readonly ModeSetting<DisplayDevice> display = new(DisplayModes, DisplayDevice.None);
    private readonly ModeSetting<TrackingMode> tracking = new(TrackingModes, TrackingMode.Phone);
    private readonly ModeSetting<UpAxis> modelUp = new(UpAxes, UpAxis.Y);
    private readonly ModeSetting<Antialiasing> antialias = new(AntialiasModes, Antialiasing.Auto);

    /// <summary>The catalogue name of the scene to start in.</summary>
    public string Scene { get; set; } = "start";

    /// <summary>The display as settings name it: "plain", "split" or "cardboard" (<see cref="DisplayModes"/>).</summary>
    public string Display
    {
        get => display.Name;
        set => display.Name = value;
    }

    /// <summary>The display device the program starts with; <see cref="DisplayDevice.None"/> is the plain view.</summary>
    public DisplayDevice DisplayDevice
    {
        get => display.Value;
        internal set => display.Value = value;
    }

    /// <summary>The tracking source as settings name it: "phone", "mouse", "replay" or "live" (<see cref="TrackingModes"/>).</summary>
    public string Tracking
    {
        get => tracking.Name;
        set => tracking.Name = value;
    }

    /// <summary>Where the motion comes from: the simulated phone (the default: scenes that track the head get sensors), none (only the mouse camera turns the view), a recording, or a real phone over the network (<see cref="Phone"/> or <see cref="Listen"/>).</summary>
    public TrackingMode TrackingMode
    {
        get => tracking.Value;
        internal set => tracking.Value = value;
    }

    /// <summary>The recording replayed when tracking is <see cref="TrackingMode.Replay"/> (a phone sensor-logging export).</summary>
    public string? Replay { get; set; }

    /// <summary>The live phone's remote-access address (http://HOST:PORT) polled when tracking is <see cref="TrackingMode.Live"/>.</summary>
    public string? Phone { get; set; }

    /// <summary>Whether the live phone's measurement is started by the program (polling only).</summary>
    public bool PhoneStart { get; set; }

    /// <summary>Where the phone receiver listens for a live phone's pushed readings when tracking is <see cref="TrackingMode.Live"/>: "PORT" or "ADDRESS:PORT".</summary>
    public string? Listen { get; set; }

    /// <summary>A CSV file the live readings are written to as they come, for replaying later.</summary>
    public string? Record { get; set; }

    /// <summary>The phone experiment's accelerometer buffers polled (x, y, z, time); empty to leave them out.</summary>
    public string PhoneAccelerationBuffers { get; set; } = Walkthrough.Platform.Devices.Live.PhyphoxBuffers.DefaultAcceleration;

    /// <summary>The phone experiment's gyroscope buffers polled (x, y, z, time); empty to leave them out.</summary>
    public string PhoneGyroscopeBuffers { get; set; } = Walkthrough.Platform.Devices.Live.PhyphoxBuffers.DefaultGyroscope;

    /// <summary>The phone experiment's linear acceleration buffers polled (x, y, z, time); empty (the default) to leave them out.</summary>
    public string PhoneLinearAccelerationBuffers { get; set; } = "";

    /// <summary>The phone experiment's attitude quaternion buffers polled (x, y, z, w, time); empty (the default) to leave them out.</summary>
    public string PhoneAttitudeBuffers { get; set; } = "";

    /// <summary>Seconds a poll of the live phone may take before it counts as unanswered.</summary>
    public float PhoneTimeoutSeconds { get; set; } = 2f;

    /// <summary>The largest answer or pushed batch taken from the live phone, kilobytes.</summary>
    public int PhoneMaxKilobytes { get; set; } = Devices.PhoneReceiver.DefaultMaxKilobytes;

    /// <summary>The most connections the phone receiver keeps open at once.</summary>
    public int ListenMaxConnections { get; set; } = Devices.PhoneReceiver.DefaultMaxConnections;

    /// <summary>Whether pushed accelerations carry an iPhone's own signs (the app's standardise option off).</summary>
    public bool PushIosSigns { get; set; }

    /// <summary>The most a recording file (or one archive entry, expanded) may hold, megabytes; a larger one is refused.</summary>
    public int RecordingMaxMegabytes { get; set; } = (int)(Walkthrough.Platform.Devices.RecordingReplay.DefaultMaxBytes / (1024 * 1024));

    /// <summary>The folder of the scene files; null for the scenes/ folder beside the program.</summary>
    public string? ScenesFolder { get; set; }

    /// <summary>The assets folder; null for the assets/ folder beside the program.</summary>
    public string? AssetsFolder { get; set; }

    /// <summary>Antialiasing as settings name it: "auto", "off", "2", "4" or "8" (<see cref="AntialiasModes"/>).</summary>
    public string Antialias
    {
        get => antialias.Name;
        set => antialias.Name = value;
    }

    /// <summary>
    /// Samples per pixel of the scene: of the eye images in the stereo modes (resolved before the lens pass), of the
    /// whole view in the plain view; the lens pass and the text are drawn once per pixel. Auto is off on a software GL
    /// renderer and 4 otherwise.
    /// </summary>
    public Antialiasing Antialiasing
    {
        get => antialias.Value;
        internal set => antialias.Value = value;
    }

    /// <summary>Whether objects that do not move are merged into one mesh per material and area (fewer draw calls).</summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>Whether spheres and capsules seen small are drawn with fewer triangles (<see cref="Rendering.RoundDetail"/>); off, every one is drawn at its finest.</summary>
    public bool RoundDetail { get; set; } = true;

    /// <summary>Whether what a view cannot see is skipped before it is drawn.</summary>
    public bool ViewCulling { get; set; } = true;

    /// <summary>The bounds scene files must keep to (largest number, scale range, depth of template copies, objects a load makes, file size).</summary>
    public Walkthrough.Core.Scenes.SceneLimits SceneLimits { get; set; } = new();

    /// <summary>The bounds a model must keep to (file and load sizes, vertices, triangles, nodes and their nesting, texture pixels, coordinates).</summary>
    public Walkthrough.Platform.Models.ModelLimits ModelLimits { get; set; } = new();

    /// <summary>The most an input script (--input-script) may hold, megabytes; a larger one is refused.</summary>
    public int InputScriptMaxMegabytes { get; set; } = 16;

    /// <summary>Whether the webcam is used as the device camera.</summary>
    public bool Webcam { get; set; }

    /// <summary>Whether the simulated phone has a gyroscope.</summary>
    public bool Gyroscope { get; set; } = true;

    /// <summary>Window size in pixels.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>No window: the frame loop runs as fast as it can with simulated or scripted devices.</summary>
    public bool Headless { get; set; }

    /// <summary>Whether the time to the first frame is told, split by phase (option --timings).</summary>
    public bool Timings { get; set; }

    /// <summary>Frames to run before exiting at a fixed frame time; null runs until the window closes.</summary>
    public int? Frames { get; set; }

    /// <summary>Seconds per frame when <see cref="Frames"/> is set or the run is headless.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>A file of timed input events (see <see cref="Input.InputScript"/>).</summary>
    public string? InputScript { get; set; }

    /// <summary>A PNG written from the last frame.</summary>
    public string? Screenshot { get; set; }

    /// <summary>A JSON file written at the end with the scene's objects, their world poses and the pose hash after each frame (see <see cref="SceneDump"/>).</summary>
    public string? Dump { get; set; }

    /// <summary>Degrees of phone turn per pixel of right-button drag.</summary>
    public float PhoneDragSensitivity { get; set; } = 0.25f;

    /// <summary>Held to walk in place with the simulated phone.</summary>
    public string WalkInPlaceKey { get; set; } = "f";

    /// <summary>Toggles whether the simulated phone has a gyroscope.</summary>
    public string GyroscopeToggleKey { get; set; } = "g";

    /// <summary>The key <see cref="WalkInPlaceKey"/> names, or <see cref="KeyCode.None"/> when it names none.</summary>
    public KeyCode WalkInPlaceKeyCode => KeyOrNone(WalkInPlaceKey);

    /// <summary>The key <see cref="GyroscopeToggleKey"/> names, or <see cref="KeyCode.None"/> when it names none.</summary>
    public KeyCode GyroscopeToggleKeyCode => KeyOrNone(GyroscopeToggleKey);

    /// <summary>Steps per second while walking in place with the simulated phone.</summary>
    public float StepsPerSecond { get; set; } = 1.8f;

    public ViewerSettings Viewer { get; set; } = new();

    /// <summary>Degrees of one snap turn (left and right arrow keys, the gamepad's shoulder buttons), above 0 and at most 180.</summary>
    public float TurnDegrees { get; set; } = 30f;

    /// <summary>Degrees per second of a smooth turn while a turn key is held, up to 720; 0 (the default) snaps by <see cref="TurnDegrees"/>.</summary>
    public float SmoothTurnDegreesPerSecond { get; set; }

    /// <summary>How far the comfort vignette narrows the view while it glides or walks, 0 (off, the default) to 1.</summary>
    public float ComfortVignette { get; set; }

    /// <summary>The address the connectivity check asks for; empty for no request at all (the check reports offline at once, the same in every run).</summary>
    public string CheckAddress { get; set; } = "https://www.example.com/";

    /// <summary>Seconds a web request may take before it fails.</summary>
    public float WebTimeoutSeconds { get; set; } = 10f;

    /// <summary>Seconds the local advert provider takes to load an interstitial.</summary>
    public float AdLoadDelaySeconds { get; set; } = 0.5f;

    /// <summary>The model file to open as a walk-through (the open command; command line only), or null.</summary>
    public string? OpenModel { get; internal set; }

    /// <summary>Metres per model unit of the opened model (--scale); set, it overrides what the model's file and proportions say.</summary>
    public float ModelScale { get; set; } = 1f;

    /// <summary>Whether the command line or the settings gave the scale; without it the model's file and proportions decide it.</summary>
    internal bool ModelScaleStated { get; set; }

    /// <summary>Whether the command line or the settings gave the up axis; without it the model's file and proportions decide it.</summary>
    internal bool ModelUpStated { get; set; }

    /// <summary>The opened model's up axis as settings name it: y or z (<see cref="UpAxes"/>; --up); set, it overrides what the model says.</summary>
    public string ModelUp
    {
        get => modelUp.Name;
        set => modelUp.Name = value;
    }

    /// <summary>The opened model's up axis.</summary>
    public UpAxis ModelUpAxis
    {
        get => modelUp.Value;
        internal set => modelUp.Value = value;
    }

    /// <summary>Save the opened model's walk-through under this scene name in the user's scene folder (--save-scene; command line only), or null.</summary>
    public string? SaveScene { get; internal set; }

    /// <summary>Whether the console shows every log line; by default it shows notices, warnings and errors (the log file has every line).</summary>
    public bool Verbose { get; set; }

    /// <summary>The folder of the log files; null for "VR Walkthrough/logs" in the per-user data folder.</summary>
    public string? LogFolder { get; set; }

    /// <summary>The log files' folder in use: <see cref="LogFolder"/>, or "VR Walkthrough/logs" in the per-user data folder (null when there is none).</summary>
    public string? LogFiles => !string.IsNullOrWhiteSpace(LogFolder) ? LogFolder : DataFolder("logs");

    /// <summary>The folder F12 screenshots go to; null for "VR Walkthrough" in the user's pictures folder.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>
    /// The screenshots' folder in use: <see cref="ScreenshotFolder"/>, or "VR Walkthrough" in the user's pictures
    /// folder, or "VR Walkthrough/screenshots" in the per-user data folder where there is no pictures folder (null
    /// when there is neither).
    /// </summary>
    public string? Screenshots
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(ScreenshotFolder)) return ScreenshotFolder;
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(pictures) ? DataFolder("screenshots") : Path.Combine(pictures, "VR Walkthrough");
        }
    }

    /// <summary>A folder of the program's own in the per-user data folder, or null when there is none.</summary>
    private static string? DataFolder(string name)
    {
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(data) ? null : Path.Combine(data, "VR Walkthrough", name);
    }

    /// <summary>The user settings file (read over appsettings.json; the viewer setup scene saves there); null for "VR Walkthrough/settings.json" in the per-user settings folder. Read from appsettings.json and the environment only.</summary>
    public string? UserSettingsFile { get; set; }

    /// <summary>The user settings file in use, as the settings were read with it; null when there is none (settings not read from the files, or no per-user settings folder).</summary>
    public string? UserSettings { get; internal set; }

    /// <summary>The user's scene folder (saved walk-throughs); null for the per-user data folder.</summary>
    public string? UserScenesFolder { get; set; }

    /// <summary>The user's scene folder in use: <see cref="UserScenesFolder"/>, or "VR Walkthrough/scenes" in the per-user data folder (null when there is none).</summary>
    public string? UserScenes
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(UserScenesFolder)) return UserScenesFolder;
            return DataFolder("scenes");
        }
    }

    /// <summary>A message naming the first bad value, or null when every value is usable.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Scene)) return "the scene name is empty";
        if (display.Problem(nameof(Display)) is { } badDisplay) return badDisplay;
        if (tracking.Problem(nameof(Tracking)) is { } badTracking) return badTracking;
        if (antialias.Problem(nameof(Antialias)) is { } badAntialias) return badAntialias;
        if (TrackingMode == TrackingMode.Replay && string.IsNullOrWhiteSpace(Replay)) return "tracking 'replay' needs a recording (--replay FILE)";
        if (LiveSettingsProblem() is { } live) return live;
        if (Width is < 160 or > 16384 || Height is < 120 or > 16384) return $"window size {Width}x{Height} is outside 160x120 .. 16384x16384";
        if (Frames is < 1) return $"--frames must be at least 1 (got {Frames})";
        if (Headless && Screenshot != null) return "--screenshot needs a window; it cannot be used with --headless";
        if (!(FrameTime > 0f && FrameTime <= 1f)) return $"--frame-time must be above 0 and at most 1 second (got {FrameTime})";
        if (!(PhoneDragSensitivity > 0f && PhoneDragSensitivity < 10f)) return "PhoneDragSensitivity must be between 0 and 10 degrees per pixel";
        if (WalkInPlaceKeyCode == KeyCode.None) return $"WalkInPlaceKey '{WalkInPlaceKey}' is not a key name";
        if (GyroscopeToggleKeyCode == KeyCode.None) return $"GyroscopeToggleKey '{GyroscopeToggleKey}' is not a key name";
        if (!(StepsPerSecond > 0f && StepsPerSecond < 10f)) return "StepsPerSecond must be between 0 and 10";
        if (!(TurnDegrees > 0f && TurnDegrees <= 180f)) return $"TurnDegrees must be above 0 and at most 180 (got {TurnDegrees})";
        if (!(SmoothTurnDegreesPerSecond >= 0f && SmoothTurnDegreesPerSecond <= 720f)) return $"SmoothTurnDegreesPerSecond must be from 0 to 720 (got {SmoothTurnDegreesPerSecond})";
        if (!(ComfortVignette >= 0f && ComfortVignette <= 1f)) return $"ComfortVignette must be from 0 to 1 (got {ComfortVignette})";
        if (CheckAddress.Length > 0 && (!Uri.TryCreate(CheckAddress, UriKind.Absolute, out Uri? check) || (check.Scheme != Uri.UriSchemeHttp && check.Scheme != Uri.UriSchemeHttps)))
            return $"CheckAddress '{CheckAddress}' is not an http or https address";
        if (!(WebTimeoutSeconds > 0f && WebTimeoutSeconds <= 300f)) return "WebTimeoutSeconds must be above 0 and at most 300";
        if (!(SceneLimits.MaxMagnitude >= 1f && SceneLimits.MaxMagnitude <= 1e30f)) return "SceneLimits.MaxMagnitude must be from 1 to 1e30";
        if (!(SceneLimits.MinScale > 0f && SceneLimits.MinScale <= 1f && SceneLimits.MaxScale >= 1f && SceneLimits.MaxScale <= 1e30f))
            return "SceneLimits.MinScale must be above 0 and at most 1, SceneLimits.MaxScale from 1 to 1e30";
        if (SceneLimits.MaxCopyDepth is < 1 or > 100_000) return "SceneLimits.MaxCopyDepth must be from 1 to 100000";
        if (SceneLimits.MaxObjects is < 1 or > 100_000_000) return "SceneLimits.MaxObjects must be from 1 to 100000000";
        if (SceneLimits.MaxFileBytes < 1) return "SceneLimits.MaxFileBytes must be at least 1";
        if (ModelLimitsProblem() is { } model) return model;
        if (InputScriptMaxMegabytes is < 1 or > 4096) return $"InputScriptMaxMegabytes must be from 1 to 4096 (got {InputScriptMaxMegabytes})";
        if (RecordingMaxMegabytes is < 1 or > 65536) return $"RecordingMaxMegabytes must be from 1 to 65536 (got {RecordingMaxMegabytes})";
        if (!(AdLoadDelaySeconds >= 0f && AdLoadDelaySeconds <= 60f)) return "AdLoadDelaySeconds must be between 0 and 60";
        if (!(ModelScale >= SceneLimits.MinScale && ModelScale <= SceneLimits.MaxScale) || !float.IsFinite(ModelScale))
            return $"--scale must be from {Opening.ModelWalkthrough.ScaleText(SceneLimits.MinScale)} to {Opening.ModelWalkthrough.ScaleText(SceneLimits.MaxScale)}, the scales a scene may hold (settings SceneLimits.MinScale, SceneLimits.MaxScale; got {Opening.ModelWalkthrough.ScaleText(ModelScale)})";
        if (modelUp.Unknown is { } up) return $"--up '{up}' is not y or z";
        if (SaveScene != null && OpenModel == null) return "--save-scene saves an opened model; use it with open FILE";
        if (SaveScene != null && Walkthrough.Core.Scenes.SceneNames.Problem(SaveScene) is { } name) return $"--save-scene: {name}";
        return Viewer.Problem();
    }

    /// <summary>The first bad value among the live phone's settings, or null.</summary>
    private string? LiveSettingsProblem()
    {
        bool live = TrackingMode == TrackingMode.Live;
        if (live && string.IsNullOrWhiteSpace(Phone) == string.IsNullOrWhiteSpace(Listen))
            return "tracking 'live' needs either a phone to poll (--phone http://HOST:PORT) or a port to receive on (--listen PORT), not both";
        if (!live && (Phone != null || Listen != null || Record != null)) return $"{(Phone != null ? "--phone" : Listen != null ? "--listen" : "--record")} is for tracking 'live'";
        if (Record != null && string.IsNullOrWhiteSpace(Record)) return "--record: the path is empty";
        if (PhoneStart && string.IsNullOrWhiteSpace(Phone)) return "--phone-start starts a phone that is polled; use it with --phone";
        if (!string.IsNullOrWhiteSpace(Phone) && PhoneUri() == null)
            return $"--phone '{Phone}' is not an http address with a host (http://192.168.0.42:8080)";
        if (!string.IsNullOrWhiteSpace(Listen) && Devices.ListenAddress.Parse(Listen, out string? listen) == null) return listen;
        if (Walkthrough.Platform.Devices.Live.PhyphoxBuffers.From(PhoneAccelerationBuffers, PhoneGyroscopeBuffers, PhoneLinearAccelerationBuffers, PhoneAttitudeBuffers, out string? buffers) == null) return buffers;
        if (!(PhoneTimeoutSeconds > 0f && PhoneTimeoutSeconds <= 60f)) return "PhoneTimeoutSeconds must be above 0 and at most 60";
        if (PhoneMaxKilobytes is < 16 or > 65536) return $"PhoneMaxKilobytes must be from 16 to 65536 (got {PhoneMaxKilobytes})";
        if (ListenMaxConnections is < 1 or > 1000) return $"ListenMaxConnections must be from 1 to 1000 (got {ListenMaxConnections})";
        return null;
    }

    /// <summary>The live phone's address as given with --phone (http, a host, no user name), or null.</summary>
    public Uri? PhoneUri() =>
        Uri.TryCreate(Phone?.Trim(), UriKind.Absolute, out Uri? u) && u.Scheme == Uri.UriSchemeHttp && u.Host.Length > 0 && u.UserInfo.Length == 0
            && (u.AbsolutePath == "/" || u.AbsolutePath.Length == 0) && u.Query.Length == 0 ? u : null;

    private string? ModelLimitsProblem()
    {
        Walkthrough.Platform.Models.ModelLimits m = ModelLimits;
        if (m.MaxFileBytes < 1 || m.MaxLoadBytes < 1 || m.MaxEmbeddedBytes < 0 || m.MaxTexturePixels < 0)
            return "ModelLimits.MaxFileBytes and MaxLoadBytes must be at least 1, MaxEmbeddedBytes and MaxTexturePixels at least 0";
        if (m.MaxVertices < 3 || m.MaxTriangles < 1 || m.MaxNodes < 1 || m.MaxNodeDepth < 1 || m.MaxTextureSize < 1)
            return "ModelLimits.MaxVertices must be at least 3, MaxTriangles, MaxNodes, MaxNodeDepth and MaxTextureSize at least 1";
        // The glTF library walks the node tree by recursion: 50,000 levels overflowed the stack and ended the process.
        if (m.MaxNodeDepth > Walkthrough.Platform.Models.ModelLimits.MostNodeDepth)
            return $"ModelLimits.MaxNodeDepth must be from 1 to {Walkthrough.Platform.Models.ModelLimits.MostNodeDepth}";
        if (!(m.MaxCoordinate >= 1f && m.MaxCoordinate <= 1e30f)) return "ModelLimits.MaxCoordinate must be from 1 to 1e30";
        return null;
    }

    private static KeyCode KeyOrNone(string name) => KeyNames.TryParse(name, out KeyCode key) ? key : KeyCode.None;
}
