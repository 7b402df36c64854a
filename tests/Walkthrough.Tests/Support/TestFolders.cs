using System.Runtime.CompilerServices;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Tests.Support;

/// <summary>
/// Where the program writes or reads of its own accord while the tests run it: its log files, F12 screenshots, the user
/// settings file and the user's saved scenes are in a folder under the temporary folder, never the user's data, pictures
/// or settings folder, so a walk-through the user saved never changes what a test sees. Set for this process and every
/// program it starts (through the environment settings layer) before any test runs; removed when the tests end.
/// </summary>
internal static class TestFolders
{
    /// <summary>This test run's folder.</summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), $"walkthrough-tests-{Environment.ProcessId}");

    /// <summary>The log files' folder of the programs the tests run.</summary>
    public static string Logs => Path.Combine(Root, "logs");

    /// <summary>The user settings file of the programs the tests run (none is there unless a test writes it): the user's own never changes what a test sees.</summary>
    public static string UserSettings => Path.Combine(Root, "settings.json");

    /// <summary>The user's scene folder of the programs the tests run (empty unless a test saves there).</summary>
    public static string UserScenes => Path.Combine(Root, "scenes");

    /// <summary>The F12 screenshots' folder of the programs the tests run.</summary>
    public static string Screenshots => Path.Combine(Root, "screenshots");

#pragma warning disable CA2255 // the test assembly's own set-up, before any test
    [ModuleInitializer]
    internal static void PointAtTheTemporaryFolder()
#pragma warning restore CA2255
    {
        Environment.SetEnvironmentVariable(SettingsFile.EnvironmentPrefix + "Desktop__LogFolder", Logs);
        Environment.SetEnvironmentVariable(SettingsFile.EnvironmentPrefix + "Desktop__ScreenshotFolder", Screenshots);
        Environment.SetEnvironmentVariable(SettingsFile.EnvironmentPrefix + "Desktop__UserSettingsFile", UserSettings);
        Environment.SetEnvironmentVariable(SettingsFile.EnvironmentPrefix + "Desktop__UserScenesFolder", UserScenes);
        // The programs the tests run check connectivity against a closed loopback port, never the shipped public site.
        Environment.SetEnvironmentVariable(SettingsFile.EnvironmentPrefix + "Desktop__CheckAddress", "http://127.0.0.1:9/");
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A program still writing there; the temporary folder's own clean-up takes it.
            }
        };
    }
}
