using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Bench;

/// <summary>
/// Headless runtimes set up as the program sets up its own with its default settings (<see cref="HostSettings"/>):
/// the simulated phone with its gyroscope and the phone camera, the display device, and a console log sink whose
/// output goes to a null stream, so what the program pays for its log lines is measured too.
/// </summary>
public static class ProgramDefaults
{
    private static readonly string scenesFolder = AssetStore.Locate("scenes") ?? throw new InvalidOperationException("no scenes/ folder found");

    /// <summary>The shipped scene catalogue.</summary>
    public static SceneCatalog Catalog { get; } = SceneCatalog.FromDirectory(scenesFolder);

    /// <summary>Whether a window can be opened (the program's own check); when not, notes the group <paramref name="group"/> as skipped.</summary>
    public static bool HasDisplay(string group)
    {
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) == null) return true;
        Figures.Note($"{group}: skipped (no display; run under xvfb-run -a)");
        return false;
    }

    /// <summary>Sends the console to a null stream for the rest of the process (figures go to <see cref="Figures.Output"/>).</summary>
    public static void SilenceConsole()
    {
        Figures.Output.Flush(); // takes the real console for figures before it is replaced
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
    }

    /// <summary>A runtime with the program's defaults that has loaded <paramref name="scene"/> from <paramref name="catalog"/>.</summary>
    public static Runtime Load(string scene, SceneCatalog? catalog = null)
    {
        var settings = new HostSettings();
        var options = WalkthroughComponents.Register(new RuntimeOptions { Scenes = catalog ?? Catalog, AssetsDirectory = AssetStore.Locate("assets") });
        options.LogSinks.Add(new ConsoleLogSink(useColours: false));
        var runtime = new Runtime(options);
        runtime.Screen.Width = settings.Width;
        runtime.Screen.Height = settings.Height;
        runtime.Display.Viewer = settings.Viewer.ToProfile();
        runtime.Display.LoadDevice(settings.DisplayDevice);
        // The connectivity check must not reach outside this machine while measuring.
        runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        var phone = new SimulatedPhone { HasGyroscope = settings.Gyroscope, StepsPerSecond = settings.StepsPerSecond };
        runtime.MotionSensors.Source = phone;
        runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(phone));
        if (!runtime.LoadSceneNow(scene)) throw new InvalidOperationException($"the scene '{scene}' did not load");
        return runtime;
    }
}
