using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough.Locomotion;

/// <summary>
/// Lets a person try several player rigs in one scene: the number keys 1 to 9 make the rig of that
/// place in <see cref="rigs"/> the only active one. A scene helper for trying the walkers.
/// </summary>
public sealed class WalkerSelector : Component, IControlSource
{
    /// <summary>The id of the help's line for choosing the walker.</summary>
    public const string WalkerControl = "walker";

#pragma warning disable IDE1006 // the names this component publishes
    [Tooltip("The rigs to choose from; key 1 activates the first, key 2 the second, and so on (at most 9).")]
    public List<SceneObject> rigs = new();
#pragma warning restore IDE1006

    protected override void OnFrame()
    {
        int count = Math.Min(rigs.Count, 9);
        for (int i = 0; i < count; i++)
        {
            if (!Runtime.Input.GetKeyDown(KeyCode.Alpha1 + i)) continue;
            Select(i);
            return;
        }
    }

    /// <summary>Makes the rig at <paramref name="index"/> the only active one of <see cref="rigs"/>.</summary>
    public void Select(int index)
    {
        if ((uint)index >= (uint)rigs.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {rigs.Count} rigs.");
        SceneObject chosen = rigs[index];
        if (chosen == null || chosen.IsDestroyed)
        {
            Log.Warning($"WalkerSelector on '{SceneObject.Path}': rig {index + 1} is not set or is gone; the active rig stays.");
            return;
        }
        for (int i = 0; i < rigs.Count; i++)
        {
            SceneObject rig = rigs[i];
            if (rig != null && !rig.IsDestroyed && i != index) rig.SetActive(false);
        }
        chosen.SetActive(true);
        Log.Info($"Walker {index + 1}: {chosen.Name}");
    }

    /// <summary>The number keys choose among the rigs.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        int count = Math.Min(rigs.Count, 9);
        if (count > 1) controls.Add(WalkerControl, $"1 to {count}", "choose the walker (how you move)");
    }
}
