using System.Text.Json;

namespace Walkthrough.Core.Scenes;

// Templates: objects built as copies of a template, and templates taken from another scene of the catalogue.
public static partial class SceneLoader
{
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
            try
            {
                using JsonDocument other = JsonDocument.Parse(source.ReadText(ctx.Runtime.SceneLimits.MaxFileBytes), jsonOptions);
                if (other.RootElement.ValueKind == JsonValueKind.Object && other.RootElement.TryGetProperty("templates", out JsonElement templates))
                {
                    Context theirs = ctx.For(source.FileName);
                    ReadTemplates(theirs, templates);
                    ctx.Fixups.AddRange(theirs.Fixups);
                }
                else ctx.Problem(path, $"scene '{source.Name}' has no templates section");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                ctx.Problem(path, $"the templates of scene '{source.Name}' cannot be read: {FirstSentence(e.Message)}");
            }
        }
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
        if (!ctx.Book.Definitions.TryGetValue(name, out (JsonElement Def, string Path, string File) entry))
        {
            ctx.Problem(path, $"there is no template named '{name}'");
            return null;
        }
        if (!ctx.Book.Expanding.Add(name))
        {
            ctx.Problem(path, $"template '{name}' is used inside itself");
            return null;
        }
        if (ctx.Book.Expanding.Count > ctx.Runtime.SceneLimits.MaxCopyDepth)
        {
            // Each level is built by the one above it: a chain of thousands would run out of stack.
            ctx.Problem(path, $"templates are used inside one another more than {ctx.Runtime.SceneLimits.MaxCopyDepth} deep (setting SceneLimits.MaxCopyDepth)");
            ctx.Book.Expanding.Remove(name);
            return null;
        }
        if (!System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            // A depth the setting allows can still be more than the loading thread's stack holds; a stack overflow
            // would end the process.
            ctx.Problem(path, $"templates are used inside one another {ctx.Book.Expanding.Count} deep, more than the loading thread's stack holds (setting SceneLimits.MaxCopyDepth)");
            ctx.Book.Expanding.Remove(name);
            return null;
        }
        var inner = new Context(ctx.Runtime, entry.File, ctx.Scene, ctx.Problems, ctx.Templates, ctx.Book, ctx.Made);
        SceneObject? copy = BuildObject(inner, entry.Def, entry.Path, parent);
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
        ResolveFixups(inner, copy);
        return copy;
    }

    /// <summary>Template definitions by name (with their JSON path and file), and the ones being copied right now.</summary>
    private sealed class TemplateBook
    {
        public Dictionary<string, (JsonElement Def, string Path, string File)> Definitions { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Expanding { get; } = new(StringComparer.Ordinal);
    }
}
