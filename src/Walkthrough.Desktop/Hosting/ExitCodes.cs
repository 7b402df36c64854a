namespace Walkthrough.Desktop.Hosting;

/// <summary>The program's exit codes, in order, and the lines help gives for them.</summary>
public static class ExitCodes
{
    /// <summary>A run that did what it was asked.</summary>
    public const int Done = 0;

    /// <summary>A failure while running (no display, a scene that does not load, an output that cannot be written).</summary>
    public const int RunFailed = 1;

    /// <summary>
    /// Bad usage, found before anything runs: an unknown option, a bad command-line, environment or settings value, an
    /// input file that is missing, unreadable or not in its format, an output whose folder does not exist.
    /// </summary>
    public const int BadValue = 2;

    /// <summary>The exit codes as help lists them.</summary>
    public const string Help = """
        Exit codes:
          0  done
          1  failed while running (no display, a scene that does not load, an output that cannot be written)
          2  bad usage or value, nothing run (an unknown option, a bad number, a bad setting, an input file that is
             missing, unreadable or not in its format, an output whose folder does not exist)
        """;
}
