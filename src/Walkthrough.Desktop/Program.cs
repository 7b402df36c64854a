using System.CommandLine;
using Walkthrough.Desktop.Commands;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Desktop;

/// <summary>The program's entry: reads appsettings.json, lets the command line override it, and runs the host.</summary>
public static class Program
{
    /// <summary>The settings file beside the program.</summary>
    public static string SettingsPath => Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program with these arguments; returns the exit code (2 for a bad value).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var commandLine = new HostCommandLine();
        commandLine.Root.SetAction(result =>
        {
            HostSettings? settings = HostCommandLine.ReadSettingsFile(SettingsPath, out string? fileProblem);
            if (settings == null)
            {
                error.WriteLine($"Bad settings file: {fileProblem}");
                return HostCommandLine.BadValue;
            }
            commandLine.Apply(result, settings);
            if (settings.Problem() is { } problem)
            {
                error.WriteLine($"Bad value: {problem}. See --help.");
                return HostCommandLine.BadValue;
            }
            return new DesktopHost(settings, error).Run();
        });
        commandLine.Root.Add(StepsSubcommand(output));
        ParseResult parsed = commandLine.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (System.CommandLine.Parsing.ParseError e in parsed.Errors) error.WriteLine($"Bad value: {e.Message}");
            error.WriteLine("See --help for every option.");
            return HostCommandLine.BadValue;
        }
        var invocation = new InvocationConfiguration { Output = output, Error = error };
        return parsed.Invoke(invocation);
    }

    /// <summary><c>steps RECORDING [--fps N] [--plot FILE.png]</c>: the step detector over a recording, without a window.</summary>
    private static Command StepsSubcommand(TextWriter output)
    {
        var recording = new Argument<string>("recording") { Description = "A phone motion recording (phyphox or Sensor Logger export, or a walking recording)" };
        var fps = new Option<int>("--fps") { Description = "Frames per second of the replay (default 60)", DefaultValueFactory = _ => 60, HelpName = "N" };
        var plot = new Option<string?>("--plot") { Description = "Write a PNG plot of the signal and the steps found", HelpName = "FILE.png" };
        var steps = new Command("steps", "Replay a recording through the step detector and print the steps it finds") { recording, fps, plot };
        steps.SetAction(result =>
        {
            HostSettings? settings = HostCommandLine.ReadSettingsFile(SettingsPath, out string? fileProblem);
            string? problem = settings == null ? fileProblem : settings.Problem();
            if (settings == null || problem != null)
            {
                output.WriteLine($"steps: bad settings file: {problem}; nothing was replayed.");
                return HostCommandLine.BadValue;
            }
            return StepsCommand.Run(result.GetValue(recording)!, result.GetValue(fps), result.GetValue(plot), output, settings.RecordingMaxMegabytes * 1024L * 1024L);
        });
        return steps;
    }
}
