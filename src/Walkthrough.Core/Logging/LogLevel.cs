namespace Walkthrough.Core.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing; nothing is wrong.</summary>
    Information = 0,

    /// <summary>Something is wrong and a fallback is in use.</summary>
    Warning = 1,

    /// <summary>Something failed; what was asked for did not happen.</summary>
    Error = 2,
}
