using Microsoft.Extensions.Configuration;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The settings below the command line: appsettings.json (section "Desktop"), the user settings file over it
/// (<see cref="UserSettingsFile"/>, where the viewer setup scene saves), then the environment variables
/// WALKTHROUGH_Desktop__NAME over both.
/// </summary>
public static class SettingsFile
{
    /// <summary>The prefix of the environment variables that override appsettings.json.</summary>
    public const string EnvironmentPrefix = "WALKTHROUGH_";

    /// <summary>Where settings come from, as help tells it.</summary>
    public const string Help = """
        Settings: appsettings.json beside the program (section "Desktop"), overridden by the user settings file
        (the same shape; "VR Walkthrough/settings.json" in the per-user settings folder, or where the setting
        UserSettingsFile says; the viewer setup scene saves the viewer profile there), overridden by environment
        variables WALKTHROUGH_Desktop__NAME (for example WALKTHROUGH_Desktop__Width=1920), overridden by the
        options above. README.md tells what each setting does.

        open --help and steps --help list those commands' own options (--scale, --up, --save-scene; --plot).
        """;

    /// <summary>
    /// Reads the settings: appsettings.json at <paramref name="path"/> (if present), the user settings file over it
    /// (if present), then the environment variables WALKTHROUGH_Desktop__NAME over both. Null and a one-line message on a bad file or variable: a value its setting
    /// cannot hold is worded as on the command line and names the variable, or the file and key, it came from.
    /// </summary>
    public static HostSettings? Read(string path, out string? problem)
    {
        string? userFile;
        try
        {
            // The user settings file lies between the two; where it is, appsettings.json or the environment may say.
            IConfigurationRoot below = new ConfigurationBuilder()
                .AddJsonFile(path, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .Build();
            string? named = below["Desktop:" + nameof(HostSettings.UserSettingsFile)];
            userFile = string.IsNullOrWhiteSpace(named) ? UserSettingsFile.DefaultPath() : Path.GetFullPath(named);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            problem = $"{path} or a {EnvironmentPrefix}Desktop__ environment variable: {e.Message}{(e.InnerException != null ? " " + e.InnerException.Message : "")}";
            return null;
        }
        return Read(path, userFile, out problem);
    }

    /// <summary>Reads the settings as <see cref="Read(string, out string?)"/> does, with the user settings file at <paramref name="userFile"/> (none when null).</summary>
    public static HostSettings? Read(string path, string? userFile, out string? problem)
    {
        problem = null;
        var settings = new HostSettings();
        try
        {
            var builder = new ConfigurationBuilder().AddJsonFile(path, optional: true, reloadOnChange: false);
            if (userFile != null) builder.AddJsonFile(userFile, optional: true, reloadOnChange: false);
            IConfigurationRoot config = builder.AddEnvironmentVariables(EnvironmentPrefix).Build();
            // The binder appends to arrays that already hold values; start them empty and keep the defaults where the file has none.
            float[] distortion = settings.Viewer.DistortionCoefficients, chroma = settings.Viewer.ChromaticAberration;
            settings.Viewer.DistortionCoefficients = Array.Empty<float>();
            settings.Viewer.ChromaticAberration = Array.Empty<float>();
            problem = SettingValues.Problem(config, "Desktop", typeof(HostSettings), path);
            if (problem != null) return null;
            config.GetSection("Desktop").Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
            // A model's scale or up axis given here counts as given, as on the command line: the model's own word is overridden.
            settings.ModelScaleStated = config.GetSection("Desktop:" + nameof(HostSettings.ModelScale)).Exists();
            settings.ModelUpStated = config.GetSection("Desktop:" + nameof(HostSettings.ModelUp)).Exists();
            if (settings.Viewer.DistortionCoefficients.Length == 0) settings.Viewer.DistortionCoefficients = distortion;
            if (settings.Viewer.ChromaticAberration.Length == 0) settings.Viewer.ChromaticAberration = chroma;
            settings.UserSettings = userFile;
            return settings;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException or IOException)
        {
            problem = $"{path}{(userFile != null ? $", {userFile}" : "")} or a {EnvironmentPrefix}Desktop__ environment variable: {e.Message}{(e.InnerException != null ? " " + e.InnerException.Message : "")}";
            return null;
        }
    }
}
