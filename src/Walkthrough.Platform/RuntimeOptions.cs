using System.Reflection;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Logging;
using Walkthrough.Platform.Scenes;

namespace Walkthrough.Platform;

/// <summary>What a runtime is built with: where scenes, assets and input come from, and which assemblies hold component types.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The scenes that can be loaded by name (the host adds saved and opened ones to it later); an empty catalogue when null.</summary>
    public SceneCatalog? Scenes { get; set; }

    /// <summary>The assets folder; none when null.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>The bounds scenes must keep to (numbers in scene files, depth of template copies).</summary>
    public SceneLimits SceneLimits { get; set; } = new();

    /// <summary>Input source; a <see cref="ScriptedInput"/> when null.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>Log sinks attached from the start.</summary>
    public List<ILogSink> LogSinks { get; } = new();

    /// <summary>Assemblies whose component types scene files may name (the platform's own is always included).</summary>
    public List<Assembly> ComponentAssemblies { get; } = new();
}
