using System.CommandLine;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The program's command line: the options, their help texts, and how a parse result overrides
/// the settings read from appsettings.json. Exit code 2 means a bad value.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>Exit code for a bad command-line or settings value.</summary>
    public const int BadValue = 2;

    /// <summary>Exit code for a failure while running (no display, a scene that does not load, a file that cannot be written).</summary>
    public const int RunFailed = 1;

    private readonly Argument<string?> scene = new("scene") { Description = "Scene to start in (a name from scenes/; default from appsettings.json, \"start\")", Arity = ArgumentArity.ZeroOrOne };
    private readonly Option<string?> display = new("--display") { Description = "Display: cardboard (stereo with lens distortion), split (side by side) or plain" };
    private readonly Option<string?> tracking = new("--tracking") { Description = "Tracking source: mouse, phone (simulated phone) or replay (needs --replay)" };
    private readonly Option<string?> replay = new("--replay") { Description = "Replay a phone sensor recording (phyphox or Sensor Logger export); implies --tracking replay", HelpName = "FILE" };
    private readonly Option<string?> webcam = Switch("--webcam", "Use the webcam as the device camera (on/off)");
    private readonly Option<string?> gyroscope = Switch("--gyroscope", "Whether the simulated phone has a gyroscope (on/off)");
    private readonly Option<int?> width = new("--width") { Description = "Window width in pixels" };
    private readonly Option<int?> height = new("--height") { Description = "Window height in pixels" };
    private readonly Option<string?> fullscreen = Switch("--fullscreen", "Start full screen (on/off)");
    private readonly Option<string?> vsync = Switch("--vsync", "Wait for the display's refresh (on/off)");
    private readonly Option<bool> headless = new("--headless") { Description = "No window: devices simulated or scripted, frames run as fast as they can" };
    private readonly Option<int?> frames = new("--frames") { Description = "Run N frames at a fixed frame time, then exit", HelpName = "N" };
    private readonly Option<float?> frameTime = new("--frame-time") { Description = "Seconds per frame for --frames and --headless (default 1/60)", HelpName = "SECONDS" };
    private readonly Option<string?> inputScript = new("--input-script") { Description = "Timed keys, buttons, mouse moves and simulated-phone poses to play", HelpName = "FILE" };
    private readonly Option<string?> screenshot = new("--screenshot") { Description = "Write a PNG of the last frame", HelpName = "FILE" };
    private readonly Option<string?> scenesFolder = new("--scenes-folder") { Description = "Read the scenes from this folder instead of scenes/ beside the program", HelpName = "DIR" };
    private readonly Option<string?> assetsFolder = new("--assets-folder") { Description = "Read textures, models and sounds from this folder instead of assets/ beside the program", HelpName = "DIR" };
    private readonly Option<string?> batching = Switch("--batching", "Merge objects that do not move into one mesh per material and area and skip what is out of view (on/off; on by default)");
    private readonly Option<string?> dump = new("--dump") { Description = "Write the scene's name and every object's path, active flag and world pose as JSON at the end", HelpName = "FILE" };

    public HostCommandLine()
    {
        display.AcceptOnlyFromAmong(HostSettings.DisplayModes);
        tracking.AcceptOnlyFromAmong(HostSettings.TrackingModes);
        Root = new RootCommand("VR Walkthrough: walk through 3D scenes in stereo or plain view.")
        {
            scene, display, tracking, replay, webcam, gyroscope, width, height, fullscreen, vsync,
            headless, frames, frameTime, inputScript, screenshot, dump, scenesFolder, assetsFolder, batching,
        };
    }

    /// <summary>The root command; add subcommands to it before parsing.</summary>
    public RootCommand Root { get; }

    /// <summary>Reads appsettings.json (if present) into settings; null and a message on a bad file.</summary>
    public static HostSettings? ReadSettingsFile(string path, out string? problem)
    {
        problem = null;
        var settings = new HostSettings();
        if (!File.Exists(path)) return settings;
        try
        {
            IConfigurationRoot config = new ConfigurationBuilder().AddJsonFile(path, optional: true, reloadOnChange: false).Build();
            // The binder appends to arrays that already hold values; start them empty and keep the defaults where the file has none.
            float[] distortion = settings.Viewer.DistortionCoefficients, chroma = settings.Viewer.ChromaticAberration;
            settings.Viewer.DistortionCoefficients = Array.Empty<float>();
            settings.Viewer.ChromaticAberration = Array.Empty<float>();
            config.GetSection("Desktop").Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
            if (settings.Viewer.DistortionCoefficients.Length == 0) settings.Viewer.DistortionCoefficients = distortion;
            if (settings.Viewer.ChromaticAberration.Length == 0) settings.Viewer.ChromaticAberration = chroma;
            return settings;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException or IOException)
        {
            problem = $"{path}: {e.Message}{(e.InnerException != null ? " " + e.InnerException.Message : "")}";
            return null;
        }
    }

    /// <summary>Overrides <paramref name="settings"/> with every value given on the command line.</summary>
    public void Apply(ParseResult result, HostSettings settings)
    {
        if (result.GetValue(scene) is { } s) settings.Scene = s;
        if (result.GetValue(display) is { } d) settings.Display = d;
        if (result.GetValue(replay) is { } r)
        {
            settings.Replay = r;
            settings.Tracking = "replay";
        }
        if (result.GetValue(tracking) is { } t) settings.Tracking = t;
        if (OnOff(result.GetValue(webcam)) is bool weOn) settings.Webcam = weOn;
        if (OnOff(result.GetValue(gyroscope)) is bool gyOn) settings.Gyroscope = gyOn;
        if (result.GetValue(width) is { } wi) settings.Width = wi;
        if (result.GetValue(height) is { } he) settings.Height = he;
        if (OnOff(result.GetValue(fullscreen)) is bool fuOn) settings.Fullscreen = fuOn;
        if (OnOff(result.GetValue(vsync)) is bool vsOn) settings.VSync = vsOn;
        if (result.GetValue(headless)) settings.Headless = true;
        if (result.GetValue(frames) is { } n) settings.Frames = n;
        if (result.GetValue(frameTime) is { } ft) settings.FrameTime = ft;
        if (result.GetValue(inputScript) is { } i) settings.InputScript = i;
        if (result.GetValue(screenshot) is { } sc) settings.Screenshot = sc;
        if (result.GetValue(dump) is { } du) settings.Dump = du;
        if (result.GetValue(scenesFolder) is { } sf) settings.ScenesFolder = sf;
        if (result.GetValue(assetsFolder) is { } af) settings.AssetsFolder = af;
        if (OnOff(result.GetValue(batching)) is bool baOn) settings.StaticBatching = baOn;
    }

    /// <summary>An on/off option taking one value: on or off (true/false, yes/no and 1/0 are accepted too).</summary>
    private static Option<string?> Switch(string name, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = "on|off" };
        option.Validators.Add(result =>
        {
            string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (text != null && OnOff(text) == null) result.AddError($"'{text}' is not on or off (for {name}).");
        });
        return option;
    }

    /// <summary>True for on, false for off, null for anything else.</summary>
    private static bool? OnOff(string? text) => text?.Trim().ToLower(CultureInfo.InvariantCulture) switch
    {
        "on" or "true" or "yes" or "1" => true,
        "off" or "false" or "no" or "0" => false,
        _ => null,
    };
}
