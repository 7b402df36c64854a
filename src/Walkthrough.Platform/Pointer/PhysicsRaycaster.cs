using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Pointer;

/// <summary>
/// Ray caster for colliders, on an object with a <see cref="Camera"/>: casts through the camera at the pointer's
/// screen point (pixels, origin top left) and reports every collider met within the camera's clip range, nearest
/// first. In stereo the point is in eye-image pixels and the ray goes through the left eye. Points outside the
/// view give no hits.
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private readonly List<RaycastHit> hits = new();
    private bool reportedNoCamera;

    /// <summary>Layers whose colliders take pointer events (all but the ignore-ray-cast layer by default).</summary>
    public LayerMask EventMask { get; set; } = LayerMask.Default;

    /// <summary>Most hits reported per cast; 0 reports all.</summary>
    public int MaxRayIntersections { get; set; }

    /// <summary>The camera on this object.</summary>
    public override Camera? EventCamera => SceneObject.GetComponent<Camera>();

    /// <summary>The ray this caster would cast at a screen point; false when the point lies outside the view or there is no camera.</summary>
    public bool TryGetRay(Vector2 screenPoint, out Ray ray, out float distance)
    {
        ray = default;
        distance = 0f;
        Camera? camera = EventCamera;
        if (camera == null)
        {
            if (!reportedNoCamera) Log.Warning($"PhysicsRaycaster on '{SceneObject.Path}' has no Camera on its object; it finds no hits.");
            reportedNoCamera = true;
            return false;
        }
        DisplayService display = Runtime.Display;
        display.GetViewPixelSize(out int w, out int h);
        if (!(screenPoint.X >= 0f && screenPoint.X <= w && screenPoint.Y >= 0f && screenPoint.Y <= h)) return false;
        ray = display.StereoEnabled ? camera.EyePointToRay(screenPoint, StereoTargetEye.Left) : camera.ScreenPointToRay(screenPoint);
        distance = camera.FarClip - camera.NearClip;
        return distance > 0f;
    }

    /// <summary>Adds the physics hits along the camera's ray through the pointer, within the clip range and <see cref="EventMask"/>.</summary>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (!TryGetRay(eventData.Position, out Ray ray, out float distance)) return;
        int n = Runtime.Physics.RaycastAll(ray.Origin, ray.Direction, hits, distance, EventMask);
        if (MaxRayIntersections > 0 && n > MaxRayIntersections) n = MaxRayIntersections;
        for (int i = 0; i < n; i++)
        {
            RaycastHit hit = hits[i];
            results.Add(new RaycastResult(hit.SceneObject, this, hit.Distance, hit.Point, hit.Normal, eventData.Position, i));
        }
    }
}
