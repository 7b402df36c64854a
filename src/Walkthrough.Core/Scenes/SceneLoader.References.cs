/*
 * Turns the object paths gathered as Fixup records into real references. Convert queues a Fixup
 * while values are read; ResolveFixups later looks up each target with FindByPath, picks the
 * object, its transform or a component to suit the field's type, and passes it to the stored Set.
 * A path has to match exactly one object, otherwise a problem is recorded and the field is left as
 * it was.
 */
namespace Walkthrough.Core.Scenes;

// References: fields naming other objects by path, resolved once every object of the file exists.
public static partial class SceneLoader
{
    private static void ResolveFixups(Context ctx, SceneObject? templateRoot)
    {
        foreach (Fixup f in ctx.Fixups)
        {
            int matches = FindByPath(ctx.Scene, templateRoot, f.Target, out SceneObject? target);
            // A path under the template's own name can only fail here, but another may match once
            // the scene exists. It is queued on the deferring context with a Set that writes
            // nothing, so that pass checks only the match count and type.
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
                value = target!.GetComponent(f.Type);
                if (value == null)
                {
                    ctx.Problem(f.JsonPath, $"'{f.Target}' has no {f.Type.Name}");
                    continue;
                }
            }
            f.Set(value);
        }
        // Emptied so that another call with this context does not set or report the same fields
        // twice.
        ctx.Fixups.Clear();
    }

    /// <summary>How many objects the path names (searched from the template copy first when it starts with its name), and the first of them.</summary>
    private static int FindByPath(Scene scene, SceneObject? templateRoot, string path, out SceneObject? first)
    {
        first = null;
        if (string.IsNullOrEmpty(path)) return 0;
        string[] parts = path.Split('/');
        var current = new List<SceneObject>();
        if (templateRoot != null && parts[0] == templateRoot.Name) current.Add(templateRoot);
        else
            foreach (SceneObject r in scene.RootObjects)
                if (!r.IsDestroyed && r.Name == parts[0]) current.Add(r);
        // Descends one level per part and keeps all matches: "A/B" with two roots A, each holding
        // one B, gives 2.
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

    private sealed record Fixup(string JsonPath, string Target, Type Type, Action<object?> Set);
}
