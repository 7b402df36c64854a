using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Walkthrough.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// The fall limit, a rule every scene gets unless its settings turn it off: a character mover or simulated body that
/// ends a physics step more than <see cref="FallMargin"/> metres below the scene's lowest floor (the lowest point of
/// any solid collider that does not move by physics; its own start height where that is lower), or whose position
/// is no longer a number, is put back where it started, still, with one log line.
/// </summary>
public sealed partial class PhysicsWorld
{
    private float lowestFloor = float.PositiveInfinity;
    private Vec3 staticMin = new(float.PositiveInfinity);
    private Vec3 staticMax = new(float.NegativeInfinity);
    private bool lowestFloorStale = true;

    /// <summary>Whether bodies that fall out of the world are returned to where they started (on by default).</summary>
    public bool ReturnFallen { get; set; } = true;

    /// <summary>Metres below the lowest floor a body may fall before it is returned (10 m by default).</summary>
    public float FallMargin { get; set; } = 10f;

    /// <summary>The lowest point of the solid colliders that physics does not move, or +∞ when there is none.</summary>
    public float LowestFloor
    {
        get
        {
            if (lowestFloorStale) MeasureLowestFloor();
            return lowestFloor;
        }
    }

    /// <summary>The box around every solid collider that physics does not move (empty, min above max, when there is none).</summary>
    internal (Vec3 Min, Vec3 Max) StaticBounds
    {
        get
        {
            if (lowestFloorStale) MeasureLowestFloor();
            return (staticMin, staticMax);
        }
    }

    /// <summary>Called at the end of each physics step: returns every mover and simulated body that fell out of the world.</summary>
    private void ReturnFallenBodies()
    {
        if (!ReturnFallen) return;
        for (int i = 0; i < movers.Count; i++)
        {
            CharacterMover m = movers[i];
            if (OutOfWorld(m.Transform, m.startPose)) m.ReturnTo(m.startPose.Position, m.startPose.Rotation);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            JBody? body = rb.Body;
            if (body == null || body.MotionType != MotionType.Dynamic || !OutOfWorld(rb.Transform, rb.startPose)) continue;
            rb.Transform.Position = rb.startPose.Position;
            rb.Transform.Rotation = rb.startPose.Rotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Whether the transform fell past the limit (or lost its position); logs the one line when it did.</summary>
    private bool OutOfWorld(Transform t, in StartPose start)
    {
        if (!start.IsSet) return false;
        Vec3 p = t.Position;
        bool lost = !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z);
        if (!lost && p.Y >= Math.Min(LowestFloor, start.Position.Y) - FallMargin) return false;
        // Colliders may have moved since the floor was measured: measure again before deciding.
        MeasureLowestFloor();
        float limit = Math.Min(lowestFloor, start.Position.Y) - FallMargin;
        if (!lost && p.Y >= limit) return false;
        log.Warning(lost
            ? $"'{t.SceneObject.Path}' left the world (its position is no longer a number); it is returned to where it started."
            : $"'{t.SceneObject.Path}' fell below y = {limit:0.##} m, {FallMargin:0.##} m under the scene's lowest floor; it is returned to where it started.");
        return true;
    }

    private void MeasureLowestFloor()
    {
        lowestFloorStale = false;
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.IsTrigger || c is CharacterMover || c.Body == null || c.Body.MotionType == MotionType.Dynamic) continue;
            if (!Describe(c, out ColliderGeometry solid)) continue;
            min = Vec3.Min(min, solid.BoundsMin);
            max = Vec3.Max(max, solid.BoundsMax);
        }
        staticMin = min;
        staticMax = max;
        lowestFloor = min.Y;
    }
}
