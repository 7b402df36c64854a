using System.Diagnostics.CodeAnalysis;

namespace Walkthrough.Core.Scenes;

/// <summary>A scene file that could not be loaded; <see cref="Problems"/> has one line per problem, each naming the file and the JSON path.</summary>
public sealed class SceneLoadException : Exception
{
    /// <summary>An exception whose message is the problems, one per line.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the message of a scene file that does not load, made once")]
    public SceneLoadException(IReadOnlyList<string> problems)
        : this(problems.Select(Logging.LogText.Escape).ToArray())
    {
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the message of a scene file that does not load, made once")]
    private SceneLoadException(string[] problems)
        : base(string.Join("\n", problems))
    {
        Problems = problems;
    }

    /// <summary>One line per problem, each naming the file and the JSON path (control characters from the file escaped).</summary>
    public IReadOnlyList<string> Problems { get; }
}
