using Walkthrough.Platform;

namespace Walkthrough.Tracking;

/// <summary>The one warning line a view controller writes when something it needs is missing.</summary>
internal static class TrackingWarnings
{
    /// <summary>Warns once that <paramref name="field"/> of the component is not set, and what is skipped because of it; called every frame, it builds the text only the first time.</summary>
    public static void NotSet(Component component, string field, string consequence)
    {
        if (component.Log.FirstTime(component, field))
            component.Log.WarningOnce($"{component.GetType().Name} on '{component.SceneObject.Path}': {field} is not set; {consequence}.");
    }

    /// <summary>Warns once that the object named by <paramref name="field"/> lacks a component, and what is skipped because of it.</summary>
    public static void Lacks(Component component, string field, SceneObject target, string missing, string consequence) =>
        component.Log.WarningOnce($"{component.GetType().Name} on '{component.SceneObject.Path}': {field} ('{target.Path}') has no {missing}; {consequence}.");
}
