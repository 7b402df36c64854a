using Jitter2.Collision;
using Walkthrough.Core;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// Which colliders one physics query may hit: the layers of <see cref="LayerMask"/>, and triggers only with
/// <see cref="HitTriggers"/>. Disabled colliders and inactive objects are never hit.
/// </summary>
internal readonly struct ColliderQuery
{
    /// <summary>A query of the given layers.</summary>
    public ColliderQuery(int layerMask, bool hitTriggers)
    {
        LayerMask = layerMask;
        HitTriggers = hitTriggers;
    }

    /// <summary>The layers hit, one bit per layer.</summary>
    public int LayerMask { get; }

    /// <summary>Whether trigger colliders are hit.</summary>
    public bool HitTriggers { get; }

    /// <summary>Whether the collider behind this tree entry may be hit.</summary>
    public bool Accepts(IDynamicTreeProxy proxy)
    {
        if (PhysicsWorld.ColliderOf(proxy) is not Collider c) return false;
        SceneObject o = c.SceneObject;
        return (LayerMask & (1 << o.Layer)) != 0 && (HitTriggers || !c.IsTrigger) && o.ActiveInHierarchy && c.Enabled;
    }
}
