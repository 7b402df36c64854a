using System.Numerics;
using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.App;

/// <summary>
/// Keeps a board of panels (the menu) as large in the view as it is authored for, in every display mode: where the
/// view is drawn with a wider field than the main camera's own (the lenses' in the viewer mode), it moves its own
/// object (the player rig) straight towards the board until the board fills the view as it does in the camera's own
/// field, but no closer than keeps the board whole inside the part of the view the user sees whole (the display's
/// view area, inside the lens). In the camera's own field it stays exactly where it was authored. The board is its object's box:
/// a unit cube at the object's position, scaled by its scale.
/// </summary>
public sealed class FrameInView : Component
{
    [Tooltip("The board to keep in view: a unit cube scaled to the board (the menu's backdrop).")]
    public SceneObject? Target;

    private bool started;
    private Vec3 authoredPosition, authoredHead, axis;

    protected override void OnStart()
    {
        Camera? camera = Runtime.Display.MainCamera;
        if (Target == null || camera == null)
        {
            Log.Info($"FrameInView on '{SceneObject.Path}' has no {(Target == null ? "Target" : "main camera")}; the rig stays where it is.");
            return;
        }
        authoredPosition = Transform.Position;
        authoredHead = camera.Transform.Position;
        Vec3 toBoard = Target.Transform.Position - authoredHead;
        axis = Vec3.Normalize(new Vec3(toBoard.X, 0f, toBoard.Z));
        started = axis.LengthSquared() > 0.5f;
    }

    protected override void OnFrame()
    {
        if (!started || Target == null || Target.IsDestroyed) return;
        Camera? camera = Runtime.Display.MainCamera;
        if (camera == null) return;
        float distance = Distance(camera);
        Vec3 wanted = distance >= AuthoredDistance ? authoredPosition : authoredPosition + axis * (AuthoredDistance - distance);
        if (Vec3.DistanceSquared(wanted, Transform.Position) > 1e-10f) Transform.Position = wanted;
    }

    /// <summary>The authored distance from the head to the board's near face along the way it faces, metres.</summary>
    private float AuthoredDistance => Vec3.Dot(Target!.Transform.Position - authoredHead, axis) - NearHalfDepth;

    private float NearHalfDepth => MathF.Abs(Vec3.Dot(Target!.Transform.LossyScale, new Vec3(MathF.Abs(axis.X), 0f, MathF.Abs(axis.Z)))) * 0.5f;

    /// <summary>The distance from the head to the board's near face the view wants now (never more than authored).</summary>
    private float Distance(Camera camera)
    {
        float authored = AuthoredDistance;
        float view = MathF.Tan(camera.ViewFieldOfView * 0.5f * Rotation.DegToRad);
        float own = MathF.Tan(camera.FieldOfView * 0.5f * Rotation.DegToRad);
        if (!(view > own * 1.0001f)) return authored;
        // As large as in the camera's own field, but whole inside the view area (viewport units, top left).
        float same = authored * own / view;
        Vector4 area = Runtime.Display.ViewArea;
        float aspect = camera.Aspect;
        Vec3 centre = Target!.Transform.Position, half = Target.Transform.LossyScale * 0.5f;
        Vec3 side = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, axis));
        float up = centre.Y + MathF.Abs(half.Y) - authoredHead.Y, down = authoredHead.Y - (centre.Y - MathF.Abs(half.Y));
        float across = Vec3.Dot(centre - authoredHead, side), width = MathF.Abs(Vec3.Dot(half, new Vec3(MathF.Abs(side.X), 0f, MathF.Abs(side.Z))));
        float whole = 0f;
        whole = MathF.Max(whole, Needed(up, view * (1f - 2f * area.Y)));
        whole = MathF.Max(whole, Needed(down, view * (2f * (area.Y + area.W) - 1f)));
        whole = MathF.Max(whole, Needed(across + width, view * aspect * (2f * (area.X + area.Z) - 1f)));
        whole = MathF.Max(whole, Needed(width - across, view * aspect * (1f - 2f * area.X)));
        return MathF.Min(authored, MathF.Max(same, whole));
    }

    /// <summary>The distance at which an extent of <paramref name="extent"/> metres spans a tangent of <paramref name="tangent"/>; 0 when either is not positive.</summary>
    private static float Needed(float extent, float tangent) => extent > 0f && tangent > 1e-4f ? extent / tangent : 0f;
}
