using System.CommandLine;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Desktop;

/// <summary>The program's entry: reads appsettings.json, lets the command line override it, and runs the host.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program with these arguments; returns the exit code (2 for a bad value).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var commandLine = new HostCommandLine();
        int exitCode = 0;
        commandLine.Root.SetAction(result =>
        {
            HostSettings? settings = HostCommandLine.ReadSettingsFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), out string? fileProblem);
            if (settings == null)
            {
                error.WriteLine($"Bad settings file: {fileProblem}");
                return exitCode = HostCommandLine.BadValue;
            }
            commandLine.Apply(result, settings);
            if (settings.Problem() is { } problem)
            {
                error.WriteLine($"Bad value: {problem}. See --help.");
                return exitCode = HostCommandLine.BadValue;
            }
            return exitCode = new DesktopHost(settings, error).Run();
        });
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
}
