using System.Diagnostics.CodeAnalysis;

namespace Walkthrough.Core.Scenes;

/// <summary>
/// The scenes a runtime can load, by name: the shipped ones (the scenes folder) and those the host adds, the
/// walk-throughs saved in the user's scene folder and a model opened as one. Names coming from outside (menu
/// buttons, the command line) are only ever looked up here; they never become file paths.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the catalogue is filled at start and read when a scene is asked for by name")]
public sealed class SceneCatalog
{
    private readonly Dictionary<string, SceneSource> sources = new(StringComparer.Ordinal);

    /// <summary>Every *.json file of the folder, named by its file name without extension.</summary>
    public static SceneCatalog FromDirectory(string directory)
    {
        var c = new SceneCatalog();
        if (!Directory.Exists(directory)) return c;
        foreach (string path in Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal))
            c.Add(SceneSource.FromFile(Path.GetFileNameWithoutExtension(path), path));
        return c;
    }

    /// <summary>Adds a scene, replacing one of the same name.</summary>
    public void Add(SceneSource source) => sources[source.Name] = source;

    /// <summary>Adds a scene given as JSON text (tests, tools).</summary>
    public void AddText(string name, string json) => Add(SceneSource.FromText(name, json));

    /// <summary>The scene of this name; false for an unknown (or null) name.</summary>
    public bool TryGet(string name, out SceneSource source) => sources.TryGetValue(name ?? "", out source!);

    /// <summary>Whether a scene of this name is catalogued.</summary>
    public bool Contains(string name) => sources.ContainsKey(name ?? "");

    /// <summary>The catalogued name that <paramref name="name"/> spells when letter case is set aside ("House" for "house"), or null when none or several do.</summary>
    public string? NameIgnoringCase(string name)
    {
        if (sources.ContainsKey(name ?? "")) return name;
        string[] same = sources.Keys.Where(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)).Take(2).ToArray();
        return same.Length == 1 ? same[0] : null;
    }

    /// <summary>Every scene name, in ordinal order.</summary>
    public IEnumerable<string> Names => sources.Keys.Order(StringComparer.Ordinal);

    /// <summary>How many scenes the catalogue holds.</summary>
    public int Count => sources.Count;
}
