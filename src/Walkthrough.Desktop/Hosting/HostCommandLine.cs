/*
 * Declares what the program accepts on its command line and copies only the values actually given
 * over an already filled HostSettings. Each option or argument is one field, which serves twice:
 * the parser learns the option from it, and Apply reads the parsed value back through the same
 * object. The constructor puts the general options on the root command and OpenCommand shares them
 * with the subcommand, so one Apply serves both. Subcommands and scene names have to be in place
 * before the parse, and Apply comes after it. Whether the merged values fit together is left to
 * HostSettings.Problem.
 */
using System.CommandLine;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The program's command line: the options, their help texts, and how a parse result overrides the settings. Settings
/// come in layers, each overriding the one before: the defaults, appsettings.json beside the program and environment
/// variables named WALKTHROUGH_Desktop__NAME (<see cref="SettingsFile"/>), and the command line. The exit codes are
/// <see cref="ExitCodes"/>; the kinds of option, <see cref="OptionKinds"/>.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>The end of the main help: the exit codes and where settings come from.</summary>
    public const string HelpEpilogue = $"{ExitCodes.Help}\n\n{SettingsFile.Help}";

    /// <summary>
    /// Optional and nullable, so that leaving the scene out gives null and the scene from the
    /// settings stays. This description holds only until ListScenes replaces it with one that names
    /// the scenes.
    /// </summary>
    private readonly Argument<string?> scene = new("scene") { Description = "Scene to start in (a name from scenes/; default from appsettings.json, \"start\")", Arity = ArgumentArity.ZeroOrOne };
    /// <summary>
    /// The value type is nullable so that "not given" differs from every real choice, "plain"
    /// (DisplayDevice.None) included. The names come from the same table that HostSettings reads
    /// its Display setting with, so a new mode is added there and both spellings stay alike.
    /// </summary>
    private readonly Option<DisplayDevice?> display = OptionKinds.Choice("--display", HostSettings.DisplayModes, "Display: cardboard (stereo with lens distortion), split (side by side) or plain");
    private readonly Option<ViewerPreset?> viewer = OptionKinds.Choice("--viewer", HostSettings.ViewerPresetNames, "The viewer's lenses for the cardboard display: 2014 (a 2014-style phone viewer: lenses 60 mm apart, 42 mm from the screen, 40° half field, k1 0.441, k2 0.156), 2015 (a 2015-style one, the default: 64 mm, 39 mm, 60°, k1 0.34, k2 0.55) or headset (a desktop headset's: 64 mm, 42 mm, 45°, k1 0.22, k2 0.24). Over the settings Viewer.* (appsettings.json, the user settings file, where the viewer setup scene saves, and the environment)");
    private readonly Option<TrackingMode?> tracking = OptionKinds.Choice("--tracking", HostSettings.TrackingModes, "Tracking source: mouse, phone (simulated phone), replay (needs --replay) or live (a real phone over the network: needs --phone or --listen). The simulated phone starts as held in a viewer by someone looking at the horizon (heading, pitch, roll 0); positive heading turns the view right, positive pitch tilts it down, positive roll raises its right side (the head tilts to the left)");
    private readonly Option<string?> replay = OptionKinds.Path("--replay", "Replay a phone sensor recording (phyphox or Sensor Logger export); implies --tracking replay");
    /// <summary>
    /// Kept as plain text here. HostSettings.PhoneUri decides later whether it is usable: http, a
    /// host, no user name, no path beyond "/" and no query.
    /// </summary>
    private readonly Option<string?> phoneAddress = new("--phone") { Description = "Poll a real phone's sensor app with remote access at this address (as the app shows it); implies --tracking live", HelpName = "http://HOST:PORT" };
    /// <summary>
    /// A plain flag has no "not given" state: absent reads as false. Apply can therefore only
    /// switch such a setting on.
    /// </summary>
    private readonly Option<bool> phoneStart = new("--phone-start") { Description = "Start the phone's measurement (with --phone)" };
    /// <summary>
    /// Text rather than a number, because both "PORT" and "ADDRESS:PORT" are allowed; HostSettings
    /// has it parsed by ListenAddress when it looks for problems.
    /// </summary>
    private readonly Option<string?> listen = new("--listen") { Description = "Receive a real phone's readings pushed by a sensor logger app on this port (every local address) or address; the address to type into the app is shown; implies --tracking live", HelpName = "PORT|ADDRESS:PORT" };
    private readonly Option<string?> record = OptionKinds.Path("--record", "Write the live phone's readings to this CSV file as they come (replay it later with --replay)");
    /// <summary>
    /// On/off switches are read as text, not as bool, so that three cases stay apart: on, off and
    /// not given. That lets the command line turn off what a settings file turned on.
    /// </summary>
    private readonly Option<string?> webcam = OptionKinds.Switch("--webcam", "Use the webcam as the device camera (on/off)");
    private readonly Option<string?> gyroscope = OptionKinds.Switch("--gyroscope", "Whether the simulated phone has a gyroscope (on/off)");
    private readonly Option<int?> width = OptionKinds.WholeNumber("--width", "Window width in pixels", "PIXELS");
    private readonly Option<int?> height = OptionKinds.WholeNumber("--height", "Window height in pixels", "PIXELS");
    private readonly Option<string?> fullscreen = OptionKinds.Switch("--fullscreen", "Start full screen (on/off)");
    private readonly Option<string?> vsync = OptionKinds.Switch("--vsync", "Wait for the display's refresh (on/off)");
    private readonly Option<bool> headless = new("--headless") { Description = "No window: devices simulated or scripted, frames run as fast as they can (at the clock's pace with a live phone)" };
    private readonly Option<bool> timings = new("--timings") { Description = "Print where the time to the first frame went: .NET start, settings, runtime, window, scene load, first frame" };
    private readonly Option<int?> frames = OptionKinds.WholeNumber("--frames", "Run N frames at a fixed frame time, then exit", "N");
    private readonly Option<float?> frameTime = OptionKinds.Number("--frame-time", "Seconds per frame for --frames and --headless (default 1/60)", "SECONDS");
    private readonly Option<string?> inputScript = OptionKinds.Path("--input-script", "Timed keys, buttons, mouse moves and simulated-phone poses ('phone HEADING PITCH ROLL', degrees, as for --tracking) to play; the format is in the README");
    private readonly Option<string?> screenshot = OptionKinds.Path("--screenshot", "Write a PNG of the last frame (a window is needed)");
    private readonly Option<string?> scenesFolder = OptionKinds.Path("--scenes-folder", "Read the scenes from this folder instead of scenes/ beside the program", "DIR");
    private readonly Option<string?> assetsFolder = OptionKinds.Path("--assets-folder", "Read textures, models and sounds from this folder instead of assets/ beside the program", "DIR");
    private readonly Option<string?> batching = OptionKinds.Switch("--batching", "Merge objects that do not move into one mesh per material and area (on/off; on by default)");
    /// <summary>
    /// The choices are names from a table, not a count: "2" stands for Antialiasing.Two, and a
    /// number without an entry, such as 3, is no choice.
    /// </summary>
    private readonly Option<Antialiasing?> antialias = OptionKinds.Choice("--antialias", HostSettings.AntialiasModes, "Samples per pixel of the scene: auto (off on a software GL renderer, else 4), off, 2, 4 or 8; the lens pass and text are drawn once per pixel");
    private readonly Option<string?> culling = OptionKinds.Switch("--culling", "Skip what is out of view before drawing it (on/off; on by default)");
    private readonly Argument<string> modelFile = new("file") { Description = "A building model: glTF (.gltf, .glb) or OBJ (.obj)" };
    /// <summary>
    /// This option and the other model ones are left off the root command; only OpenCommand adds
    /// them.
    /// </summary>
    private readonly Option<float?> modelScale = OptionKinds.Number("--scale", "Metres per model unit (by default what the file says, else what its storey heights suggest)", "S");
    private readonly Option<UpAxis?> modelUp = OptionKinds.Choice("--up", HostSettings.UpAxes, "The model's up axis: y or z (by default what the file says, else the axis its floors face along)");
    private readonly Option<string?> saveScene = new("--save-scene") { Description = "Also save the walk-through as a scene of this name in the user's scene folder (setting UserScenesFolder)", HelpName = "NAME" };
    private readonly Option<bool> verbose = new("--verbose") { Description = "Show every log line on the console, not only notices, warnings and errors (the log file, named on the first line, always has every line)" };
    private readonly Option<string?> dump = OptionKinds.Path("--dump", "Write the scene's name, every object's path, active flags and world pose, and a hash of all poses after each frame (to compare two runs) as JSON at the end");

    public HostCommandLine()
    {
        // Runs during the parse, so a blank path is reported as a usage error before any action
        // starts. It looks at the raw token.
        modelFile.Validators.Add(result =>
        {
            // The count is tested first because Tokens[0] would throw when no file was typed; that
            // case is left to the argument's own arity.
            if (result.Tokens.Count > 0 && string.IsNullOrWhiteSpace(result.Tokens[0].Value)) result.AddError("open: the model's path is empty");
        });
        Root = new RootCommand("VR Walkthrough: walk through 3D scenes in stereo or plain view.")
        {
            scene, display, viewer, tracking, replay, phoneAddress, phoneStart, listen, record, webcam, gyroscope, width, height, fullscreen, vsync,
            headless, frames, frameTime, inputScript, screenshot, dump, scenesFolder, assetsFolder, batching, culling, antialias, timings, verbose,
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
        // Apply recognises this command by the name "open", so the two strings must change
        // together. The command is only built and returned here; the caller adds it to Root.
        var open = new Command("open", "Open a building model (glTF or OBJ) as a walk-through: colliders, a walkable surface, waypoints and doors are made from it")
        {
            modelFile, modelScale, modelUp, saveScene,
        };
        // Adds the very same option objects rather than copies, which is why Apply finds their
        // values whichever command was parsed. The loop sees what Root holds at this moment, so an
        // option added to Root later would be missing from open. Help and version are skipped
        // because RootCommand brings them itself, and the scene stays out because it is an
        // argument, not an option.
        foreach (Option o in Root.Options)
            if (o is not System.CommandLine.Help.HelpOption and not VersionOption) open.Options.Add(o);
        // The settings are not touched here: run receives the parse result and has to pass it to
        // Apply itself. The number it returns becomes the result of the invocation.
        open.SetAction(run);
        return open;
    }

    /// <summary>Names the scenes in the scene argument's help: the shipped ones and those saved in the user's scene folder.</summary>
    public void ListScenes(IReadOnlyList<string> shipped, IReadOnlyList<string> saved)
    {
        ArgumentNullException.ThrowIfNull(shipped);
        ArgumentNullException.ThrowIfNull(saved);
        string text = $"Scene to start in (default from appsettings.json, \"start\"); letter case does not matter. The scenes: {OptionSpelling.Listing(shipped)}";
        if (saved.Count > 0) text += $"; saved in your scene folder: {OptionSpelling.Listing(saved)}";
        // Replaces the whole description, so a second call does not append to the first; it takes
        // effect only in help printed afterwards.
        scene.Description = text;
    }

    /// <summary>Leaves the scene argument out of help (a subcommand's help, where it does not apply).</summary>
    public void HideSceneArgument() => scene.Hidden = true;

    /// <summary>Overrides <paramref name="settings"/> with every value given on the command line.</summary>
    public void Apply(ParseResult result, HostSettings settings)
    {
        // Null means "not given" and leaves the earlier layer's value alone. A blank name is not
        // null, so it does override, and HostSettings.Problem then reports it.
        if (result.GetValue(scene) is { } s) settings.Scene = s;
        if (result.GetValue(display) is { } d) settings.DisplayDevice = d;
        if (result.GetValue(viewer) is { } v) settings.Viewer.Use(v);
        // The order of the next blocks matters, since each may set TrackingMode and the last one
        // wins: with both --replay and --phone the mode ends as Live.
        if (result.GetValue(replay) is { } r)
        {
            settings.Replay = r;
            settings.TrackingMode = TrackingMode.Replay;
        }
        if (result.GetValue(phoneAddress) is { } ph)
        {
            settings.Phone = ph;
            settings.TrackingMode = TrackingMode.Live;
        }
        if (result.GetValue(listen) is { } li)
        {
            settings.Listen = li;
            settings.TrackingMode = TrackingMode.Live;
        }
        if (result.GetValue(phoneStart)) settings.PhoneStart = true;
        if (result.GetValue(record) is { } rec) settings.Record = rec;
        // Comes after the options that imply a mode so that an explicit --tracking beats them:
        // "--replay walk.csv --tracking mouse" ends in Mouse, with the recording's path still set
        // but unused by that mode.
        if (result.GetValue(tracking) is { } t) settings.TrackingMode = t;
        if (OptionKinds.OnOff(result.GetValue(webcam)) is bool weOn) settings.Webcam = weOn;
        if (OptionKinds.OnOff(result.GetValue(gyroscope)) is bool gyOn) settings.Gyroscope = gyOn;
        // Width and height override separately: over the defaults of 1280x720, "--width 800" alone
        // gives 800x720.
        if (result.GetValue(width) is { } wi) settings.Width = wi;
        if (result.GetValue(height) is { } he) settings.Height = he;
        if (OptionKinds.OnOff(result.GetValue(fullscreen)) is bool fuOn) settings.Fullscreen = fuOn;
        if (OptionKinds.OnOff(result.GetValue(vsync)) is bool vsOn) settings.VSync = vsOn;
        if (result.GetValue(headless)) settings.Headless = true;
        if (result.GetValue(timings)) settings.Timings = true;
        if (result.GetValue(verbose)) settings.Verbose = true;
        // With the default frame time of 1/60 s, "--frames 120" covers 2 seconds of simulated
        // time.
        if (result.GetValue(frames) is { } n) settings.Frames = n;
        if (result.GetValue(frameTime) is { } ft) settings.FrameTime = ft;
        if (result.GetValue(inputScript) is { } i) settings.InputScript = i;
        if (result.GetValue(screenshot) is { } sc) settings.Screenshot = sc;
        if (result.GetValue(dump) is { } du) settings.Dump = du;
        if (result.GetValue(scenesFolder) is { } sf) settings.ScenesFolder = sf;
        if (result.GetValue(assetsFolder) is { } af) settings.AssetsFolder = af;
        if (OptionKinds.OnOff(result.GetValue(batching)) is bool baOn) settings.StaticBatching = baOn;
        if (OptionKinds.OnOff(result.GetValue(culling)) is bool cuOn) settings.ViewCulling = cuOn;
        if (result.GetValue(antialias) is { } aa) settings.Antialiasing = aa;
        // The model's values are read only for open; after a plain run OpenModel stays null, which
        // HostSettings.Problem relies on to refuse a scene to save without a model.
        if (result.CommandResult.Command.Name == "open")
        {
            settings.OpenModel = result.GetValue(modelFile);
            if (result.GetValue(modelScale) is { } ms)
            {
                settings.ModelScale = ms;
                // The value alone cannot show that it was given, as "--scale 1" equals the default
                // of 1. The flag keeps the model's file and proportions from deciding instead.
                settings.ModelScaleStated = true;
            }
            if (result.GetValue(modelUp) is { } mu)
            {
                settings.ModelUpAxis = mu;
                // Needed for the same reason: "--up y" equals the default axis, yet it must
                // override what the model says.
                settings.ModelUpStated = true;
            }
            if (result.GetValue(saveScene) is { } ss) settings.SaveScene = ss;
        }
    }
}
