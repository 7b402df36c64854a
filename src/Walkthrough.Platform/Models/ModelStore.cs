using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Models;

/// <summary>
/// The models of the running program by asset name, each read and checked once. A model that cannot be read is
/// reported with one warning line naming the file and the problem; everything that shows it then draws a stand-in
/// and takes no collision triangles from it.
/// </summary>
public sealed class ModelStore : RuntimeModule
{
    private readonly AssetStore assets;
    private readonly Log log;
    private readonly Dictionary<string, Model?> models = new(StringComparer.Ordinal);

    /// <summary>A store reading from <paramref name="assets"/> and reporting to <paramref name="log"/>.</summary>
    public ModelStore(AssetStore assets, Log log)
    {
        this.assets = assets;
        this.log = log;
    }

    /// <summary>The limits every model read through this store must keep.</summary>
    public ModelLimits Limits { get; set; } = ModelLimits.Default;

    /// <summary>The model of an asset name (read on first use), or null when it cannot be had; the reason was logged once.</summary>
    public Model? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (models.TryGetValue(name, out Model? known)) return known;
        Model? model = Read(name);
        models[name] = model;
        return model;
    }

    /// <summary>Puts a model read elsewhere (a file named on the command line) under <paramref name="name"/>, replacing any model of that name.</summary>
    public void Add(string name, Model model)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(model);
        models[name] = model;
    }

    private Model? Read(string name)
    {
        const string fallback = "objects that show it draw a stand-in box and take no collision triangles from it";
        if (!ModelLoader.IsModelFile(name))
        {
            log.Warning($"Model '{name}' is not a glTF (.gltf, .glb) or OBJ (.obj) file; {fallback}.");
            return null;
        }
        if (!assets.TryResolve(name, out string path))
        {
            log.Warning($"Model '{name}' is not a file under assets/; {fallback}.");
            return null;
        }
        if (!ModelLoader.TryLoad(path, out Model? model, out string error, Limits))
        {
            log.Warning($"Model '{name}' cannot be used ({error}); {fallback}.");
            return null;
        }
        foreach (string w in model!.Warnings) log.Warning(ModelLoader.WarningLine(name, model.Source, w));
        return model;
    }
}
