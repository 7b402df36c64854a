using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Walks its object over the baked surface to a destination in its frame steps: speeds up by
/// <see cref="Acceleration"/> to <see cref="Speed"/>, brakes so that it stops at the destination (less
/// <see cref="StoppingDistance"/>), turns towards where it walks at <see cref="AngularSpeed"/>, and keeps its
/// object's feet on the surface. A new destination given while it walks replaces the path at once. While it walks a
/// path, a simulated rigid body on its object is held kinematic (the agent places the object; a body simulated at the
/// same time would be pushed back by every seam of the floor it slides over), a character mover on it is held
/// (its moves wait and it is not pushed out of the risers of a stair the agent climbs), and both are let go when the
/// walk ends.
/// </summary>
/// <remarks>
/// Every walk ends, and every end lets the body go: on arrival (within <see cref="ArrivalTolerance"/> of the stopping
/// distance), at the closest reachable point of a target it cannot reach, when a new destination cannot be planned
/// or is where the object stands, when the walk has gained less than <see cref="ProgressDistance"/> for
/// <see cref="StallSeconds"/> (something holds the object back; one log line), on <see cref="ResetPath"/> and when
/// the agent is switched off. <see cref="LastWalkEnd"/> says which.
/// </remarks>
public sealed class NavMeshAgent : Component
{
    /// <summary>How far beyond the stopping distance the walk still counts as arrived, metres.</summary>
    public const float ArrivalTolerance = 1e-3f;

    /// <summary>How much nearer the walk must come to count as progress, metres.</summary>
    public const float ProgressDistance = 0.01f;

    /// <summary>How long a walk may go without progress before it ends where it is, seconds.</summary>
    public const float StallSeconds = 0.5f;

    private readonly List<Vec3> corners = new();
    private int nextCorner;
    private float currentSpeed;
    private RigidBody? heldBody;
    private CharacterMover? heldMover;
    private float closestRemaining;
    private float stalledSeconds;
    private Vec3 requested;

    /// <summary>Top speed, m/s.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Speeding up (and the braking law), m/s².</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning speed about the vertical, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops when the destination is this near, metres.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Whether it slows down so as to stop at the destination (otherwise it stops at full speed).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Whether the agent turns its object towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Height of the object's origin above the surface, metres.</summary>
    public float BaseOffset { get; set; }

    /// <summary>While set the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The destination on the surface of the current (or last) path.</summary>
    public Vec3 Destination { get; private set; }

    /// <summary>Whether the agent has a path it has not finished.</summary>
    public bool HasPath { get; private set; }

    /// <summary>Whether the last path reaches its destination.</summary>
    public NavMeshPathStatus PathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Distance left along the path over the ground (up a stair, its run, not its rise), metres (0 without a path).</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Velocity of the last frame's walk, m/s.</summary>
    public Vec3 Velocity { get; private set; }

    /// <summary>The corners of the current path (start and end included). The list is reused; do not keep it.</summary>
    public IReadOnlyList<Vec3> PathCorners => corners;

    /// <summary>How the last walk ended (<see cref="NavMeshWalkEnd.None"/> while one is under way or before the first).</summary>
    public NavMeshWalkEnd LastWalkEnd { get; private set; }

