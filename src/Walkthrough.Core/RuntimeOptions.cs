using System.Reflection;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Core;

/// <summary>What a runtime is built with: where scenes and assets come from, its modules, and which assemblies hold component types.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The scenes that can be loaded by name (the host adds saved and opened ones to it later); an empty catalogue when null.</summary>
    public SceneCatalog? Scenes { get; set; }

    /// <summary>The assets folder; none when null.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>The bounds scenes must keep to (numbers in scene files, depth of template copies).</summary>
    public SceneLimits SceneLimits { get; set; } = new();

    /// <summary>Log sinks attached from the start.</summary>
    public List<ILogSink> LogSinks { get; } = new();

    /// <summary>Assemblies whose component types scene files may name.</summary>
    public List<Assembly> ComponentAssemblies { get; } = new();

    /// <summary>
    /// The modules, each made by its factory from the runtime being built, in this order: a factory may ask the
    /// runtime for the modules made before it (<see cref="Runtime.Module{T}"/>). The order is also the order in
    /// which the modules' hooks run each frame.
    /// </summary>
    public List<Func<Runtime, RuntimeModule>> Modules { get; } = new();
}
