using Walkthrough.Core;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Platform.Input;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The window's own keys, handled and listed from one table: F1 help, F2 the live plot, F3 debug lines, ` the log,
/// F12 a screenshot, and Cancel (Esc, the gamepad's back button) back to the menu from a walk-through or out of the
/// program from the menu or the start scene. Read from each frame's input snapshot; the screenshot key works also
/// while an advert has the input, the others wait until it has closed. Needs no window, so tests drive it headless.
/// </summary>
public sealed class HostKeys
{
    /// <summary>The ids of the help's lines for the window's keys.</summary>
    public const string HelpControl = "help", PlotControl = "plot", DebugControl = "debug", LogControl = "log", ScreenshotControl = "screenshot", BackControl = "back";

    private const string CancelButton = "Cancel";
    private const string MenuScene = "menu";
    private const string StartScene = "start";

    private readonly Runtime runtime;
    private readonly HelpOverlay help;
    private readonly PlotOverlay plot;
    private readonly LogOverlay log;
    private readonly Func<string> screenshotPath;
    private readonly (KeyCode Key, string Id, string Action)[] keys;

    /// <param name="runtime">The runtime whose scene the way back changes.</param>
    /// <param name="help">The help overlay F1 opens and pages.</param>
    /// <param name="plot">The live plot F2 shows.</param>
    /// <param name="log">The log overlay ` shows.</param>
    /// <param name="screenshotPath">Gives the file the next F12 screenshot goes to.</param>
    /// <param name="screenshotsWhere">Where screenshots go, as the help says it ("the pictures folder").</param>
    public HostKeys(Runtime runtime, HelpOverlay help, PlotOverlay plot, LogOverlay log, Func<string> screenshotPath, string screenshotsWhere)
    {
        this.runtime = runtime;
        this.help = help;
        this.plot = plot;
        this.log = log;
        this.screenshotPath = screenshotPath;
        keys =
        [
            (KeyCode.F1, HelpControl, "this help (again: its next page if it has one, else closed)"),
            (KeyCode.F2, PlotControl, "live plot of the upward acceleration the step detector reads"),
            (KeyCode.F3, DebugControl, "debug lines and rays"),
            (KeyCode.BackQuote, LogControl, "the log's latest lines"),
            (KeyCode.F12, ScreenshotControl, $"screenshot (PNG in {screenshotsWhere})"),
        ];
    }

    /// <summary>Whether the way back asked to leave the program.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>The file the screenshot asked for this frame goes to, or null; taken (and cleared) by <see cref="TakeScreenshotRequest"/>.</summary>
    public string? ScreenshotRequest { get; private set; }

    /// <summary>The screenshot asked for, once: its file, or null.</summary>
    public string? TakeScreenshotRequest()
    {
        string? path = ScreenshotRequest;
        ScreenshotRequest = null;
        return path;
    }

    /// <summary>Acts on this frame's presses of the window's keys.</summary>
    public void Handle(InputService input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.GetWindowKeyDown(KeyCode.F12)) ScreenshotRequest = screenshotPath();
        if (input.Withheld) return;
        if (input.GetButtonDown(CancelButton)) Cancel();
        if (input.GetKeyDown(KeyCode.F1)) help.Advance();
        if (input.GetKeyDown(KeyCode.F2)) plot.Visible = !plot.Visible;
        if (input.GetKeyDown(KeyCode.F3)) runtime.Log.DebugLinesShown = !runtime.Log.DebugLinesShown;
        if (input.GetKeyDown(KeyCode.BackQuote)) log.Visible = !log.Visible;
    }

    /// <summary>Lists the window's keys, the way back as it acts in the running scene.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        foreach ((KeyCode key, string id, string action) in keys) controls.Add(id, KeyLabels.Of(key), action);
        controls.Add(BackControl, controls.Button(CancelButton), QuitsHere ? "quit (an advert on screen closes first)" : "back to the menu");
    }

    /// <summary>Whether the way back leaves the program here: in the menu, the start scene, or with no menu shipped.</summary>
    private bool QuitsHere => runtime.Scene.Name is MenuScene or StartScene || !runtime.Catalog.Contains(MenuScene);

    private void Cancel()
    {
        if (QuitsHere) QuitAsked = true;
        else runtime.LoadScene(MenuScene);
    }
}
