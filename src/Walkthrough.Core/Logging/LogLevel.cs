namespace Walkthrough.Core.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing; nothing is wrong.</summary>
    Information = 0,

    /// <summary>The answer to what the user asked for (a screenshot written, a model opened and what was assumed): shown on the console like a warning.</summary>
    Notice = 1,

    /// <summary>Something is wrong and a fallback is in use.</summary>
    Warning = 2,

    /// <summary>Something failed; what was asked for did not happen.</summary>
    Error = 3,
}
