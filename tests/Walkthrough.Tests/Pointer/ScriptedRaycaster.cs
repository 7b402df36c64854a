using Walkthrough.Core;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Pointer;

/// <summary>A ray caster whose hits a test names: the objects in <see cref="Hits"/> at the given distances.</summary>
public sealed class ScriptedRaycaster : BaseRaycaster
{
    public List<(SceneObject Object, float Distance)> Hits { get; } = new();

    public int Priority { get; set; }

    public override int SortOrderPriority => Priority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        for (int i = 0; i < Hits.Count; i++)
        {
            (SceneObject o, float d) = Hits[i];
            if (!o.ActiveInHierarchy) continue;
            results.Add(new RaycastResult(o, this, d, Vec3.Zero, Vec3.UnitY, eventData.Position, i));
        }
    }
}
