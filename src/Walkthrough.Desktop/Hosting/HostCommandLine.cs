using System.CommandLine;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The program's command line: the options, their help texts, and how a parse result overrides
/// the settings. Settings come in layers, each overriding the one before: the defaults,
/// appsettings.json beside the program, environment variables named WALKTHROUGH_Desktop__NAME,
/// and the command line. Exit codes: 0 done, 1 failed while running, 2 bad usage or value.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>Exit code for a run that did what it was asked.</summary>
    public const int Done = 0;

    /// <summary>
    /// Exit code for bad usage, found before anything runs: an unknown option, a bad command-line, environment or settings
    /// value, an input file that is missing, unreadable or not in its format, an output whose folder does not exist.
    /// </summary>
    public const int BadValue = 2;

    /// <summary>Exit code for a failure while running (no display, a scene that does not load, an output that cannot be written).</summary>
    public const int RunFailed = 1;

    /// <summary>The prefix of the environment variables that override appsettings.json.</summary>
    public const string EnvironmentPrefix = "WALKTHROUGH_";

    /// <summary>The end of the main help: the exit codes and where settings come from.</summary>
    public const string HelpEpilogue = """
        Exit codes:
          0  done
          1  failed while running (no display, a scene that does not load, an output that cannot be written)
          2  bad usage or value, nothing run (an unknown option, a bad number, a bad setting, an input file that is
             missing, unreadable or not in its format, an output whose folder does not exist)

        Settings: appsettings.json beside the program (section "Desktop"), overridden by environment variables
        WALKTHROUGH_Desktop__NAME (for example WALKTHROUGH_Desktop__Width=1920), overridden by the options above.
        """;

    private readonly Argument<string?> scene = new("scene") { Description = "Scene to start in (a name from scenes/; default from appsettings.json, \"start\")", Arity = ArgumentArity.ZeroOrOne };
    private readonly Option<string?> display = Choice("--display", HostSettings.DisplayModes, "Display: cardboard (stereo with lens distortion), split (side by side) or plain");
    private readonly Option<string?> tracking = Choice("--tracking", HostSettings.TrackingModes, "Tracking source: mouse, phone (simulated phone), replay (needs --replay) or live (a real phone over the network: needs --phone or --listen). The simulated phone starts as held in a viewer by someone looking at the horizon (heading, pitch, roll 0); positive heading turns the view right, positive pitch tilts it down, positive roll raises its right side (the head tilts to the left)");
    private readonly Option<string?> replay = PathOption("--replay", "Replay a phone sensor recording (phyphox or Sensor Logger export); implies --tracking replay");
    private readonly Option<string?> phoneAddress = new("--phone") { Description = "Poll a real phone's sensor app with remote access at this address (as the app shows it); implies --tracking live", HelpName = "http://HOST:PORT" };
    private readonly Option<bool> phoneStart = new("--phone-start") { Description = "Start the phone's measurement (with --phone)" };
    private readonly Option<string?> listen = new("--listen") { Description = "Receive a real phone's readings pushed by a sensor logger app on this port (every local address) or address; the address to type into the app is shown; implies --tracking live", HelpName = "PORT|ADDRESS:PORT" };
    private readonly Option<string?> record = PathOption("--record", "Write the live phone's readings to this CSV file as they come (replay it later with --replay)");
    private readonly Option<string?> webcam = Switch("--webcam", "Use the webcam as the device camera (on/off)");
    private readonly Option<string?> gyroscope = Switch("--gyroscope", "Whether the simulated phone has a gyroscope (on/off)");
    private readonly Option<int?> width = WholeNumber("--width", "Window width in pixels", "PIXELS");
    private readonly Option<int?> height = WholeNumber("--height", "Window height in pixels", "PIXELS");
    private readonly Option<string?> fullscreen = Switch("--fullscreen", "Start full screen (on/off)");
    private readonly Option<string?> vsync = Switch("--vsync", "Wait for the display's refresh (on/off)");
    private readonly Option<bool> headless = new("--headless") { Description = "No window: devices simulated or scripted, frames run as fast as they can" };
    private readonly Option<int?> frames = WholeNumber("--frames", "Run N frames at a fixed frame time, then exit", "N");
    private readonly Option<float?> frameTime = Number("--frame-time", "Seconds per frame for --frames and --headless (default 1/60)", "SECONDS");
    private readonly Option<string?> inputScript = PathOption("--input-script", "Timed keys, buttons, mouse moves and simulated-phone poses ('phone HEADING PITCH ROLL', degrees, as for --tracking) to play; the format is in the README");
    private readonly Option<string?> screenshot = PathOption("--screenshot", "Write a PNG of the last frame (a window is needed)");
    private readonly Option<string?> scenesFolder = PathOption("--scenes-folder", "Read the scenes from this folder instead of scenes/ beside the program", "DIR");
    private readonly Option<string?> assetsFolder = PathOption("--assets-folder", "Read textures, models and sounds from this folder instead of assets/ beside the program", "DIR");
    private readonly Option<string?> batching = Switch("--batching", "Merge objects that do not move into one mesh per material and area and skip what is out of view (on/off; on by default)");
    private readonly Argument<string> modelFile = new("file") { Description = "A building model: glTF (.gltf, .glb) or OBJ (.obj)" };
    private readonly Option<float?> modelScale = Number("--scale", "Metres per model unit (default 1; glTF is metres, OBJ is taken as metres)", "S");
    private readonly Option<string?> modelUp = Choice("--up", ["y", "z"], "The model's up axis: y (default) or z");
    private readonly Option<string?> saveScene = new("--save-scene") { Description = "Also save the walk-through as a scene of this name in the user's scene folder (setting UserScenesFolder)", HelpName = "NAME" };
    private readonly Option<string?> dump = PathOption("--dump", "Write the scene's name and every object's path, active flag and world pose as JSON at the end");

    public HostCommandLine()
    {
        modelFile.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && string.IsNullOrWhiteSpace(result.Tokens[0].Value)) result.AddError("open: the model's path is empty");
        });
        Root = new RootCommand("VR Walkthrough: walk through 3D scenes in stereo or plain view.")
        {
            scene, display, tracking, replay, phoneAddress, phoneStart, listen, record, webcam, gyroscope, width, height, fullscreen, vsync,
            headless, frames, frameTime, inputScript, screenshot, dump, scenesFolder, assetsFolder, batching,
        };
    }

    /// <summary>The root command; add subcommands to it before parsing.</summary>
    public RootCommand Root { get; }

    /// <summary>
    /// <c>open FILE</c>: the program's options (every one but the scene) plus --scale, --up and --save-scene; its
    /// action is <paramref name="run"/> with the settings the parse gives.
    /// </summary>
    public Command OpenCommand(Func<System.CommandLine.ParseResult, int> run)
    {
        var open = new Command("open", "Open a building model (glTF or OBJ) as a walk-through: colliders, a walkable surface, waypoints and doors are made from it")
        {
            modelFile, modelScale, modelUp, saveScene,
        };
        foreach (Option o in Root.Options)
            if (o is not System.CommandLine.Help.HelpOption and not VersionOption) open.Options.Add(o);
        open.SetAction(run);
        return open;
    }

    /// <summary>Leaves the scene argument out of help (a subcommand's help, where it does not apply).</summary>
    public void HideSceneArgument() => scene.Hidden = true;

    /// <summary>
    /// Reads the settings: appsettings.json at <paramref name="path"/> (if present), then the environment variables
    /// WALKTHROUGH_Desktop__NAME over it. Null and a one-line message on a bad file or variable: a value its setting
    /// cannot hold is worded as on the command line and names the variable, or the file and key, it came from.
    /// </summary>
    public static HostSettings? ReadSettingsFile(string path, out string? problem)
    {
        problem = null;
        var settings = new HostSettings();
        try
        {
            IConfigurationRoot config = new ConfigurationBuilder()
                .AddJsonFile(path, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .Build();
            // The binder appends to arrays that already hold values; start them empty and keep the defaults where the file has none.
            float[] distortion = settings.Viewer.DistortionCoefficients, chroma = settings.Viewer.ChromaticAberration;
            settings.Viewer.DistortionCoefficients = Array.Empty<float>();
            settings.Viewer.ChromaticAberration = Array.Empty<float>();
            problem = SettingValues.Problem(config, "Desktop", typeof(HostSettings), path);
            if (problem != null) return null;
            config.GetSection("Desktop").Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
            if (settings.Viewer.DistortionCoefficients.Length == 0) settings.Viewer.DistortionCoefficients = distortion;
            if (settings.Viewer.ChromaticAberration.Length == 0) settings.Viewer.ChromaticAberration = chroma;
            return settings;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException or IOException)
        {
            problem = $"{path} or a {EnvironmentPrefix}Desktop__ environment variable: {e.Message}{(e.InnerException != null ? " " + e.InnerException.Message : "")}";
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
        if (result.GetValue(phoneAddress) is { } ph)
        {
            settings.Phone = ph;
            settings.Tracking = "live";
        }
        if (result.GetValue(listen) is { } li)
        {
            settings.Listen = li;
            settings.Tracking = "live";
        }
        if (result.GetValue(phoneStart)) settings.PhoneStart = true;
        if (result.GetValue(record) is { } rec) settings.Record = rec;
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
        if (result.CommandResult.Command.Name == "open")
        {
            settings.OpenModel = result.GetValue(modelFile);
            if (result.GetValue(modelScale) is { } ms) settings.ModelScale = ms;
            if (result.GetValue(modelUp) is { } mu) settings.ModelUp = mu;
            if (result.GetValue(saveScene) is { } ss) settings.SaveScene = ss;
        }
    }

    /// <summary>An option naming a file or folder; an empty path is a usage error.</summary>
    public static Option<string?> PathOption(string name, string description, string helpName = "FILE")
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && string.IsNullOrWhiteSpace(result.Tokens[0].Value)) result.AddError($"{name}: the path is empty");
        });
        return option;
    }

    /// <summary>
    /// Why the input file <paramref name="path"/> given as <paramref name="name"/> cannot be read ("--replay '/x.csv':
    /// there is no such file"), or null when it can; a folder is taken when <paramref name="folderAllowed"/>.
    /// </summary>
    public static string? InputProblem(string name, string path, bool folderAllowed = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (folderAllowed && Directory.Exists(path)) return null;
        string? reason = Walkthrough.Platform.Files.FileKind.NotRegularReason(path);
        if (reason == null)
        {
            try
            {
                using FileStream f = File.OpenRead(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e is UnauthorizedAccessException ? "it cannot be read (permission denied)" : $"it cannot be read ({e.Message.TrimEnd('.')})";
            }
        }
        if (reason == "there is no such file" && folderAllowed) reason = "there is no such file or folder";
        return reason == null ? null : $"{name} '{path}': {reason}";
    }

    /// <summary>An option taking a whole number, read the same in every language ("12", not "1,2" or "twelve").</summary>
    public static Option<int?> WholeNumber(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (ReadWholeNumber(text) is int value) return value;
            result.AddError(NotAWholeNumber(name, text));
            return null;
        },
    };

    /// <summary>A whole number written the same in every language ("12", "-3"), or null.</summary>
    public static int? ReadWholeNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : null;

    /// <summary>The line for a value that is not a whole number, for the option, variable or setting <paramref name="name"/>.</summary>
    public static string NotAWholeNumber(string name, string text) => $"{name}: '{text}' is not a whole number";

    /// <summary>A finite number written with a decimal point ("0.001", "1e-3"), or null.</summary>
    public static float? ReadNumber(string text) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float value)
            && float.IsFinite(value) ? value : null;

    /// <summary>The line for a value that is not a number (with a hint for a decimal comma), for the option, variable or setting <paramref name="name"/>.</summary>
    public static string NotANumber(string name, string text) => text.Contains(',', StringComparison.Ordinal)
        ? $"{name}: '{text}' is not a number (write decimals with a point: '{text.Replace(',', '.')}')"
        : $"{name}: '{text}' is not a number";

    /// <summary>An option taking a number with a decimal point ("0.001"); a decimal comma ("0,001") is refused rather than read as 1.</summary>
    public static Option<float?> Number(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (ReadNumber(text) is float value) return value;
            result.AddError(NotANumber(name, text));
            return null;
        },
    };

    /// <summary>An option taking one of <paramref name="choices"/>, which its help and its error line list in this order.</summary>
    private static Option<string?> Choice(string name, string[] choices, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = string.Join('|', choices) };
        option.Validators.Add(result =>
        {
            string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (text != null && Array.IndexOf(choices, text) < 0) result.AddError(OptionSpelling.NotAChoice(name, text, choices));
        });
        return option;
    }

    /// <summary>An on/off option taking one value: on or off (true/false, yes/no and 1/0 are accepted too).</summary>
    private static Option<string?> Switch(string name, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = "on|off" };
        option.Validators.Add(result =>
        {
            string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (text != null && OnOff(text) == null) result.AddError($"{name}: '{text}' is not on or off");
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
