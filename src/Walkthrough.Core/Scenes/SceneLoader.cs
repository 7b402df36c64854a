using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Core.Scenes;

/// <summary>
/// Builds scenes from JSON scene files. Every problem is collected with the file name and the JSON
/// path; a file with any problem loads nothing.
/// </summary>
/// <remarks>
/// File layout: <c>{ "name", "description", "settings": { SceneSettings properties },
/// "layers": { "8": "Ground" }, "objects": [ object… ], "templates": [ object… ] }</c>.
/// An object: <c>{ "name", "tag", "layer", "active", "position", "rotation" (Euler degrees),
/// "scale", "components": [ { "type": "ClassName", "enabled": bool, field: value… } ], "children": [ object… ] }</c>.
/// A reference field names an object by its path ("Player/Head"); a field of a component type
/// gets that component of the named object; a template field names an entry of "templates".
/// An object with <c>"template": "Chair"</c> is built as a copy of that template, renamed, with its own
/// position, rotation, scale, tag, layer and active flag where given, and its own components and children
/// added; paths inside the template that start with the template's name refer to the copy.
/// <c>"templatesFrom": ["house"]</c> adds the templates sections of those catalogued scenes (not what they
/// take from others) to this file's.
/// This file reads the file and builds its objects; <c>SceneLoader.Templates.cs</c> builds objects from templates; <c>SceneLoader.Values.cs</c> turns JSON values into field values,
/// <c>SceneLoader.References.cs</c> resolves the fields that name other objects.
/// </remarks>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "scene files are read when a scene loads, between frames")]
public static partial class SceneLoader
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
    {
        "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "description",
    };

    private static readonly HashSet<string> fileKeys = new(StringComparer.Ordinal)
    {
        "name", "description", "settings", "layers", "templatesFrom", "objects", "templates",
    };

    /// <summary>Loads the scene; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static Scene Load(Runtime runtime, SceneSource source)
    {
        var problems = new List<string>();
        string text;
        try
        {
            text = source.ReadText(runtime.SceneLimits.MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            throw new SceneLoadException(new[] { $"{source.FileName}: {e.Message}; the file must be UTF-8 text" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(new[] { $"{source.FileName}: cannot be read: {e.Message}" });
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(new[] { $"{source.FileName}: line {(e.LineNumber ?? 0) + 1}: not valid JSON: {FirstSentence(e.Message)}" });
        }

        using (doc)
        {
            var scene = new Scene(runtime, source.Name);
            var ctx = new Context(runtime, source.FileName, scene, problems);
            scene.BeginBuild();
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                ctx.Problem("$", "a scene file must hold one JSON object");
                throw new SceneLoadException(problems);
            }
            // Repeated keys and numbers no float can hold are refused before anything is built from them.
            CheckTree(ctx, root, "$");
            if (problems.Count > 0) throw new SceneLoadException(problems);
            foreach (JsonProperty p in root.EnumerateObject())
                if (!fileKeys.Contains(p.Name) && !p.Name.StartsWith('_'))
                    ctx.Problem("$." + p.Name, $"unknown key '{p.Name}' (a scene file has {string.Join(", ", fileKeys)})");

            if (root.TryGetProperty("layers", out JsonElement layers)) ReadLayers(ctx, layers, scene.Settings);
            if (root.TryGetProperty("settings", out JsonElement settings))
            {
                if (settings.ValueKind == JsonValueKind.Object) FillMembers(ctx, scene.Settings, settings, "$.settings");
                else ctx.Problem("$.settings", "expected an object");
            }
            if (root.TryGetProperty("templatesFrom", out JsonElement from)) ReadTemplatesFrom(ctx, from);
            if (root.TryGetProperty("templates", out JsonElement templates)) ReadTemplates(ctx, templates);
            if (root.TryGetProperty("objects", out JsonElement objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) ctx.Problem("$.objects", "expected an array of objects");
                else
                {
                    int i = 0;
                    foreach (JsonElement o in objects.EnumerateArray()) BuildObject(ctx, o, $"$.objects[{i++}]", null);
                }
            }
            ResolveFixups(ctx, null);
            scene.EndBuild();
            if (problems.Count > 0) throw new SceneLoadException(problems);
            return scene;
        }
    }

    /// <summary>Every object of the tree has each key once, and every number fits a float.</summary>
    private static void CheckTree(Context ctx, JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string at = $"{path}.{p.Name}";
                    if (!seen.Add(p.Name)) ctx.Problem(at, $"the key '{p.Name}' appears more than once in this object");
                    CheckTree(ctx, p.Value, at);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray()) CheckTree(ctx, item, $"{path}[{i++}]");
                break;
            case JsonValueKind.Number:
                if (!e.TryGetDouble(out double d) || !float.IsFinite((float)d))
                    ctx.Problem(path, $"{Show(e)} is beyond the range of numbers a scene holds (about ±3.4e38)");
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static void ReadLayers(Context ctx, JsonElement layers, SceneSettings settings)
    {
        if (layers.ValueKind != JsonValueKind.Object)
        {
            ctx.Problem("$.layers", "expected an object of layer numbers to names, such as { \"8\": \"Ground\" }");
            return;
        }
        foreach (JsonProperty p in layers.EnumerateObject())
        {
            string path = $"$.layers.{p.Name}";
            if (!int.TryParse(p.Name, out int n) || n < 0 || n >= LayerMask.LayerCount) ctx.Problem(path, "layer numbers are 0 to 31");
            else if (p.Value.ValueKind != JsonValueKind.String) ctx.Problem(path, "a layer name must be a string");
            else settings.LayerNames[n] = p.Value.GetString()!;
        }
    }

    private static void ReadTemplates(Context ctx, JsonElement templates)
    {
        if (templates.ValueKind != JsonValueKind.Array)
        {
            ctx.Problem("$.templates", "expected an array of objects");
            return;
        }
        int i = 0;
        var defs = new List<(string Name, JsonElement Element, string Path)>();
        foreach (JsonElement t in templates.EnumerateArray())
        {
            string path = $"$.templates[{i++}]";
            if (t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String)
            {
                ctx.Problem(path, "a template is an object with a \"name\"");
                continue;
            }
            string name = n.GetString()!;
            if (ctx.Scene.Templates.ContainsKey(name))
            {
                ctx.Problem(path, $"a second template named '{name}'");
                continue;
            }
            JsonElement def = t.Clone();
            string file = ctx.File;
            Runtime runtime = ctx.Runtime;
            Scene owner = ctx.Scene;
            TemplateBook book = ctx.Book;
            book.Definitions[name] = (def, path, file);
            ctx.Scene.AddTemplate(new Template(name, target =>
            {
                var copyProblems = new List<string>();
                var c = new Context(runtime, file, target, copyProblems, owner.Templates, book);
                SceneObject copy = BuildObject(c, def, path, null)!;
                ResolveFixups(c, copy);
                foreach (string p in copyProblems) runtime.Log.Warning(p);
                return copy;
            }));
            defs.Add((name, def, path));
        }
        // Check every template once now, in a scratch scene, so a broken one fails the load.
        var scratch = new Scene(ctx.Runtime, "");
        scratch.BeginBuild();
        foreach ((string _, JsonElement def, string path) in defs)
        {
            var c = new Context(ctx.Runtime, ctx.File, scratch, ctx.Problems, ctx.Scene.Templates, ctx.Book, ctx.Made) { DeferSceneReferences = ctx };
            SceneObject? copy = BuildObject(c, def, path, null);
            if (copy != null) ResolveFixups(c, copy);
        }
    }

    private static SceneObject? BuildObject(Context ctx, JsonElement e, string path, Transform? parent)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Problem(path, "an object must be a JSON object");
            return null;
        }
        if (!e.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
        {
            ctx.Problem(path, "an object needs a \"name\" string");
            return null;
        }
        string name = nameElement.GetString()!;
        if (name.Contains('/')) ctx.Problem(path + ".name", $"'{name}': object names cannot contain '/'");
        SceneObject? obj;
        if (e.TryGetProperty("template", out JsonElement template))
        {
            obj = BuildFromTemplate(ctx, template, path + ".template", parent);
            if (obj == null) return null;
            obj.Name = name;
        }
        else
        {
            if (++ctx.Made.Count > ctx.Runtime.SceneLimits.MaxObjects)
            {
                // Templates copied inside templates grow by powers: the load stops here rather than fill memory.
                ctx.Problem(path, $"the scene's objects and its templates' copies come to more than {ctx.Runtime.SceneLimits.MaxObjects} objects (setting SceneLimits.MaxObjects)");
                throw new SceneLoadException(ctx.Problems);
            }
            obj = ctx.Scene.CreateObject(name);
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        foreach (JsonProperty p in e.EnumerateObject())
            if (!objectKeys.Contains(p.Name) && !p.Name.StartsWith('_'))
                ctx.Problem($"{path}.{p.Name}", $"unknown key '{p.Name}' (an object has {string.Join(", ", objectKeys)})");

        if (e.TryGetProperty("tag", out JsonElement tag))
        {
            if (tag.ValueKind == JsonValueKind.String) obj.Tag = tag.GetString()!;
            else ctx.Problem(path + ".tag", "expected a string");
        }
        if (e.TryGetProperty("layer", out JsonElement layer))
        {
            if (TryLayer(ctx, layer, out int l)) obj.Layer = l;
            else ctx.Problem(path + ".layer", "expected a layer number 0 to 31 or a layer name");
        }
        if (e.TryGetProperty("position", out JsonElement pos) && TryVec3(pos, out Vec3 p3, ctx, path + ".position")) obj.Transform.LocalPosition = p3;
        if (e.TryGetProperty("rotation", out JsonElement rot) && TryVec3(rot, out Vec3 r3, ctx, path + ".rotation")) obj.Transform.LocalRotation = Rotation.Euler(r3);
        if (e.TryGetProperty("scale", out JsonElement scale) && TryVec3(scale, out Vec3 s3, ctx, path + ".scale") && ScaleWithinLimits(ctx, s3, path + ".scale"))
            obj.Transform.LocalScale = s3;

        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) ctx.Problem(path + ".components", "expected an array");
            else
            {
                int i = 0;
                foreach (JsonElement c in comps.EnumerateArray()) BuildComponent(ctx, obj, c, $"{path}.components[{i++}]");
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array) ctx.Problem(path + ".children", "expected an array");
            else
            {
                int i = 0;
                foreach (JsonElement c in children.EnumerateArray()) BuildObject(ctx, c, $"{path}.children[{i++}]", obj.Transform);
            }
        }
        if (e.TryGetProperty("active", out JsonElement active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(active.GetBoolean());
            else ctx.Problem(path + ".active", "expected true or false");
        }
        return obj;
    }

    private static void BuildComponent(Context ctx, SceneObject obj, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            ctx.Problem(path, "a component is an object with a \"type\" naming its class");
            return;
        }
        string typeName = typeElement.GetString()!;
        if (!ctx.Runtime.ComponentTypes.TryGet(typeName, out Type type))
        {
            ctx.Problem(path + ".type", $"unknown component type '{typeName}'");
            return;
        }
        Component component = obj.AddComponent(type);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "type" || p.Name.StartsWith('_')) continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = p.Value.GetBoolean();
                else ctx.Problem(path + ".enabled", "expected true or false");
                continue;
            }
            SetMember(ctx, component, type, p.Name, p.Value, $"{path}.{p.Name}");
        }
    }

    /// <summary>A count of objects made, shared by every context of one load.</summary>
    private sealed class ObjectTally
    {
        public int Count { get; set; }
    }

    private sealed class Context
    {
        public Context(Runtime runtime, string file, Scene scene, List<string> problems, IReadOnlyDictionary<string, Template>? templates = null, TemplateBook? book = null, ObjectTally? made = null)
        {
            Runtime = runtime;
            File = file;
            Scene = scene;
            Problems = problems;
            Templates = templates ?? scene.Templates;
            Book = book ?? new TemplateBook();
            Made = made ?? new ObjectTally();
        }

        /// <summary>The same load, with problems named after another file (templates taken from another scene).</summary>
        public Context For(string file) => new(Runtime, file, Scene, Problems, Templates, Book, Made);

        public Runtime Runtime { get; }
        public string File { get; }
        public Scene Scene { get; }
        public List<string> Problems { get; }
        public IReadOnlyDictionary<string, Template> Templates { get; }
        public List<Fixup> Fixups { get; } = new();

        /// <summary>The template definitions of this load, for objects built from a template.</summary>
        public TemplateBook Book { get; }

        /// <summary>The objects this load (or this copy of a template) has made so far.</summary>
        public ObjectTally Made { get; }

        /// <summary>While checking a template: where references to scene objects go to be checked with the scene.</summary>
        public Context? DeferSceneReferences { get; init; }

        public void Problem(string path, string message) => Problems.Add($"{File}: {path}: {message}");
    }
}
