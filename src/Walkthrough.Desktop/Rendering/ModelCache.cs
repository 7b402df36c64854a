using Raylib_cs;
using Walkthrough.Platform;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Desktop.Rendering;

/// <summary>Model files (OBJ, glTF) under assets/ by name, loaded through Raylib once. A name that cannot be loaded is reported once and draws nothing.</summary>
public sealed class ModelCache : IDisposable
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Model?> loaded = new(StringComparer.Ordinal);

    public ModelCache(Runtime runtime) => this.runtime = runtime;

    /// <summary>The model of a name; false (and one log line the first time) when it cannot be had.</summary>
    public bool TryGet(string name, Renderer owner, out Model model)
    {
        if (!loaded.TryGetValue(name, out Model? m))
        {
            m = Load(name, owner);
            loaded[name] = m;
        }
        model = m.GetValueOrDefault();
        return m.HasValue;
    }

    private Model? Load(string name, Renderer owner)
    {
        string ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext is not (".obj" or ".gltf" or ".glb"))
        {
            runtime.Log.Warning($"Renderer on '{owner.SceneObject.Path}': model '{name}' is not an OBJ or glTF file; nothing is drawn for it.");
            return null;
        }
        if (!runtime.Assets.TryResolve(name, out string path))
        {
            runtime.Log.Warning($"Renderer on '{owner.SceneObject.Path}': model '{name}' is not a file under assets/; nothing is drawn for it.");
            return null;
        }
        Model model = Raylib.LoadModel(path);
        if (!Raylib.IsModelValid(model) || model.MeshCount == 0)
        {
            runtime.Log.Warning($"Renderer on '{owner.SceneObject.Path}': model '{name}' could not be read; nothing is drawn for it.");
            return null;
        }
        return model;
    }

    public void Dispose()
    {
        foreach (Model? m in loaded.Values)
            if (m.HasValue) Raylib.UnloadModel(m.Value);
        loaded.Clear();
    }
}
