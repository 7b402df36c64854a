using System.CommandLine;
using System.CommandLine.Help;
using System.Diagnostics.CodeAnalysis;
using Walkthrough.Desktop.Commands;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Desktop;

/// <summary>The program's entry: reads appsettings.json, lets the command line override it, and runs the host.</summary>
public static class Program
{
    /// <summary>The settings file beside the program.</summary>
    public static string SettingsPath => Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the program entry hands the process console to the commands as their output and error writers")]
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program with these arguments; returns the exit code (0 done, 1 failed while running, 2 bad usage or value).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var timings = new StartupTimings();
        var commandLine = new HostCommandLine();
        int Host(ParseResult result)
        {
            HostSettings? settings = SettingsFile.Read(SettingsPath, out string? fileProblem);
            if (settings == null)
            {
                error.WriteLine(BadValueLine(fileProblem!));
                return ExitCodes.BadValue;
            }
            commandLine.Apply(result, settings);
            if (settings.Problem() is { } problem)
            {
                error.WriteLine(BadValueLine(problem));
                return ExitCodes.BadValue;
            }
            timings.Mark("settings");
            return new DesktopHost(settings, error, output, timings).Run();
        }
        commandLine.Root.SetAction(Host);
        commandLine.Root.Add(commandLine.OpenCommand(Host));
        Command steps = StepsSubcommand(output);
        commandLine.Root.Add(steps);
        if (OptionSpelling.UnknownOption(commandLine.Root, args) is { } unknown)
        {
            error.WriteLine(unknown);
            return ExitCodes.BadValue;
        }
        ParseResult parsed = commandLine.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (System.CommandLine.Parsing.ParseError e in parsed.Errors) error.WriteLine(BadValueLine(e.Message));
            return ExitCodes.BadValue;
        }
        var invocation = new InvocationConfiguration { Output = output, Error = error };
        if (parsed.Action is not HelpAction) return parsed.Invoke(invocation);
        // A subcommand's help shows its own arguments, not the main command's scene; the main help ends with the exit codes and settings layers.
        bool mainHelp = parsed.CommandResult.Command == commandLine.Root;
        if (!mainHelp) commandLine.HideSceneArgument();
        else ListScenes(commandLine);
        int code = parsed.Invoke(invocation);
        if (mainHelp) output.WriteLine(HostCommandLine.HelpEpilogue);
        return code;
    }

    /// <summary>Names the scenes in the main help: those of the scenes folder and the user's scene folder the settings name.</summary>
    private static void ListScenes(HostCommandLine commandLine)
    {
        HostSettings settings = SettingsFile.Read(SettingsPath, out _) ?? new HostSettings();
        List<string> shipped = SceneList.Shipped(settings.ScenesFolder);
        commandLine.ListScenes(shipped, SceneList.Saved(settings.UserScenes, shipped));
    }

    /// <summary>The line for a bad value: "Bad value: WHAT. See --help." (a message ending in a question keeps its question mark).</summary>
    private static string BadValueLine(string problem)
    {
        string text = problem.TrimEnd('.', ' ');
        return text.EndsWith('?') ? $"Bad value: {text} See --help." : $"Bad value: {text}. See --help.";
    }

    /// <summary><c>steps RECORDING [--fps N] [--plot FILE.png]</c>: the step detector over a recording, without a window.</summary>
    private static Command StepsSubcommand(TextWriter output)
    {
        var recording = new Argument<string>("recording") { Description = "A phone motion recording (phyphox or Sensor Logger export, or a walking recording)" };
        recording.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && string.IsNullOrWhiteSpace(result.Tokens[0].Value)) result.AddError("steps: the recording's path is empty");
        });
        Option<int?> fps = OptionKinds.WholeNumber("--fps", "Frames per second of the replay (default 60)", "N");
        Option<string?> plot = OptionKinds.Path("--plot", "Write a PNG plot of the signal and the steps found", "FILE.png");
        var steps = new Command("steps", "Replay a recording through the step detector and print the steps it finds") { recording, fps, plot };
        steps.SetAction(result =>
        {
            HostSettings? settings = SettingsFile.Read(SettingsPath, out string? fileProblem);
            string? problem = settings == null ? fileProblem : settings.Problem();
            if (settings == null || problem != null)
            {
                output.WriteLine($"steps: bad settings: {problem}; nothing was replayed.");
                return ExitCodes.BadValue;
            }
            return StepsCommand.Run(result.GetValue(recording)!, result.GetValue(fps) ?? 60, result.GetValue(plot), output, settings.RecordingMaxMegabytes * 1024L * 1024L);
        });
        return steps;
    }
}
