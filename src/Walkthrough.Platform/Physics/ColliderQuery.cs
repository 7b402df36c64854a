using Jitter2.Collision;
using Walkthrough.Core;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// Which colliders one physics query may hit: the layers of <see cref="LayerMask"/>, triggers only with
/// <see cref="HitTriggers"/>, and with <see cref="StaticOnly"/> only colliders that stay put (no character movers,
/// no simulated bodies). Disabled colliders and inactive objects are never hit.
/// </summary>
internal readonly struct ColliderQuery
{
    /// <summary>A query of the given layers; <paramref name="staticOnly"/> leaves out everything that moves by itself.</summary>
    public ColliderQuery(int layerMask, bool hitTriggers, bool staticOnly = false)
    {
        LayerMask = layerMask;
        HitTriggers = hitTriggers;
        StaticOnly = staticOnly;
    }

    /// <summary>The layers hit, one bit per layer.</summary>
    public int LayerMask { get; }

    /// <summary>Whether trigger colliders are hit.</summary>
    public bool HitTriggers { get; }

    /// <summary>Whether only colliders that stay put are hit.</summary>
    public bool StaticOnly { get; }

    /// <summary>Whether the collider behind this tree entry may be hit.</summary>
    public bool Accepts(IDynamicTreeProxy proxy)
    {
        if (PhysicsWorld.ColliderOf(proxy) is not Collider c) return false;
        SceneObject o = c.SceneObject;
        if (StaticOnly && (c is CharacterMover || (c.Attached != null && !c.Attached.IsKinematic))) return false;
        return (LayerMask & (1 << o.Layer)) != 0 && (HitTriggers || !c.IsTrigger) && o.ActiveInHierarchy && c.Enabled;
    }
}
