using System.Text.Json.Nodes;
using Walkthrough.Core;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Bench;

/// <summary>Every shipped scene, headless, with the program's defaults: time and managed bytes per frame in steady state.</summary>
public static class SceneBench
{
    // The start scene changes to the menu after 15 s of game time: it is measured within 12 s of it.
    private const int StartFrames = 600;
    private const int StartWarmup = 60;

    /// <summary>Each shipped scene as itself.</summary>
    public static void AllShippedScenes()
    {
        ProgramDefaults.SilenceConsole();
        foreach (string name in ProgramDefaults.Catalog.Names)
        {
            Figures.Note($"scene-{name} holds {Describe(ProgramDefaults.Load(name))}");
            bool start = name == "start";
            Measure("scene-" + name, () => ProgramDefaults.Load(name), start ? StartFrames : 1000, start ? StartWarmup : 300);
        }
    }

    /// <summary>The furnished scenes with every still, inert object copied 10 and 100 times.</summary>
    public static void ScaledScenes()
    {
        ProgramDefaults.SilenceConsole();
        foreach (string name in new[] { "demo", "rooms" })
        {
            if (!ProgramDefaults.Catalog.TryGet(name, out _)) continue;
            foreach (int times in new[] { 10, 100 })
            {
                SceneCatalog scaled = Scaled(name, times);
                Figures.Note($"scene-{name}-x{times} holds {Describe(ProgramDefaults.Load(name, scaled))}");
                Measure($"scene-{name}-x{times}", () => ProgramDefaults.Load(name, scaled), 1000, 300);
            }
        }
    }

    private static void Measure(string name, Func<Runtime> create, int frames, int warmup) =>
        FrameBench.Run(name, create, frames, warmup, framesPerRuntime: Math.Min(900, warmup + frames), phases: true);

    private static string Describe(Runtime runtime)
    {
        int objects = 0, components = 0;
        foreach (SceneObject o in runtime.Scene.AllObjects())
        {
            objects++;
            components += o.Components.Count;
        }
        return $"{objects} objects, {components} components";
    }

    // Components that have no frame or physics behaviour of their own: what furniture is made of.
    private static readonly HashSet<string> inert = new(StringComparer.Ordinal)
    {
        "Renderer", "BoxCollider", "SphereCollider", "CapsuleCollider", "MeshCollider", "TextLabel",
    };

    /// <summary>
    /// A catalogue whose scene <paramref name="name"/> holds every piece of furniture <paramref name="times"/> times:
    /// a piece is an object below a root (or a root without children) made only of inert components; the copies
    /// stand on a grid beside the scene.
    /// </summary>
    private static SceneCatalog Scaled(string name, int times)
    {
        string folder = AssetStore.Locate("scenes")!;
        JsonNode root = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, name + ".json")))!;
        foreach (JsonNode? o in root["objects"]!.AsArray().ToList())
        {
            if (o is not JsonObject obj || !IsInert(obj)) continue;
            if (obj["children"] is JsonArray children && children.Count > 0) Multiply(children, times);
            else Multiply(root["objects"]!.AsArray(), times, obj);
        }
        var catalog = new SceneCatalog();
        foreach (string other in ProgramDefaults.Catalog.Names)
            if (other != name) catalog.AddText(other, File.ReadAllText(Path.Combine(folder, other + ".json")));
        catalog.AddText(name, root.ToJsonString());
        return catalog;
    }

    /// <summary>Adds <paramref name="times"/> − 1 copies of <paramref name="only"/> (or of every object) in <paramref name="siblings"/>.</summary>
    private static void Multiply(JsonArray siblings, int times, JsonObject? only = null)
    {
        List<JsonNode> originals = only != null ? new List<JsonNode> { only } : siblings.Where(n => n is JsonObject).Select(n => n!).ToList();
        for (int k = 1; k < times; k++)
        {
            foreach (JsonNode original in originals)
            {
                JsonNode copy = original.DeepClone();
                copy["name"] = $"{copy["name"]} {k}";
                // Each copy stands in a place of its own, 30 m apart on a grid, as in a larger building: piled up in
                // one place, every ray through the room would meet all copies at once.
                JsonArray? at = copy["position"] as JsonArray;
                float x = at?[0]?.GetValue<float>() ?? 0f, y = at?[1]?.GetValue<float>() ?? 0f, z = at?[2]?.GetValue<float>() ?? 0f;
                copy["position"] = new JsonArray(x + 30f * (k % 10), y, z + 30f * (k / 10 + 1));
                siblings.Add(copy);
            }
        }
    }

    /// <summary>Whether the object and all below it carry only inert components, at least one.</summary>
    private static bool IsInert(JsonObject o) => CountInert(o) > 0;

    private static int CountInert(JsonObject o)
    {
        int count = 0;
        if (o["components"] is JsonArray components)
        {
            foreach (JsonNode? c in components)
            {
                if (c?["type"]?.GetValue<string>() is not string type || !inert.Contains(type)) return -1;
                count++;
            }
        }
        if (o["children"] is JsonArray children)
        {
            foreach (JsonNode? child in children)
            {
                int below = child is JsonObject co ? CountInert(co) : -1;
                if (below < 0) return -1;
                count += below;
            }
        }
        return count;
    }
}
