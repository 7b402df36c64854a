/*
 * Parses a scene into a JSON tree, applies the damage chosen by number, and writes the tree back
 * as compact text. Two kinds work on the text instead, since a tree can hold neither a repeated
 * key nor a cut-off end. The helpers pick their targets with the Random passed in, so the same
 * seed and the same order of calls give the same copies. A kind that finds no target leaves the
 * scene's content as it was, so a copy may be undamaged and load normally.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Makes damaged copies of a scene file, each with one (seeded) kind of damage: a deleted field, a wrong type, a
/// dangling reference, a cycle, a duplicate name, a huge or non-finite number, an unknown component or field, deep
/// nesting, a self-copying template, a repeated key, a bad asset name, templates of templates past the object budget,
/// templates used inside one another thousands deep.
/// </summary>
internal sealed class SceneMutator(Random random)
{
    /// <summary>
    /// The list includes values past float range (1e39), one step outside the int range at each end
    /// (2147483648 and -2147483649), negative zero, and 1e-45, near the smallest float above zero.
    /// </summary>
    private static readonly double[] extremes = [1e39, -1e39, 1e300, 1e10, -1e10, 2e5, 0, -0.0, -1, 1e-9, 1e-45, 2147483648, -2147483649, 0.5, 123456789];
    private static readonly string[] badNames = ["Nope/Missing", "", "/", "..", "../../etc/passwd", "a\0b", "/etc/passwd", "Player/Head/Nothing", "NaN", "Infinity"];

    /// <summary>The names of the kinds of damage, in the order <see cref="Mutate"/> numbers them.</summary>
    public static readonly string[] Kinds =
    [
        "delete", "wrong type", "extreme number", "dangling reference", "duplicate object", "unknown component",
        "unknown field", "template cycle", "self reference", "deep nesting", "self-copying template", "repeated key",
        "bad asset name", "number as text", "templates of templates", "template chain", "truncated text",
    ];

    /// <summary>A damaged copy of <paramref name="text"/> with damage of kind <paramref name="kind"/>.</summary>
    public string Mutate(string text, int kind)
    {
        // Comments and trailing commas are accepted here, but they are lost when the tree is
        // written out again.
        JsonNode root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        switch (kind)
        {
            case 0: Delete(root); break;
            case 1: Replace(root, _ => true, () => WrongValue()); break;
            case 2: Replace(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number, () => JsonValue.Create(Pick(extremes))); break;
            // This has no filter on the key, so it can hit names and component types as well as
            // references; kind 12 is limited to asset keys.
            case 3: Replace(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String, () => JsonValue.Create(Pick(badNames))); break;
            case 4: DuplicateObject(root); break;
            case 5: AddToComponents(root, () => new JsonObject { ["type"] = "NoSuchComponent" + random.Next(100) }); break;
            case 6: AddField(root); break;
            case 7: TemplateCycle(root); break;
            case 8: SelfReference(root); break;
            case 9: DeepNesting(root); break;
            case 10: SelfCopyingTemplate(root); break;
            case 11: return RepeatedKey(root.ToJsonString());
            case 12: Replace(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String && IsAssetKey(n), () => JsonValue.Create(Pick(badNames))); break;
            case 13: Replace(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number, () => JsonValue.Create(Pick(["1e39", "NaN", "Infinity", "-Infinity", "12"]))); break;
            case 14: TemplatePowers(root); break;
            case 15: TemplateChain(root); break;
            // The last entry of Kinds lands here, as would any entry added without a case of its
            // own, so a new kind needs both a name and a case at the same index.
            default:
                string s = root.ToJsonString();
                // The cut keeps at most all but the last character, so the bracket that closes the
                // root is lost each time.
                return s[..random.Next(s.Length)];
        }
        return root.ToJsonString();
    }

    private T Pick<T>(T[] items) => items[random.Next(items.Length)];

    /// <summary>
    /// The value is drawn without regard to the field, so it can happen to fit: a 7 in a number
    /// field is still valid. The null writes a JSON null and keeps the key, unlike Delete.
    /// </summary>
    private JsonNode? WrongValue() => random.Next(7) switch
    {
        0 => JsonValue.Create("text"),
        1 => JsonValue.Create(7),
        2 => JsonValue.Create(true),
        3 => null,
        4 => new JsonArray(),
        5 => new JsonObject(),
        _ => new JsonArray(1, 2),
    };

    private static bool IsAssetKey(JsonNode n) => Key(n) is "Texture" or "Model" or "ClipAsset";

    /// <summary>The key of a node in its object, or null for an array element or the root.</summary>
    private static string? Key(JsonNode n) => n.Parent is JsonObject ? n.GetPropertyName() : null;

    private JsonNode? PickNode(JsonNode root, Func<JsonNode, bool> where)
    {
        // The root has no parent and is left out, so the document as a whole is not deleted or
        // replaced.
        List<JsonNode> nodes = JsonNodes.All(root).Where(n => n.Parent != null && where(n)).ToList();
        return nodes.Count == 0 ? null : nodes[random.Next(nodes.Count)];
    }

    private void Delete(JsonNode root)
    {
        JsonNode? n = PickNode(root, _ => true);
        if (n == null) return;
        if (n.Parent is JsonObject o) o.Remove(n.GetPropertyName());
        else if (n.Parent is JsonArray a) a.RemoveAt(n.GetElementIndex());
    }

    /// <summary>
    /// The value comes as a function because a JsonNode can have only one parent, so each use needs
    /// a new node. It is called only once a target is found.
    /// </summary>
    private void Replace(JsonNode root, Func<JsonNode, bool> where, Func<JsonNode?> value)
    {
        JsonNode? n = PickNode(root, where);
        if (n == null) return;
        JsonNode? parent = n.Parent;
        if (parent is JsonObject o) o[n.GetPropertyName()] = value();
        else if (parent is JsonArray a) a[n.GetElementIndex()] = value();
    }

    /// <summary>
    /// Scene objects and templates are told from other named nodes by the array they sit in.
    /// </summary>
    private List<JsonObject> Objects(JsonNode root) =>
        JsonNodes.All(root).OfType<JsonObject>().Where(o => o.ContainsKey("name") && o.Parent is JsonArray arr && Key(arr) is "objects" or "children" or "templates").ToList();

    private void DuplicateObject(JsonNode root)
    {
        List<JsonObject> objects = Objects(root);
        if (objects.Count == 0) return;
        // The clone is needed because a node cannot sit in two places. It brings its children
        // along and becomes a sibling with the same name.
        JsonObject o = objects[random.Next(objects.Count)];
        ((JsonArray)o.Parent!).Add(o.DeepClone());
    }

    private void AddToComponents(JsonNode root, Func<JsonObject> component)
    {
        List<JsonObject> objects = Objects(root);
        if (objects.Count == 0) return;
        JsonObject o = objects[random.Next(objects.Count)];
        // A missing components field, or one that is not an array, is replaced by a new array.
        if (o["components"] is not JsonArray comps) o["components"] = comps = new JsonArray();
        comps.Add(component());
    }

    private void AddField(JsonNode root)
    {
        List<JsonObject> comps = JsonNodes.All(root).OfType<JsonObject>().Where(o => o.ContainsKey("type")).ToList();
        if (comps.Count == 0) return;
        comps[random.Next(comps.Count)]["Bogus" + random.Next(10)] = WrongValue();
    }

    private void TemplateCycle(JsonNode root)
    {
        var templates = root["templates"] as JsonArray;
        if (templates == null) root["templates"] = templates = new JsonArray();
        string name = "Cycle" + random.Next(100);
        // The template holds a child made from the template itself, so plain expansion would not
        // end: Cycle7 contains Inner, which is Cycle7 again. The object added below puts it to
        // use.
        templates.Add(new JsonObject { ["name"] = name, ["children"] = new JsonArray(new JsonObject { ["name"] = "Inner", ["template"] = name }) });
        if (root["objects"] is JsonArray objects) objects.Add(new JsonObject { ["name"] = "UsesCycle", ["template"] = name });
    }

    private void SelfReference(JsonNode root)
    {
        // Names, types and tags are left out, so the field that changes is more likely to be a
        // reference.
        JsonNode? n = PickNode(root, x => x is JsonValue v && v.GetValueKind() == JsonValueKind.String && Key(x) is { } key && key is not ("name" or "type" or "tag"));
        if (n == null || n.Parent is not JsonObject component) return;
        // The object that holds this component: its name, so the field names the object it sits on.
        JsonObject? owner = component.Parent?.Parent as JsonObject;
        // When there is no such owner, or it has no name, the field gets the text "Self".
        component[n.GetPropertyName()] = owner?["name"]?.DeepClone() ?? JsonValue.Create("Self");
    }

    private void DeepNesting(JsonNode root)
    {
        if (root["objects"] is not JsonArray objects) return;
        // Each level adds an object and an array. Twenty levels come to 43 nested brackets with
        // the root, under the default limit of 64 in System.Text.Json; eighty come to 163, over
        // it.
        int depth = random.Next(2) == 0 ? 20 : 80;
        var leaf = new JsonObject { ["name"] = "Deep" };
        JsonObject top = leaf;
        for (int i = 0; i < depth; i++) top = new JsonObject { ["name"] = "Level" + i.ToString(CultureInfo.InvariantCulture), ["children"] = new JsonArray(top) };
        objects.Add(top);
    }

    /// <summary>Templates each made of ten copies of the one below, levels deep: up to ten million objects.</summary>
    private void TemplatePowers(JsonNode root)
    {
        var templates = root["templates"] as JsonArray;
        if (templates == null) root["templates"] = templates = new JsonArray();
        // The count includes Power0, so expansion gives 10^(levels - 1) copies of it: 3 levels
        // make 100. The text grows by only ten entries a level, so the file stays small while the
        // scene does not.
        int levels = Pick([3, 4, 7, 9]);
        templates.Add(new JsonObject { ["name"] = "Power0" });
        for (int level = 1; level < levels; level++)
        {
            var copies = new JsonArray();
            for (int c = 0; c < 10; c++) copies.Add(new JsonObject { ["name"] = "C" + c.ToString(CultureInfo.InvariantCulture), ["template"] = "Power" + (level - 1).ToString(CultureInfo.InvariantCulture) });
            templates.Add(new JsonObject { ["name"] = "Power" + level.ToString(CultureInfo.InvariantCulture), ["children"] = copies });
        }
        if (root["objects"] is JsonArray objects) objects.Add(new JsonObject { ["name"] = "Powers", ["template"] = "Power" + (levels - 1).ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Templates each used inside the one before, hundreds or thousands deep.</summary>
    private void TemplateChain(JsonNode root)
    {
        var templates = root["templates"] as JsonArray;
        if (templates == null) root["templates"] = templates = new JsonArray();
        int depth = Pick([200, 300, 2000]);
        for (int i = 0; i < depth; i++)
        {
            var t = new JsonObject { ["name"] = "Link" + i.ToString(CultureInfo.InvariantCulture) };
            // Each link names the one defined after it, and the last has no child, so the chain is
            // finite. The JSON itself stays shallow; the depth appears only when templates are
            // expanded.
            if (i + 1 < depth) t["children"] = new JsonArray(new JsonObject { ["name"] = "Next", ["template"] = "Link" + (i + 1).ToString(CultureInfo.InvariantCulture) });
            templates.Add(t);
        }
        if (root["objects"] is JsonArray objects) objects.Add(new JsonObject { ["name"] = "Chain", ["template"] = "Link0" });
    }

    private void SelfCopyingTemplate(JsonNode root)
    {
        var templates = root["templates"] as JsonArray;
        if (templates == null) root["templates"] = templates = new JsonArray();
        // The loop runs through a component field, not through children, so no template contains
        // itself as in TemplateCycle. Each copy of Echo carries a component that names Echo again.
        templates.Add(new JsonObject { ["name"] = "Echo", ["components"] = new JsonArray(new JsonObject { ["type"] = "Detection", ["CrosshairPrefab"] = "Echo" }) });
        if (root["objects"] is JsonArray objects)
            objects.Add(new JsonObject { ["name"] = "Echoer", ["components"] = new JsonArray(new JsonObject { ["type"] = "Detection", ["CrosshairPrefab"] = "Echo" }) });
    }

    private string RepeatedKey(string text)
    {
        var starts = new List<int>();
        // The search relies on the compact output, which has no space before or after the colon.
        // Quotes inside string values are escaped there, so only real keys match.
        for (int i = text.IndexOf("\"name\":", StringComparison.Ordinal); i >= 0; i = text.IndexOf("\"name\":", i + 1, StringComparison.Ordinal)) starts.Add(i);
        if (starts.Count == 0) return text;
        int at = starts[random.Next(starts.Count)];
        // The extra key goes in front of the existing one, so {"name":"Door"} becomes
        // {"name":"Twice","name":"Door"}.
        return text[..at] + "\"name\":\"Twice\"," + text[at..];
    }
}