    /// <summary>
    /// Plans a path from where the object is to <paramref name="target"/> and starts walking it (a partial path when
    /// the target cannot be reached). Returns false, and stops any walk under way, when no path can be planned.
    /// </summary>
    public bool SetDestination(Vec3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.WarningOnce(this, static a => $"NavMeshAgent on '{a.SceneObject.Path}': a destination that is not finite (NaN or infinite) was refused; the agent keeps its path.");
            return false;
        }
        requested = target;
        Vec3 feet = Transform.Position - new Vec3(0f, BaseOffset, 0f);
        if (!Runtime.Navigation.CalculatePath(feet, target, corners, out NavMeshPathStatus status))
        {
            Log.WarningOnce(this, target, static (a, t) => a.Runtime.Navigation.HasSurface
                ? $"NavMeshAgent on '{a.SceneObject.Path}' is not on a walkable surface; it cannot walk to {t} and stays where it is."
                : $"NavMeshAgent on '{a.SceneObject.Path}': no walkable surface is baked (add a NavMeshSurface); the agent stays where it is.");
            PathStatus = NavMeshPathStatus.PathInvalid;
            EndWalk(NavMeshWalkEnd.Unreachable, 0f);
            return false;
        }
        PathStatus = status;
        Destination = corners[^1];
        nextCorner = 1;
        float remaining = Remaining(feet);
        float stop = MathF.Max(StoppingDistance, 0f);
        if (corners.Count < 2 || remaining <= stop + ArrivalTolerance)
        {
            // Already there, or the nearest reachable point of the target is where the object stands.
            EndWalk(status == NavMeshPathStatus.PathComplete ? NavMeshWalkEnd.Arrived : NavMeshWalkEnd.Unreachable, remaining);
            return true;
        }
        HasPath = true;
        LastWalkEnd = NavMeshWalkEnd.None;
        RemainingDistance = remaining;
        closestRemaining = remaining;
        stalledSeconds = 0f;
        HoldBody();
        return true;
    }

    /// <summary>Drops the current path; the agent stops.</summary>
    public void ResetPath()
    {
        bool walking = HasPath;
        corners.Clear();
        EndWalk(walking ? NavMeshWalkEnd.Reset : LastWalkEnd, 0f);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (!HasPath || IsStopped || dt <= 0f)
        {
            Velocity = Vec3.Zero;
            return;
        }
        Vec3 before = Transform.Position;
        Vec3 feet = before - new Vec3(0f, BaseOffset, 0f);
        float remaining = Remaining(feet);
        float stop = MathF.Max(StoppingDistance, 0f);
        if (remaining <= stop + ArrivalTolerance)
        {
            Arrive(remaining);
            return;
        }
        // Progress is judged where the frame finds the object, after whatever else moved it since the last frame.
        if (remaining < closestRemaining - ProgressDistance)
        {
            closestRemaining = remaining;
            stalledSeconds = 0f;
        }
        else if ((stalledSeconds += dt) >= StallSeconds)
        {
            Log.WarningOnce(this, remaining, static (a, left) =>
                $"NavMeshAgent on '{a.SceneObject.Path}' came no nearer to {a.Destination} for {StallSeconds} s (something holds it back); the walk ends {left:0.00} m short.");
            EndWalk(NavMeshWalkEnd.NoProgress, remaining);
            return;
        }

        float target = MathF.Max(0f, Speed);
        if (AutoBraking) target = MathF.Min(target, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * (remaining - stop)));
        currentSpeed = currentSpeed > target ? target : MathF.Min(target, currentSpeed + MathF.Max(0f, Acceleration) * dt);
        float step = MathF.Min(currentSpeed * dt, remaining - stop);

        Vec3 p = feet;
        Vec3 heading = Vec3.Zero;
        // Distances are walked over the ground: a corner at the edge of a step stands a step higher than the feet that
        // reach it, and measured through the air it could never be reached (the walk would stall there).
        while (step > 0f && nextCorner < corners.Count)
        {
            Vec3 to = corners[nextCorner] - p;
            float d = Horizontal(to);
            if (d <= step)
            {
                p = corners[nextCorner];
                step -= d;
                nextCorner++;
                if (d > 1e-6f) heading = to;
                continue;
            }
            p += to * (step / d);
            heading = to;
            step = 0f;
        }
        // The corners are joined by straight lines; the feet follow the surface's height along them (a stair, a slope).
        if (Runtime.Navigation.Follow(feet, p, out Vec3 onSurface)) p.Y = onSurface.Y;
        Transform.Position = p + new Vec3(0f, BaseOffset, 0f);
        if (UpdateRotation) TurnTowards(heading, dt);
        Velocity = (Transform.Position - before) / dt;
        RemainingDistance = Remaining(p);
        if (RemainingDistance <= stop + ArrivalTolerance) Arrive(RemainingDistance);
    }

    /// <summary>Ends the walk at the destination: a complete path arrived, a partial one stopped at the closest point it could reach.</summary>
    private void Arrive(float remaining) =>
        EndWalk(PathStatus == NavMeshPathStatus.PathComplete ? NavMeshWalkEnd.Arrived : NavMeshWalkEnd.Unreachable, remaining);

    /// <summary>Stops walking, gives the body back to physics and the object's other movers, and notes why.</summary>
    private void EndWalk(NavMeshWalkEnd why, float remaining)
    {
        ReleaseBody();
        HasPath = false;
        LastWalkEnd = why;
        RemainingDistance = remaining;
        currentSpeed = 0f;
        stalledSeconds = 0f;
        Velocity = Vec3.Zero;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        Runtime.Navigation.AddAgent(this);
        if (HasPath) HoldBody();
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        Runtime.Navigation.RemoveAgent(this);
        ReleaseBody();
    }

    /// <summary>
    /// The surface was baked again on the given ground (an obstacle moved): a walk whose path is partial, or whose
    /// path left to walk crosses that ground, is planned again to the destination it was given, from where the object
    /// stands; a door that opened lets it through, one that closed sends it round or stops it short.
    /// </summary>
    internal void GroundChanged(List<NavigationService.ChangedGround> changed)
    {
        if (!HasPath) return;
        if (PathStatus == NavMeshPathStatus.PathComplete && !Crosses(changed)) return;
        SetDestination(requested);
    }

    /// <summary>Whether the path left to walk passes over (or within a metre of) any of the ground that changed.</summary>
    private bool Crosses(List<NavigationService.ChangedGround> changed)
    {
        const float near = 1f;
        Vec3 at = Transform.Position;
        for (int i = Math.Min(nextCorner, corners.Count - 1); i >= 0 && i < corners.Count; i++)
        {
            Vec3 to = corners[i];
            for (int j = 0; j < changed.Count; j++)
                if (SegmentNearBox(at, to, changed[j].Min, changed[j].Max, near)) return true;
            at = to;
        }
        return false;
    }

    /// <summary>Whether the segment from a to b passes, in x and z, within <paramref name="grow"/> of the box.</summary>
    private static bool SegmentNearBox(Vec3 a, Vec3 b, Vec3 min, Vec3 max, float grow)
    {
        float t0 = 0f, t1 = 1f;
        return Slab(a.X, b.X - a.X, min.X - grow, max.X + grow, ref t0, ref t1) && Slab(a.Z, b.Z - a.Z, min.Z - grow, max.Z + grow, ref t0, ref t1);
    }

    /// <summary>Clips the parameter range [t0, t1] of p + t·d to lo ≤ p + t·d ≤ hi along one axis; false when nothing is left.</summary>
    private static bool Slab(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return p >= lo && p <= hi;
        float a = (lo - p) / d, b = (hi - p) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private void HoldBody()
    {
        if (heldMover == null && SceneObject.GetComponent<CharacterMover>() is { Held: false } mover)
        {
            mover.Held = true;
            heldMover = mover;
        }
        if (heldBody != null) return;
        RigidBody? body = SceneObject.GetComponent<RigidBody>();
        if (body == null || body.IsKinematic) return;
        body.IsKinematic = true;
        heldBody = body;
    }

    private void ReleaseBody()
    {
        if (heldMover != null)
        {
            heldMover.Held = false;
            heldMover = null;
        }
        if (heldBody == null) return;
        if (!heldBody.IsDestroyed)
        {
            heldBody.IsKinematic = false;
            heldBody.Velocity = Vec3.Zero;
        }
        heldBody = null;
    }

    private void TurnTowards(Vec3 heading, float dt)
    {
        var flat = new Vec3(heading.X, 0f, heading.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        float yaw = MathF.Atan2(flat.X, flat.Z) * Rotation.RadToDeg;
        Vec3 e = Transform.EulerAngles;
        float delta = Rotation.Wrap360(yaw - e.Y + 180f) - 180f;
        float maxTurn = MathF.Max(0f, AngularSpeed) * dt;
        delta = Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.EulerAngles = new Vec3(e.X, e.Y + delta, e.Z);
    }

    /// <summary>Path length left over the ground (horizontally) from <paramref name="p"/> through the corners not yet passed.</summary>
    private float Remaining(Vec3 p)
    {
        if (corners.Count == 0) return 0f;
        float total = 0f;
        Vec3 at = p;
        for (int i = Math.Min(nextCorner, corners.Count - 1); i < corners.Count; i++)
        {
            total += Horizontal(corners[i] - at);
            at = corners[i];
        }
        return total;
    }

    private static float Horizontal(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
