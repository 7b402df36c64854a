using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// An upright capsule that moves its object with collide-and-slide on sweep casts: it slides along walls, climbs
/// steps up to <see cref="StepOffset"/>, treats surfaces steeper than <see cref="SlopeLimit"/> as walls, never
/// passes through thin walls however fast it moves, and falls off edges under <see cref="SimpleMove"/>. Put overlapping
/// a step's edge with its round bottom (let go on a stair), it rises onto the step rather than being pushed off it. It is also
/// a solid collider for ray casts and bodies (rays that start inside it do not hit it). It collides with every
/// non-trigger collider except those on its own object and its descendants.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;

    // Overlaps deeper than this (metres) are refined by EPA rather than trusted to MPR.
    private const float EpaThreshold = 0.05f;
    private float radius = 0.4f;
    private float height = 1.8f;
    private Vec3 center = new(0f, 0.9f, 0f);
    private float skinWidth = 0.02f;
    private Vec3 fallVelocity;

    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private CapsuleShape? queryShape;
    private float r;
    private float half;
    private Vec3 offset;
    private Vec3 sweepOrigin;
    private Vec3 sweepDirection;
    private JVector overlapNormal;

    // The last move when it ended where it began, grounded, with nothing pushed out of the way: with the same move, the
    // mover where that one left it and the world unchanged (PhysicsWorld.Changes), the floor and walls answer the same,
    // so the move is not worked out again. Standing still is what a walker does most.
    private bool atRest;
    private Vec3 restDisplacement;
    private int restVersion;
    private long restChanges;
    private (float Step, float Slope, float Skin) restLimits;

    /// <summary>A mover of the default capsule (radius 0.4 m, height 1.8 m, centre 0.9 m up).</summary>
    public CharacterMover()
    {
        sweepPre = Blocks;
        sweepPost = AcceptSweep;
        rayPre = Blocks;
    }

    /// <summary>Capsule radius in metres.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; SizeChanged(); }
    }

    /// <summary>Capsule height in metres, caps included.</summary>
    public float Height
    {
        get => height;
        set { height = value; SizeChanged(); }
    }

    /// <summary>Capsule centre relative to the object's origin (not turned with the object), metres.</summary>
    public Vec3 Center
    {
        get => center;
        set { center = value; SizeChanged(); }
    }

    /// <summary>Gap in metres the capsule keeps to what it touches; also the distance within which ground counts as touched.</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = value;
    }

    /// <summary>Highest step in metres the mover climbs by walking.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope in degrees; steeper surfaces are walls and are not ground.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Whether the last move ended touching walkable ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Displacement of the last move divided by its time step, m/s.</summary>
    public Vec3 Velocity { get; private set; }

    internal override bool CanBeSimulated => false;

    /// <summary>
    /// Set while something else places the object on the ground (a navigation agent walking it over its surface, up
    /// stairs the capsule would be pushed back from): moves do nothing, the fall speed is cleared, and the mover is
    /// not pushed out of what it overlaps.
    /// </summary>
    internal bool Held { get; set; }

    /// <summary>Where the mover first entered the world; it is returned there when it falls out of the world.</summary>
    internal StartPose startPose;

    /// <summary>Puts the mover at a pose, standing still (its fall speed cleared).</summary>
    internal void ReturnTo(Vec3 position, Quat rotation)
    {
        fallVelocity = Vec3.Zero;
        Velocity = Vec3.Zero;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    internal override bool Describe(Vec3 scale, out ColliderGeometry geometry)
    {
        MeasureCapsule();
        geometry = ColliderGeometry.Capsule(offset, r, half);
        return true;
    }

    /// <summary>
    /// Moves by <paramref name="displacement"/> metres with collide-and-slide; applies no gravity. A NaN or infinite
    /// displacement is refused with one log line and nothing moves.
    /// </summary>
    public void Move(Vec3 displacement)
    {
        if (!JitterMath.IsFinite(displacement))
        {
            RefuseNotFinite("a move");
            return;
        }
        if (Body == null)
        {
            Log.WarningOnce(this, static m => $"CharacterMover on '{m.SceneObject.Path}' is switched off or inactive; Move does nothing.");
            return;
        }
        if (Held)
        {
            Velocity = Vec3.Zero;
            return;
        }
        PhysicsWorld world = Runtime.Physics;
        world.SyncIfStale();
        if (atRest && displacement == restDisplacement && Transform.Version == restVersion && world.Changes == restChanges
            && restLimits == (StepOffset, SlopeLimit, skinWidth))
        {
            Velocity = Vec3.Zero;
            return;
        }
        atRest = false;
        MeasureCapsule();
        Vec3 start = Transform.Position;
        Vec3 c = start + offset;
        bool pushed = Depenetrate(ref c);

        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Rotation.DegToRad);
        var horizontal = new Vec3(displacement.X, 0f, displacement.Z);
        bool walking = horizontal.LengthSquared() > 1e-12f;
        Vec3 from = c;
        bool grounded;
        if (!Pass(ref c, horizontal, displacement.Y, walking ? MathF.Max(0f, StepOffset) : 0f, cosLimit, out grounded))
        {
            // The step-up ended on something higher than the step offset: walk at the original height instead.
            c = from;
            Pass(ref c, horizontal, displacement.Y, 0f, cosLimit, out grounded);
        }

        Vec3 end = c - offset;
        Transform.Position = end;
        JBody? body = Body;
        if (body != null)
        {
            body.Position = end.ToJ();
            SyncedVersion = Transform.Version;
            if (end != start) world.NoteMoved(body);
        }
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vec3.Zero;
        IsGrounded = grounded;
        if (end == start && grounded && !pushed && !walking)
        {
            atRest = true;
            restDisplacement = displacement;
            restVersion = Transform.Version;
            restChanges = world.Changes;
            restLimits = (StepOffset, SlopeLimit, skinWidth);
        }
    }

    /// <summary>One warning for a refused move or velocity, whichever comes first.</summary>
    private void RefuseNotFinite(string what) =>
        Log.WarningOnce(this, what, static (m, w) => $"CharacterMover on '{m.SceneObject.Path}': {w} that is not finite (NaN or infinite) was refused; the mover stays where it is.");

    /// <summary>
    /// Moves at <paramref name="velocity"/> m/s over the ground for one time step (<see cref="Time.DeltaTime"/>):
    /// the vertical part is dropped and the mover's own fall speed, grown by gravity while it is not grounded,
    /// is added. A simulated body on the mover's object that gravity does not pull hands its vertical speed to
    /// that fall speed (see <see cref="TakeBodyVerticalSpeed"/>). Returns whether it ended grounded. A NaN or
    /// infinite velocity is refused with one log line.
    /// </summary>
    public bool SimpleMove(Vec3 velocity)
    {
        if (!JitterMath.IsFinite(velocity))
        {
            RefuseNotFinite("a simple-move velocity");
            return IsGrounded;
        }
        float dt = Time.DeltaTime;
        if (IsGrounded || Held) fallVelocity = Vec3.Zero;
        TakeBodyVerticalSpeed();
        fallVelocity += Runtime.Physics.Gravity * dt;
        var step = new Vec3(velocity.X, 0f, velocity.Z) + fallVelocity;
        float fromY = Transform.Position.Y;
        Move(step * dt);
        if (IsGrounded) fallVelocity = Vec3.Zero;
        // A rise stopped by something overhead ends there: the mover falls from where its head met it.
        else if (fallVelocity.Y > 0f && Transform.Position.Y - fromY < 0.5f * step.Y * dt) fallVelocity.Y = 0f;
        return IsGrounded;
    }

    /// <summary>
    /// A simulated body on this object whose gravity is switched off leaves the falling to this mover (a rig that
    /// a body pushes along and a mover keeps on the ground): its vertical speed, a jump's for one, becomes part of the
    /// mover's fall speed, which gravity slows and landing ends. Left on the body, that speed would never slow: the
    /// mover would hold the rig down only until it next counts as grounded, and the body would lift it again from
    /// there, ledge after ledge, up and over the walls.
    /// </summary>
    private void TakeBodyVerticalSpeed()
    {
        RigidBody? body = SceneObject.GetComponent<RigidBody>();
        if (body == null || !body.IsActiveAndEnabled || body.IsKinematic || body.UseGravity) return;
        Vec3 v = body.Velocity;
        if (v.Y == 0f) return;
        fallVelocity.Y += v.Y;
        body.Velocity = new Vec3(v.X, 0f, v.Z);
    }

    /// <summary>
    /// One up–side–down pass from capsule centre <paramref name="c"/>: rise by the step offset and any upward part of
    /// the move, collide-and-slide sideways, then come down by the step and any downward part, landing on walkable
    /// ground. Returns false when a step-up landed on a ledge higher than <paramref name="stepOffset"/>.
    /// </summary>
    private bool Pass(ref Vec3 c, Vec3 horizontal, float dy, float stepOffset, float cosLimit, out bool grounded)
    {
        float skin = Skin;
        float bottom = c.Y - half - r;
        float climb = stepOffset > 0f ? stepOffset + 2f * skin : 0f;
        float up = climb + MathF.Max(0f, dy);
        float rose = 0f;
        if (up > 0f)
        {
            rose = Sweep(c, Vec3.UnitY, up + skin, out float hitUp, out _, out _) ? MathF.Max(0f, hitUp - skin) : up;
            rose = MathF.Min(rose, up);
            c.Y += rose;
        }
        float stepped = MathF.Min(rose, climb);

        if (horizontal.LengthSquared() > 1e-12f) Slide(ref c, horizontal, cosLimit);

        float down = stepped + MathF.Max(0f, -dy);
        grounded = false;
        Vec3 remaining = -Vec3.UnitY * down;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            Vec3 dir = dist > 1e-6f ? remaining / dist : -Vec3.UnitY;
            if (!Sweep(c, dir, dist + 2f * skin, out float hitDist, out Vec3 normal, out Vec3 contact))
            {
                c += remaining;
                break;
            }
            float travel = Math.Clamp(hitDist - skin, 0f, dist);
            c += dir * travel;
            if (normal.Y >= cosLimit || (normal.Y > 0f && IsWalkableEdge(contact, c, cosLimit)))
            {
                if (stepped > 0f && contact.Y - bottom > stepOffset + 2f * skin) return false;
                grounded = dy <= 0f;
                break;
            }
            Vec3 left = dir * (dist - travel);
            remaining = left - normal * Vec3.Dot(left, normal);
            if (remaining.LengthSquared() < 1e-10f) break;
        }
        return true;
    }

    /// <summary>Pushes the mover out of colliders that moved into it (a swinging door); called after each physics step.</summary>
    internal void ResolveOverlaps()
    {
        if (Body == null || Held) return;
        // At rest where the last move found nothing to push out of, in an unchanged world, nothing has moved into it.
        if (atRest && Transform.Version == restVersion && Runtime.Physics.Changes == restChanges) return;
        MeasureCapsule();
        Vec3 start = Transform.Position;
        Vec3 c = start + offset;
        if (!Depenetrate(ref c)) return;
        Vec3 end = c - offset;
        Transform.Position = end;
        Body.Position = end.ToJ();
        SyncedVersion = Transform.Version;
    }

    private float Skin => MathF.Max(0.001f, float.IsFinite(skinWidth) ? skinWidth : 0.02f);

    /// <summary>Radius, half cylinder length and centre offset for the current scale.</summary>
    private void MeasureCapsule()
    {
        Vec3 s = JitterMath.Abs(Transform.LossyScale);
        r = Positive(radius * MathF.Max(s.X, s.Z), "radius", 0.01f);
        float h = height * s.Y;
        half = float.IsFinite(h) ? MathF.Max(0f, h * 0.5f - r) : 0f;
        offset = center * Transform.LossyScale;
        if (queryShape == null || queryShape.Radius != r || queryShape.Length != 2f * half) queryShape = new CapsuleShape(r, 2f * half);
    }

    /// <summary>Collide-and-slide of the capsule centre along a horizontal move.</summary>
    private void Slide(ref Vec3 c, Vec3 move, float cosLimit)
    {
        float skin = Skin;
        Vec3 remaining = move;
        Vec3 firstNormal = Vec3.Zero;
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-12f; i++)
        {
            float dist = remaining.Length();
            Vec3 dir = remaining / dist;
            if (!Sweep(c, dir, dist + skin, out float hitDist, out Vec3 normal, out Vec3 contact))
            {
                c += remaining;
                return;
            }
            float travel = Math.Clamp(hitDist - skin, 0f, dist);
            c += dir * travel;
            Vec3 left = dir * (dist - travel);
            // Only a walkable plane is slid up; an edge (its contact normal differs from the surface beyond it)
            // is a wall here, and is climbed by the step offset or not at all.
            bool slope = normal.Y >= cosLimit && SurfaceBeyond(contact, c, out Vec3 beyond) && Vec3.Dot(beyond, normal) > 0.98f;
            if (!slope)
            {
                normal.Y = 0f;
                float n = normal.Length();
                if (n < 1e-5f) return;
                normal /= n;
            }
            remaining = left - normal * MathF.Min(0f, Vec3.Dot(left, normal));
            if (i > 0 && Vec3.Dot(remaining, firstNormal) < 0f)
            {
                // In a corner between two walls: slide along their crease, or stop.
                Vec3 crease = Vec3.Cross(firstNormal, normal);
                float cl = crease.Length();
                if (cl < 1e-5f) return;
                crease /= cl;
                remaining = crease * Vec3.Dot(remaining, crease);
            }
            firstNormal = normal;
        }
    }

    /// <summary>
    /// Sweeps the capsule from centre <paramref name="c"/>; gives the hit distance, the surface normal (pointing out of
    /// what was hit) and the contact point on it.
    /// </summary>
    private bool Sweep(Vec3 c, Vec3 direction, float distance, out float hitDistance, out Vec3 surfaceNormal, out Vec3 contact)
    {
        sweepOrigin = c;
        sweepDirection = direction;
        overlapNormal = JVector.Zero;
        JVector pos = c.ToJ();
        JVector dir = direction.ToJ();
        JQuaternion q = JQuaternion.Identity;
        bool hit = Runtime.Physics.Jitter.DynamicTree.SweepCastCapsule(r, half, in q, in pos, in dir, distance, sweepPre, sweepPost,
            out _, out _, out JVector pointB, out JVector normal, out float lambda);
        if (!hit)
        {
            hitDistance = distance;
            surfaceNormal = Vec3.Zero;
            contact = Vec3.Zero;
            return false;
        }
        if (PhysicsWorld.IsZero(normal)) normal = overlapNormal;
        Vec3 n = -normal.ToVec3();
        float len = n.Length();
        surfaceNormal = len > 1e-6f ? n / len : -direction;
        hitDistance = lambda;
        contact = pointB.ToVec3();
        return true;
    }

    /// <summary>
    /// Whether a contact of the capsule's round bottom with an edge stands on walkable ground: the surface just
    /// beyond the contact, seen from above, is flat enough (a step's top edge is; a steep slope is not).
    /// </summary>
    private bool IsWalkableEdge(Vec3 contact, Vec3 c, float cosLimit) => SurfaceBeyond(contact, c, out Vec3 n) && n.Y >= cosLimit;

    /// <summary>The normal of the surface just beyond a contact on the capsule's round bottom, probed by a short ray from above.</summary>
    private bool SurfaceBeyond(Vec3 contact, Vec3 c, out Vec3 surfaceNormal)
    {
        surfaceNormal = Vec3.Zero;
        if (contact.Y > c.Y - half) return false;
        var outward = new Vec3(contact.X - c.X, 0f, contact.Z - c.Z);
        float length = outward.Length();
        if (length < 1e-5f) return false;
        Vec3 from = contact + outward / length * 0.01f + Vec3.UnitY * 0.05f;
        JVector o = from.ToJ();
        JVector down = new(0f, -1f, 0f);
        if (!Runtime.Physics.Jitter.DynamicTree.RayCast(o, down, 0.1f, rayPre, null, out _, out JVector normal, out _)) return false;
        surfaceNormal = normal.ToVec3();
        return true;
    }

    /// <summary>Whether a collider blocks this mover.</summary>
    private bool Blocks(IDynamicTreeProxy proxy)
    {
        Collider? c = PhysicsWorld.ColliderOf(proxy);
        if (c == null || c == this || c.IsTrigger || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return false;
        return !c.Transform.IsChildOf(Transform);
    }

    /// <summary>A sweep that starts overlapping blocks only a move deeper into the obstacle.</summary>
    private bool AcceptSweep(DynamicTree.SweepCastResult result)
    {
        if (!PhysicsWorld.IsZero(result.Normal))
        {
            // A surface the move runs along (its normal square to the move) does not stop it.
            return Vec3.Dot(result.Normal.ToVec3(), sweepDirection) > 0.02f * result.Normal.Length();
        }
        if (result.Entity == null || !Overlap(result.Entity, sweepOrigin, out JVector n, out _)) return false;
        if (Vec3.Dot(n.ToVec3(), sweepDirection) <= 1e-3f) return false;
        overlapNormal = n;
        return true;
    }

    /// <summary>Penetration of the capsule at centre <paramref name="c"/> into a proxy; the normal points from the capsule into it.</summary>
    private bool Overlap(IDynamicTreeProxy proxy, Vec3 c, out JVector normal, out float penetration) =>
        Overlap(proxy, c, out normal, out penetration, out _);

    /// <summary>As above, also giving the point of the proxy's solid deepest inside the capsule.</summary>
    private bool Overlap(IDynamicTreeProxy proxy, Vec3 c, out JVector normal, out float penetration, out Vec3 deepest)
    {
        normal = JVector.Zero;
        penetration = 0f;
        deepest = Vec3.Zero;
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not JBody body || queryShape == null) return false;
        JQuaternion q = JQuaternion.Identity;
        JQuaternion bq = body.Orientation;
        JVector pos = c.ToJ();
        JVector bp = body.Position;
        if (!NarrowPhase.MprEpa(queryShape, shape, in q, in bq, in pos, in bp, out _, out JVector pointB, out normal, out penetration, EpaThreshold)
            || !(penetration > 0f)) return false;
        deepest = pointB.ToVec3();
        return true;
    }

    /// <summary>
    /// How far the capsule at centre <paramref name="c"/> must rise for its round bottom to clear <paramref name="point"/>,
    /// when that point lies under the bottom within the step offset (a step's edge the mover was put over, a rig let
    /// go on a stair with its bottom reaching over the next riser): it then stands on the step rather than being
    /// pushed back off it. False for anything else, which is pushed out along the shortest way.
    /// </summary>
    private bool RiseOnto(Vec3 c, Vec3 point, out float rise)
    {
        rise = 0f;
        float sphere = c.Y - half;
        float dx = point.X - c.X, dz = point.Z - c.Z;
        float d2 = dx * dx + dz * dz;
        if (point.Y >= sphere || d2 >= r * r) return false;
        rise = point.Y + MathF.Sqrt(r * r - d2) - sphere;
        return rise > 0f && rise <= MathF.Max(0f, StepOffset);
    }

    /// <summary>
    /// Pushes the capsule centre out of every blocking collider it overlaps, the shortest way, or straight up onto a
    /// step whose edge its round bottom overlaps (<see cref="RiseOnto"/>); returns whether it moved.
    /// </summary>
    private bool Depenetrate(ref Vec3 c)
    {
        PhysicsWorld world = Runtime.Physics;
        List<IDynamicTreeProxy> found = world.OverlapScratch;
        float skin = Skin;
        bool moved = false;
        for (int iteration = 0; iteration < MaxSlides; iteration++)
        {
            var extent = new Vec3(r + skin, half + r + skin, r + skin);
            var box = new JBoundingBox((c - extent).ToJ(), (c + extent).ToJ());
            found.Clear();
            world.Jitter.DynamicTree.Query(found, in box);
            bool pushed = false;
            for (int i = 0; i < found.Count; i++)
            {
                if (!Blocks(found[i]) || !Overlap(found[i], c, out JVector n, out float depth, out Vec3 deepest) || depth < 1e-4f) continue;
                Vec3 nn = n.ToVec3();
                float len = nn.Length();
                if (len < 1e-6f) continue;
                if (RiseOnto(c, deepest, out float rise)) c.Y += rise + skin * 0.5f;
                else c -= nn / len * (depth + skin * 0.5f);
                pushed = true;
            }
            found.Clear();
            if (!pushed) break;
            moved = true;
        }
        return moved;
    }
}
