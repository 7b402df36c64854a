/*
 * Turns the text of a JSON scene file into a Scene full of objects, or throws with the problems
 * found. Load reads layers, settings, templates and objects in that order, because later sections
 * look things up in earlier ones. BuildObject recurses through children and passes component
 * fields to SetMember and Convert, which fit JSON values to member types by reflection. References
 * to objects wait as Fixups until the objects exist. A Context carries the file name, target scene
 * and waiting references through these calls; the contexts of one load share one Problems list and
 * one TemplateBook.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Walkthrough.Platform.Mathematics;

namespace Walkthrough.Platform.Scenes;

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
/// <c>"templatesFrom": ["house"]</c> adds the templates sections of those shipped scenes (not what they
/// take from others) to this file's.
/// </remarks>
public static class SceneLoader
{
    /// <summary>
    /// Lets hand-written scene files hold comments and trailing commas, which the parser would
    /// otherwise reject.
    /// </summary>
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Keys BuildObject accepts, matched case-sensitively and listed in its error message.
    /// "description" is accepted but not read, so it serves as a note.
    /// </summary>
    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
    {
        "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "description",
    };

    /// <summary>
    /// Keys accepted at the top of a scene file. "name" and "description" pass the check but are
    /// not read here: the scene takes its name from the SceneSource.
    /// </summary>
    private static readonly HashSet<string> fileKeys = new(StringComparer.Ordinal)
    {
        "name", "description", "settings", "layers", "templatesFrom", "objects", "templates",
    };

    /// <summary>Loads the scene; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static Scene Load(Runtime runtime, SceneSource source)
    {
        // Shared by the contexts of this load, so problems found in templates, borrowed files and
        // objects end up in one list that decides at the end whether the load fails.
        var problems = new List<string>();
        string text;
        try
        {
            // Only I/O and access errors become a SceneLoadException, which Runtime.LoadSceneNow
            // catches to keep the current scene; other exceptions pass through unchanged.
            text = source.ReadText();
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

        // JsonElements read from the document are valid only until it is disposed at the end of
        // this block. Whatever must outlive the load, such as a template definition, has to be
        // cloned.
        using (doc)
        {
            var scene = new Scene(runtime, source.Name);
            var ctx = new Context(runtime, source.FileName, scene, problems);
            scene.BeginBuild();
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                // Without an object at the root there are no sections to look up, so this problem
                // ends the load at once instead of being collected with others.
                ctx.Problem("$", "a scene file must hold one JSON object");
                throw new SceneLoadException(problems);
            }
            // A misspelt key is reported instead of being silently ignored. Keys that start with
            // '_' are let through, so "_note" can hold a remark anywhere this check is made.
            foreach (JsonProperty p in root.EnumerateObject())
                if (!fileKeys.Contains(p.Name) && !p.Name.StartsWith('_'))
                    ctx.Problem("$." + p.Name, $"unknown key '{p.Name}' (a scene file has {string.Join(", ", fileKeys)})");

            // Layer names go into the scene's settings before any object is built, because
            // TryLayer and TryMask look names up there.
            if (root.TryGetProperty("layers", out JsonElement layers)) ReadLayers(ctx, layers, scene.Settings);
            if (root.TryGetProperty("settings", out JsonElement settings))
            {
                if (settings.ValueKind == JsonValueKind.Object) FillMembers(ctx, scene.Settings, settings, "$.settings");
                else ctx.Problem("$.settings", "expected an object");
            }
            // Borrowed templates are registered and checked before this file's own, so the file's
            // templates can build on them but not the other way round. Both kinds share one set of
            // names, so a clash is reported at the later definition.
            if (root.TryGetProperty("templatesFrom", out JsonElement from)) ReadTemplatesFrom(ctx, from);
            if (root.TryGetProperty("templates", out JsonElement templates)) ReadTemplates(ctx, templates);
            if (root.TryGetProperty("objects", out JsonElement objects))
            {
                // Objects come after the templates because "template" keys and Template fields are
                // looked up immediately, not deferred.
                if (objects.ValueKind != JsonValueKind.Array) ctx.Problem("$.objects", "expected an array of objects");
                else
                {
                    int i = 0;
                    foreach (JsonElement o in objects.EnumerateArray()) BuildObject(ctx, o, $"$.objects[{i++}]", null);
                }
            }
            // Runs only when the whole object tree stands, so a reference may name an object that
            // appears later in the file. It also checks the scene references that templates handed
            // over.
            ResolveFixups(ctx, null);
            scene.EndBuild();
            // The scene has been built as far as possible by now, so that one attempt reports many
            // problems; with even one of them it is not returned.
            if (problems.Count > 0) throw new SceneLoadException(problems);
            return scene;
        }
    }

    /// <summary>
    /// Cuts a JSON error message before its " Path:" part, since the loader adds its own location.
    /// A message without that part is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Fills the layer names by number: "8" names layer 8, while "32", "-1" and "x" are reported. A
    /// number given twice keeps the later name.
    /// </summary>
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
            if (!int.TryParse(p.Name, out int n) || n < 0 || n > 31) ctx.Problem(path, "layer numbers are 0 to 31");
            else if (p.Value.ValueKind != JsonValueKind.String) ctx.Problem(path, "a layer name must be a string");
            else settings.LayerNames[n] = p.Value.GetString()!;
        }
    }

    /// <summary>
    /// Adds the "templates" sections of other catalogued scenes to this load. A bad entry is
    /// reported and skipped, so the remaining names are still checked.
    /// </summary>
    private static void ReadTemplatesFrom(Context ctx, JsonElement from)
    {
        if (from.ValueKind != JsonValueKind.Array)
        {
            ctx.Problem("$.templatesFrom", "expected an array of scene names, such as [\"house\"]");
            return;
        }
        int i = 0;
        foreach (JsonElement n in from.EnumerateArray())
        {
            string path = $"$.templatesFrom[{i++}]";
            // Only catalogued names are looked up: a name never becomes a file path.
            if (n.ValueKind != JsonValueKind.String || !ctx.Runtime.Catalog.TryGet(n.GetString()!, out SceneSource? source))
            {
                ctx.Problem(path, $"{Show(n)} is not a shipped scene");
                continue;
            }
            // The borrowed document is disposed when this try block ends; its templates stay
            // usable because ReadTemplates clones each definition.
            try
            {
                using JsonDocument other = JsonDocument.Parse(source.ReadText(), jsonOptions);
                if (other.RootElement.ValueKind == JsonValueKind.Object && other.RootElement.TryGetProperty("templates", out JsonElement templates))
                {
                    // The derived context makes problems carry the other file's name and has its
                    // own Fixups list. References to scene objects gather there during the
                    // template check, so they must be moved to ctx to be resolved with the scene.
                    Context theirs = ctx.For(source.FileName);
                    ReadTemplates(theirs, templates);
                    ctx.Fixups.AddRange(theirs.Fixups);
                }
                else ctx.Problem(path, $"scene '{source.Name}' has no templates section");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                ctx.Problem(path, $"the templates of scene '{source.Name}' cannot be read: {FirstSentence(e.Message)}");
            }
        }
    }

    /// <summary>
    /// Works in two passes: first every definition is registered, then each one is built once as a
    /// check. A template can therefore use another that stands later in the same section.
    /// </summary>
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
            // The first definition of a name stays in force; a second one is reported and not
            // registered.
            if (ctx.Scene.Templates.ContainsKey(name))
            {
                ctx.Problem(path, $"a second template named '{name}'");
                continue;
            }
            // The copy is detached from the JsonDocument, which is disposed before the template is
            // used at run time.
            JsonElement def = t.Clone();
            string file = ctx.File;
            Runtime runtime = ctx.Runtime;
            Scene owner = ctx.Scene;
            TemplateBook book = ctx.Book;
            // The book keeps the raw definition for "template" keys inside scene files, while
            // AddTemplate below registers the callable form that Template fields receive.
            book.Definitions[name] = (def, path, file);
            // The delegate builds a fresh copy in the target scene each time it runs. Load is over
            // by then, so problems go to a list of its own and are logged as warnings instead of
            // failing a load. Template names still come from the owner scene and its book,
            // whichever scene receives the copy.
            ctx.Scene.AddTemplate(new Template(name, target =>
            {
                var copyProblems = new List<string>();
                var c = new Context(runtime, file, target, copyProblems, owner.Templates, book);
                // The null-forgiving mark rests on the check below: a definition for which
                // BuildObject gives null has also added a problem, so its scene never finishes
                // loading.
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
            // A new context per template keeps their waiting references apart. Problems go to the
            // load's own list, and DeferSceneReferences sends references to scene objects back to
            // ctx, because the scratch scene does not hold those objects.
            var c = new Context(ctx.Runtime, ctx.File, scratch, ctx.Problems, ctx.Scene.Templates, ctx.Book) { DeferSceneReferences = ctx };
            SceneObject? copy = BuildObject(c, def, path, null);
            if (copy != null) ResolveFixups(c, copy);
        }
    }

    /// <summary>
    /// Builds one JSON object and, recursively, its children. Null means there was no object to
    /// build or no template to copy; faults in single keys are only recorded, and the object is
    /// still returned so that the rest gets checked. A null parent makes it a root object.
    /// </summary>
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
        // FindByPath splits references at '/', so an object with a slash in its name could not be
        // reached by path.
        if (name.Contains('/')) ctx.Problem(path + ".name", $"'{name}': object names cannot contain '/'");
        SceneObject? obj;
        if (e.TryGetProperty("template", out JsonElement template))
        {
            obj = BuildFromTemplate(ctx, template, path + ".template", parent);
            if (obj == null) return null;
            // The rename waits until BuildFromTemplate has returned, because paths inside the
            // template are matched against the template's own name. A "Chair" copy named "Chair2"
            // still resolves its "Chair/Seat" first.
            obj.Name = name;
        }
        else
        {
            obj = ctx.Scene.CreateObject(name);
            // The pose in the file is relative to the parent, so the local values are kept when
            // the object is attached.
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        foreach (JsonProperty p in e.EnumerateObject())
            if (!objectKeys.Contains(p.Name) && !p.Name.StartsWith('_'))
                ctx.Problem($"{path}.{p.Name}", $"unknown key '{p.Name}' (an object has {string.Join(", ", objectKeys)})");

        // This and the following keys are applied only where present, so a template copy keeps the
        // template's value for each key left out.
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
        if (e.TryGetProperty("scale", out JsonElement scale) && TryVec3(scale, out Vec3 s3, ctx, path + ".scale")) obj.Transform.LocalScale = s3;

        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) ctx.Problem(path + ".components", "expected an array");
            else
            {
                int i = 0;
                // Components are added in file order. On a template copy they join those the
                // template brought; they do not replace or edit them.
                foreach (JsonElement c in comps.EnumerateArray()) BuildComponent(ctx, obj, c, $"{path}.components[{i++}]");
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array) ctx.Problem(path + ".children", "expected an array");
            else
            {
                int i = 0;
                // Children may use templates themselves. The result is ignored because a child
                // that cannot be built has already recorded its problem.
                foreach (JsonElement c in children.EnumerateArray()) BuildObject(ctx, c, $"{path}.children[{i++}]", obj.Transform);
            }
        }
        if (e.TryGetProperty("active", out JsonElement active))
        {
            // Applied after components and children are in place, so the flag acts on the complete
            // object.
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(active.GetBoolean());
            else ctx.Problem(path + ".active", "expected true or false");
        }
        return obj;
    }

    /// <summary>A copy of the named template under <paramref name="parent"/>, still carrying the template's name; null (and a problem) when it cannot be made.</summary>
    private static SceneObject? BuildFromTemplate(Context ctx, JsonElement template, string path, Transform? parent)
    {
        if (template.ValueKind != JsonValueKind.String)
        {
            Expected(ctx, path, "the name of a template", template);
            return null;
        }
        string name = template.GetString()!;
        // Looks in the book rather than in ctx.Templates because the raw JSON is needed: the copy
        // is built straight into the current scene under the given parent.
        if (!ctx.Book.Definitions.TryGetValue(name, out (JsonElement Def, string Path, string File) entry))
        {
            ctx.Problem(path, $"there is no template named '{name}'");
            return null;
        }
        // Expanding holds the templates now being copied, so Add returns false when a name comes
        // up again further down. If "Chair" contains "Leg" and "Leg" contains "Chair", the inner
        // "Chair" is reported here instead of recursing without end.
        if (!ctx.Book.Expanding.Add(name))
        {
            ctx.Problem(path, $"template '{name}' is used inside itself");
            return null;
        }
        // The separate context names problems after the file that defines the template, and
        // collects the copy's references apart from those of the surrounding build.
        var inner = new Context(ctx.Runtime, entry.File, ctx.Scene, ctx.Problems, ctx.Templates, ctx.Book);
        SceneObject? copy = BuildObject(inner, entry.Def, entry.Path, parent);
        // Taken out again so that a sibling can use the same template; only nesting is refused,
        // not repetition.
        ctx.Book.Expanding.Remove(name);
        if (copy == null) return null;
        // Paths that start with the template's name refer to this copy; the others are the scene's, resolved with it.
        for (int i = inner.Fixups.Count - 1; i >= 0; i--)
        {
            Fixup f = inner.Fixups[i];
            if (f.Target == name || f.Target.StartsWith(name + "/", StringComparison.Ordinal)) continue;
            ctx.Fixups.Add(f);
            inner.Fixups.RemoveAt(i);
        }
        // Must run before the caller renames the copy, while its name still matches the first part
        // of these paths.
        ResolveFixups(inner, copy);
        return copy;
    }

    /// <summary>
    /// Adds one component and fills it from the remaining keys. A missing or unknown type is
    /// reported and nothing is added to the object.
    /// </summary>
    private static void BuildComponent(Context ctx, SceneObject obj, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            ctx.Problem(path, "a component is an object with a \"type\" naming its class");
            return;
        }
        string typeName = typeElement.GetString()!;
        // Type names are looked up only in the runtime's registry, so a scene file cannot name any
        // other class.
        if (!ctx.Runtime.ComponentTypes.TryGet(typeName, out Type type))
        {
            ctx.Problem(path + ".type", $"unknown component type '{typeName}'");
            return;
        }
        Component component = obj.AddComponent(type);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "type" || p.Name.StartsWith('_')) continue;
            // Handled apart from the other members so that a wrong value gets its own message
            // instead of going through reflection.
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = p.Value.GetBoolean();
                else ctx.Problem(path + ".enabled", "expected true or false");
                continue;
            }
            SetMember(ctx, component, type, p.Name, p.Value, $"{path}.{p.Name}");
        }
    }

    /// <summary>
    /// Sets members on an object that already exists: the scene's settings, or a nested record from
    /// Convert. Members without a key keep their current values.
    /// </summary>
    private static void FillMembers(Context ctx, object target, JsonElement e, string path)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name.StartsWith('_')) continue;
            SetMember(ctx, target, target.GetType(), p.Name, p.Value, $"{path}.{p.Name}");
        }
    }

    /// <summary>
    /// Finds the member by name and passes Convert a callback that stores the result. A callback is
    /// used because a reference to an object is known only later, when ResolveFixups runs it.
    /// </summary>
    private static void SetMember(Context ctx, object target, Type type, string name, JsonElement value, string path)
    {
        MemberInfo? member = FindMember(type, name);
        if (member == null)
        {
            ctx.Problem(path, $"{type.Name} has no field '{name}'");
            return;
        }
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        Convert(ctx, memberType, value, path, v =>
        {
            try
            {
                if (member is FieldInfo fi) fi.SetValue(target, v);
                else ((PropertyInfo)member).SetValue(target, v);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                // Reflection wraps an exception thrown by a setter in TargetInvocationException,
                // so the inner message is the useful one; an ArgumentException from a type
                // mismatch has its own.
                ctx.Problem(path, $"{type.Name} refused the value: {(e.InnerException ?? e).Message}");
            }
        });
    }

    /// <summary>A public instance field or settable property of this name, or null.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // The lookup is case-sensitive and tries fields first. Readonly and const fields,
        // properties without a public setter and indexers do not count, so a scene file that names
        // one gets the "has no field" problem.
        FieldInfo? f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) return p;
        return null;
    }

    /// <summary>
    /// Turns a JSON value into type t and passes it to set. A value that does not fit is reported
    /// and set is not called, so the target keeps what it had. For object references set runs
    /// later, from ResolveFixups. The order of the branches matters, since several types would also
    /// fit the general class branch near the end.
    /// </summary>
    private static void Convert(Context ctx, Type t, JsonElement v, string path, Action<object?> set)
    {
        // A nullable type takes null as it is and otherwise converts like its underlying type: for
        // int?, null clears the value and 5 follows the int branch. Null for a plain int is a
        // problem.
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && nullable == null) ctx.Problem(path, $"null is not a {Describe(t)}");
            else set(null);
            return;
        }
        if (nullable != null) t = nullable;

        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) set(v.GetBoolean());
            else Expected(ctx, path, "true or false", v);
        }
        else if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            // InRange comes first because ChangeType throws on overflow; 300 for a byte is
            // reported instead. ChangeType then boxes the number as exactly t, since reflection
            // will not store a boxed long in an int field.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && InRange(t, n)) set(System.Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture));
            else Expected(ctx, path, $"a whole number ({t.Name})", v);
        }
        else if (t == typeof(float) || t == typeof(double))
        {
            // The finite check refuses a number too large for a double, such as 1e999, which may
            // be parsed as infinity.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) {
                if (t == typeof(float)) set((float)d);
                else set(d);
            }
            else Expected(ctx, path, "a number", v);
        }
        else if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) set(v.GetString());
            else Expected(ctx, path, "a string", v);
        }
        else if (t.IsEnum)
        {
            // The name must match exactly, capitals included. It is checked before Enum.Parse
            // because Parse would also accept digits in a string and comma-separated lists.
            if (v.ValueKind == JsonValueKind.String && Enum.GetNames(t).Contains(v.GetString())) set(Enum.Parse(t, v.GetString()!));
            else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(t, n)) set(Enum.ToObject(t, n));
            else ctx.Problem(path, $"{Show(v)} is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        else if (t == typeof(Vec3))
        {
            if (TryVec3(v, out Vec3 r, ctx, path)) set(r);
        }
        else if (t == typeof(Vector2))
        {
            if (TryFloats(v, 2, out float[] a)) set(new Vector2(a[0], a[1]));
            else Expected(ctx, path, "[x, y]", v);
        }
        else if (t == typeof(Quat))
        {
            // Normalised because hand-written or rounded components rarely have unit length, which
            // a rotation quaternion needs.
            if (TryFloats(v, 4, out float[] a)) set(Rotation.Normalized(new Quat(a[0], a[1], a[2], a[3])));
            else Expected(ctx, path, "[x, y, z, w]", v);
        }
        else if (t == typeof(Color))
        {
            if (TryColor(v, out Color c)) set(c);
            else Expected(ctx, path, "a colour: [r, g, b], [r, g, b, a], \"#rrggbb\" or a colour name", v);
        }
        else if (t == typeof(LayerMask))
        {
            if (TryMask(ctx, v, out int m)) set(new LayerMask(m));
            else Expected(ctx, path, "a layer mask: a number, a layer name, or an array of layer names", v);
        }
        else if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && v.ValueKind == JsonValueKind.String))
        {
            if (v.ValueKind != JsonValueKind.String) Expected(ctx, path, "the path of an object, such as \"Player/Head\"", v);
            else ctx.Fixups.Add(new Fixup(path, v.GetString()!, t, set));
        }
        else if (t == typeof(Template))
        {
            if (v.ValueKind != JsonValueKind.String) Expected(ctx, path, "the name of a template", v);
            else if (ctx.Templates.TryGetValue(v.GetString()!, out Template? tpl)) set(tpl);
            else ctx.Problem(path, $"there is no template named '{v.GetString()}'");
        }
        else if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                Expected(ctx, path, "an array", v);
                return;
            }
            Type element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            int count = v.GetArrayLength();
            IList list = t.IsArray ? Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(t)!;
            // A new list has no slots to assign by index, so it is first filled with default
            // values; an array has its slots from the start.
            if (!t.IsArray)
                for (int i = 0; i < count; i++) list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            int k = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                // Each callback needs its own index, because a reference element is stored only
                // later. If they shared k, after three elements each would write to slot 3, past
                // the end.
                int index = k++;
                Convert(ctx, element, item, $"{path}[{index}]", x => list[index] = x);
            }
            set(list);
        }
        else if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        {
            // Arrays, lists, strings and object references must be caught by earlier branches,
            // because some of those types are also classes with an empty constructor.
            if (v.ValueKind != JsonValueKind.Object)
            {
                Expected(ctx, path, $"an object of {t.Name} fields", v);
                return;
            }
            // Builds a new instance instead of editing the member's current one, so keys left out
            // take the class's defaults. A FogSettings value of { "Density": 0.1 } gets Mode
            // Exponential and End 40.
            object record = Activator.CreateInstance(t)!;
            FillMembers(ctx, record, v, path);
            set(record);
        }
        else
        {
            ctx.Problem(path, $"fields of type {t.Name} cannot be set from a scene file");
        }
    }

    /// <summary>
    /// Says whether n fits t without overflow: a byte takes 255 but not 256, and a uint refuses -1.
    /// A type not listed gives false, so a new integer type in Convert must be added here too.
    /// </summary>
    private static bool InRange(Type t, long n) =>
        t == typeof(long) || (t == typeof(int) && n is >= int.MinValue and <= int.MaxValue) || (t == typeof(short) && n is >= short.MinValue and <= short.MaxValue)
        || (t == typeof(byte) && n is >= 0 and <= 255) || (t == typeof(uint) && n is >= 0 and <= uint.MaxValue);

    private static void Expected(Context ctx, string path, string what, JsonElement v) => ctx.Problem(path, $"expected {what}, found {Show(v)}");

    /// <summary>
    /// Quotes the value as written in the file, strings with their quotation marks, cut to 40
    /// characters so that a large array cannot swamp the message.
    /// </summary>
    private static string Show(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static string Describe(Type t) => t == typeof(Vec3) ? "vector" : t.Name;

    /// <summary>
    /// Accepts [x, y, z] or an object with all three of x, y and z; further keys in that object are
    /// ignored. It reports the problem itself on failure, so callers must not report it again.
    /// </summary>
    private static bool TryVec3(JsonElement v, out Vec3 r, Context ctx, string path)
    {
        r = default;
        if (TryFloats(v, 3, out float[] a))
        {
            r = new Vec3(a[0], a[1], a[2]);
            return true;
        }
        if (v.ValueKind == JsonValueKind.Object && TryNumber(v, "x", out float x) && TryNumber(v, "y", out float y) && TryNumber(v, "z", out float z))
        {
            r = new Vec3(x, y, z);
            return true;
        }
        Expected(ctx, path, "[x, y, z]", v);
        return false;
    }

    /// <summary>
    /// False when the key is missing or its value is not a finite number; f is then 0.
    /// </summary>
    private static bool TryNumber(JsonElement o, string key, out float f)
    {
        f = 0;
        if (!o.TryGetProperty(key, out JsonElement e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
        f = (float)d;
        return true;
    }

    /// <summary>
    /// Succeeds only for an array of exactly count finite numbers. On failure values is empty,
    /// never half filled, so callers may index it only after a true result.
    /// </summary>
    private static bool TryFloats(JsonElement v, int count, out float[] values)
    {
        values = Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return false;
        var a = new float[count];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
            a[i++] = (float)d;
        }
        values = a;
        return true;
    }

    /// <summary>
    /// Tries text first, as hex and then as a colour name in any letter case, and after that an
    /// array of three or four numbers. It reports nothing itself; the caller does.
    /// </summary>
    private static bool TryColor(JsonElement v, out Color c)
    {
        c = default;
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (Color.TryParseHex(s, out c)) return true;
            Color? named = s.ToLowerInvariant() switch
            {
                "white" => Color.White,
                "black" => Color.Black,
                "red" => Color.Red,
                "green" => Color.Green,
                "blue" => Color.Blue,
                "yellow" => Color.Yellow,
                "gray" or "grey" => Color.Gray,
                "cyan" => new Color(0f, 1f, 1f),
                "magenta" => new Color(1f, 0f, 1f),
                "clear" => Color.Clear,
                _ => null,
            };
            if (named == null) return false;
            c = named.Value;
            return true;
        }
        if (TryFloats(v, 3, out float[] a3))
        {
            c = new Color(a3[0], a3[1], a3[2]);
            return true;
        }
        if (TryFloats(v, 4, out float[] a4))
        {
            c = new Color(a4[0], a4[1], a4[2], a4[3]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Accepts a number from 0 to 31 or a layer name. The start value -1 stands for "not found", so
    /// 32 or a value of another kind leaves it unchanged and gives false.
    /// </summary>
    private static bool TryLayer(Context ctx, JsonElement v, out int layer)
    {
        layer = -1;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 0 and <= 31) layer = n;
        else if (v.ValueKind == JsonValueKind.String) layer = ctx.Scene.Settings.NameToLayer(v.GetString()!);
        return layer >= 0;
    }

    private static bool TryMask(Context ctx, JsonElement v, out int mask)
    {
        mask = 0;
        // A bare number is the bit mask itself, not a layer number: 8 sets only bit 3, whereas [8]
        // below selects layer 8, which is 256.
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt32(out mask);
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // The three special words are tested before layer names, so a layer with such a name
            // cannot be selected by a plain string. -1 has all 32 bits set.
            if (s == "Everything") { mask = -1; return true; }
            if (s == "Nothing") return true;
            if (s == "Default") { mask = LayerMask.Default; return true; }
            int l = ctx.Scene.Settings.NameToLayer(s);
            if (l < 0) return false;
            // With "Ground" as layer 8, the mask is 1 shifted left by 8, which is 256.
            mask = 1 << l;
            return true;
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Combines the layers bit by bit: [8, 9] gives 256 | 512 = 768, and an empty array
            // gives 0. One bad entry refuses the whole mask, and the special words are not
            // recognised here.
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (!TryLayer(ctx, e, out int l)) return false;
                mask |= 1 << l;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Looks up each waiting reference and runs its callback. The path must name exactly one
    /// object; none or several is reported and the member stays unset. templateRoot is the copy
    /// that paths starting with its name refer to, or null when a whole scene is resolved.
    /// </summary>
    private static void ResolveFixups(Context ctx, SceneObject? templateRoot)
    {
        foreach (Fixup f in ctx.Fixups)
        {
            int matches = FindByPath(ctx.Scene, templateRoot, f.Target, out SceneObject? target);
            // Applies only while a template is being checked in the scratch scene, and only to
            // paths outside the template. The reference passed on keeps its type, so the component
            // is checked too, but its callback does nothing because the scratch copy is not kept.
            if (matches == 0 && ctx.DeferSceneReferences != null && templateRoot != null && !f.Target.StartsWith(templateRoot.Name + "/", StringComparison.Ordinal) && f.Target != templateRoot.Name)
            {
                // A template naming an object of the scene: checked against the scene being loaded.
                ctx.DeferSceneReferences.Fixups.Add(f with { Set = static _ => { } });
                continue;
            }
            if (matches == 0)
            {
                ctx.Problem(f.JsonPath, $"'{f.Target}' names no object");
                continue;
            }
            // An ambiguous path is refused rather than settled by order, so moving objects within
            // the file cannot silently change what a reference means.
            if (matches > 1)
            {
                ctx.Problem(f.JsonPath, $"'{f.Target}' names {matches} objects; give them different names");
                continue;
            }
            object? value;
            if (f.Type == typeof(SceneObject)) value = target;
            else if (f.Type == typeof(Transform)) value = target!.Transform;
            else
            {
                // Looked up by the member's declared type, which may also be an interface; a
                // missing component is reported instead of storing null.
                value = target!.GetComponent(f.Type);
                if (value == null)
                {
                    ctx.Problem(f.JsonPath, $"'{f.Target}' has no {f.Type.Name}");
                    continue;
                }
            }
            f.Set(value);
        }
        // Emptied so that resolving the same context again cannot run a callback twice.
        ctx.Fixups.Clear();
    }

    /// <summary>How many objects the path names (searched from the template copy first when it starts with its name), and the first of them.</summary>
    private static int FindByPath(Scene scene, SceneObject? templateRoot, string path, out SceneObject? first)
    {
        first = null;
        // An empty path names nothing, so the caller reports it as such.
        if (string.IsNullOrEmpty(path)) return 0;
        string[] parts = path.Split('/');
        var current = new List<SceneObject>();
        // When the first part is the copy's name, only the copy is searched. Other copies of the
        // template in the scene are thus left out, and the copy is found even under a parent,
        // where it is not a root object.
        if (templateRoot != null && parts[0] == templateRoot.Name) current.Add(templateRoot);
        else
            foreach (SceneObject r in scene.RootObjects)
                if (!r.IsDestroyed && r.Name == parts[0]) current.Add(r);
        // Keeps every object that matches the path so far and goes one level down per part. With
        // two roots named "Lamp", each holding a "Bulb", "Lamp/Bulb" gives 2; if only one holds a
        // "Bulb", it gives 1.
        for (int i = 1; i < parts.Length && current.Count > 0; i++)
        {
            var next = new List<SceneObject>();
            foreach (SceneObject o in current)
                for (int c = 0; c < o.Transform.ChildCount; c++)
                {
                    SceneObject child = o.Transform.GetChild(c).SceneObject;
                    if (child.Name == parts[i]) next.Add(child);
                }
            current = next;
        }
        if (current.Count > 0) first = current[0];
        return current.Count;
    }

    /// <summary>
    /// A reference waiting for its object: Target is the path to find, Type decides whether the
    /// object, its Transform or a component is passed to Set, and JsonPath locates the problem if
    /// that fails.
    /// </summary>
    private sealed record Fixup(string JsonPath, string Target, Type Type, Action<object?> Set);

    /// <summary>Template definitions by name (with their JSON path and file), and the ones being copied right now.</summary>
    private sealed class TemplateBook
    {
        public Dictionary<string, (JsonElement Def, string Path, string File)> Definitions { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled only while BuildFromTemplate runs; it works as a guard because nested contexts
        /// share the same book.
        /// </summary>
        public HashSet<string> Expanding { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The state of one build. Contexts may share problems, templates and the book, but each has
    /// its own Fixups, so references can be resolved at different times and against different
    /// roots.
    /// </summary>
    private sealed class Context
    {
        public Context(Runtime runtime, string file, Scene scene, List<string> problems, IReadOnlyDictionary<string, Template>? templates = null, TemplateBook? book = null)
        {
            Runtime = runtime;
            File = file;
            Scene = scene;
            Problems = problems;
            // By default the target scene's own templates. A check or a run-time copy builds into
            // another scene and passes in the loaded scene's templates instead.
            Templates = templates ?? scene.Templates;
            Book = book ?? new TemplateBook();
        }

        /// <summary>The same load, with problems named after another file (templates taken from another scene).</summary>
        public Context For(string file) => new(Runtime, file, Scene, Problems, Templates, Book);

        public Runtime Runtime { get; }
        public string File { get; }
        public Scene Scene { get; }
        public List<string> Problems { get; }
        public IReadOnlyDictionary<string, Template> Templates { get; }
        public List<Fixup> Fixups { get; } = new();

        /// <summary>The template definitions of this load, for objects built from a template.</summary>
        public TemplateBook Book { get; }

        /// <summary>While checking a template: where references to scene objects go to be checked with the scene.</summary>
        public Context? DeferSceneReferences { get; init; }

        /// <summary>
        /// Puts the file name and JSON path before the message and lets the build go on; the
        /// recorded entry is what later makes Load throw.
        /// </summary>
        public void Problem(string path, string message) => Problems.Add($"{File}: {path}: {message}");
    }
}
