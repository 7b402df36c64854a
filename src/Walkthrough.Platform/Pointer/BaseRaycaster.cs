using Walkthrough.Core;
using Walkthrough.Platform.Display;

namespace Walkthrough.Platform.Pointer;

/// <summary>Turns a pointer's screen point into hits; the event system asks every active, enabled one each frame.</summary>
public abstract class BaseRaycaster : Component
{
    /// <summary>Adds this caster's hits at the pointer's position to <paramref name="results"/> (any order; the event system sorts). Must not allocate.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera the rays are cast through, if any.</summary>
    public virtual Camera? EventCamera => null;

    /// <summary>Orders casters whose hits lie at equal distance; higher comes first.</summary>
    public virtual int SortOrderPriority => 0;
}
