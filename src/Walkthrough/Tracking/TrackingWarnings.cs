using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Tracking;

/// <summary>
/// The texts of the warnings a view controller writes when something it needs is missing, each written once and
/// its text built only that once. The site a warning is keyed by is what is missing (the field, or the component
/// the named object lacks), not the line that noticed it: several places noticing one gap write one line.
/// </summary>
internal static class TrackingWarnings
{
    /// <summary>Warns once that <paramref name="field"/> of the component is not set, and what is skipped because of it.</summary>
    public static void NotSet(Component component, string field, string consequence) =>
        component.Log.Once(LogLevel.Warning, component, (field, consequence),
            static (c, a) => $"{c.GetType().Name} on '{c.SceneObject.Path}': {a.field} is not set; {a.consequence}.", file: field, line: 0);

    /// <summary>Warns once that the object named by <paramref name="field"/> lacks a component, and what is skipped because of it.</summary>
    public static void Lacks(Component component, string field, SceneObject target, string missing, string consequence) =>
        component.Log.Once(LogLevel.Warning, component, (field, target, missing, consequence),
            static (c, a) => $"{c.GetType().Name} on '{c.SceneObject.Path}': {a.field} ('{a.target.Path}') has no {a.missing}; {a.consequence}.", file: missing, line: 1);
}
