using System.Numerics;
using Walkthrough.Core;

namespace Walkthrough.Platform.Pointer;

/// <summary>One hit of a ray caster at a screen point. The empty result (default) has no object.</summary>
public readonly struct RaycastResult
{
    /// <summary>A hit as a ray caster reports it.</summary>
    public RaycastResult(SceneObject sceneObject, BaseRaycaster module, float distance, Vec3 worldPosition, Vec3 worldNormal, Vector2 screenPosition, int index = 0)
    {
        SceneObject = sceneObject;
        Module = module;
        Distance = distance;
        WorldPosition = worldPosition;
        WorldNormal = worldNormal;
        ScreenPosition = screenPosition;
        Index = index;
    }

    /// <summary>The object hit; null for the empty result.</summary>
    public SceneObject? SceneObject { get; }

    /// <summary>The ray caster that found the hit.</summary>
    public BaseRaycaster? Module { get; }

    /// <summary>Distance from the ray's origin, metres.</summary>
    public float Distance { get; }

    /// <summary>World position of the hit point.</summary>
    public Vec3 WorldPosition { get; }

    /// <summary>World normal of the surface at the hit point.</summary>
    public Vec3 WorldNormal { get; }

    /// <summary>The screen point (pixels) the ray was cast through.</summary>
    public Vector2 ScreenPosition { get; }

    /// <summary>Position of the hit in its ray caster's own list (ties in distance keep this order).</summary>
    public int Index { get; }

    /// <summary>Whether the result names a live object and the ray caster that found it.</summary>
    public bool IsValid => SceneObject != null && !SceneObject.IsDestroyed && Module != null;

    /// <inheritdoc/>
    public override string ToString() => SceneObject == null ? "(no hit)" : $"{SceneObject.Path} at {Distance:F3} m";
}
