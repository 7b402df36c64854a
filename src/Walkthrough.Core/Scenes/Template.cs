namespace Walkthrough.Core.Scenes;

/// <summary>A stored object of a scene file's templates section, copied into the scene on demand.</summary>
public sealed class Template
{
    private readonly Func<Scene, SceneObject> build;

    internal Template(string name, Func<Scene, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The template's name in the scene file.</summary>
    public string Name { get; }

    /// <summary>Makes a new copy in the scene (the scene runs its hooks).</summary>
    internal SceneObject Build(Scene scene) => build(scene);

    /// <inheritdoc/>
    public override string ToString() => $"template '{Name}'";
}
