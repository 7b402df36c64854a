namespace Walkthrough.Platform.Scenes;

/// <summary>A scene file that could not be loaded; <see cref="Problems"/> has one line per problem, each naming the file and the JSON path.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(IReadOnlyList<string> problems)
        : base(string.Join("\n", problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
