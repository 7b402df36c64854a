using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// The physics world of one runtime, on a single-threaded Jitter2 world. Each fixed step: colliders and bodies moved
/// by code follow their transforms, the world steps, simulated bodies are copied back into their transforms, and
/// character movers are pushed out of colliders that moved into them. Queries (ray casts, mover sweeps) first bring
/// colliders moved since they were last placed up to date. Nothing here allocates per step or per query.
/// This file holds the world and its stepping; <c>PhysicsWorld.Queries.cs</c> the ray casts and overlap tests;
/// <c>PhysicsWorld.FallLimit.cs</c> the rule that returns bodies that fell out of the world.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<CharacterMover> movers = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    // The library's ray cast takes its filter as a cached delegate without state: this is the query it filters by,
    // set right before each such call.
    private ColliderQuery libraryQuery;
    private long stepCount;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World { SubstepCount = 2, BroadPhaseFilter = new TriggerPairFilter() };
        rayPre = proxy => libraryQuery.Accepts(proxy);
        rayPost = AcceptRayResult;
    }

    /// <summary>The default layer mask of queries: every layer but the ignore-ray-cast layer (−5).</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    /// <summary>Gravity in m/s², (0, −9.81, 0) unless the scene says otherwise.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders now in the world (for diagnostics and tests).</summary>
    public int ColliderCount => colliders.Count;

    internal World Jitter => world;

    /// <summary>A reused list for overlap queries of character movers.</summary>
    internal List<IDynamicTreeProxy> OverlapScratch { get; } = new();

    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds: moved colliders follow their transforms, the world steps, bodies are copied back.</summary>
    internal void Step(float dt)
    {
        stepCount++;
        SyncTransforms();
        world.Gravity = Gravity.ToJ();
        // Without a simulated body nothing moves by itself: colliders and movers are placed above, so the library's
        // step (about 20 us of fixed cost even for an empty world) is skipped.
        if (bodies.Count > 0) world.Step(dt, multiThread: false);
        CopyBack();
        for (int i = 0; i < movers.Count; i++) movers[i].ResolveOverlaps();
        ReturnFallenBodies();
    }

    /// <summary>Frees the library world and the memory it holds outside the managed heap; the runtime does this when it is disposed.</summary>
    public void Dispose() => world.Dispose();

    /// <summary>Called when the runtime switches to a new scene, after the old one was destroyed.</summary>
    internal void OnSceneLoaded(Scene scene)
    {
        Gravity = scene.Settings.Gravity;
        QueriesHitTriggers = scene.Settings.QueriesHitTriggers;
        ReturnFallen = scene.Settings.ReturnFallen;
        FallMargin = scene.Settings.FallMargin;
        lowestFloorStale = true;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) => (proxy as RigidBodyShape)?.RigidBody?.Tag as Collider;

    internal static bool IsZero(in JVector v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z < 1e-12f;

    /// <summary>
    /// Brings colliders and bodies moved by code since they were last placed up to date; every query calls it first,
    /// so a query sees each collider where it is now, also one moved earlier in the same frame after a physics step.
    /// </summary>
    internal void SyncIfStale() => SyncTransforms();

    /// <summary>Puts every body whose transform was moved by code (or whose size changed) at its transform.</summary>
    private void SyncTransforms()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            Transform t = c.Transform;
            if (!c.ShapeDirty && t.Version == c.SyncedVersion) continue;
            JBody body = c.Body!;
            if (c.ShapeDirty || t.LossyScale != c.BuiltScale) RebuildShapes(c);
            Place(body, t, c is CharacterMover);
            c.SyncedVersion = t.Version;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            if (rb.Carrier != null || rb.Body == null || rb.Transform.Version == rb.SyncedVersion) continue;
            Place(rb.Body, rb.Transform, upright: false);
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    private static void Place(JBody body, Transform t, bool upright)
    {
        JVector p = t.Position.ToJ();
        JQuaternion q = upright ? JQuaternion.Identity : t.Rotation.ToJ();
        JVector bp = body.Position;
        JQuaternion bq = body.Orientation;
        if (p.X != bp.X || p.Y != bp.Y || p.Z != bp.Z) body.Position = p;
        if (q.X != bq.X || q.Y != bq.Y || q.Z != bq.Z || q.W != bq.W) body.Orientation = q;
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    /// <summary>Copies simulated poses back into transforms.</summary>
    private void CopyBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            JBody? body = rb.Body;
            if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            Transform t = rb.Transform;
            if (!rb.FreezeRotation) t.Rotation = body.Orientation.ToQuat();
            t.Position = body.Position.ToVec3();
            if (rb.Carrier != null) rb.Carrier.SyncedVersion = t.Version;
            rb.SyncedVersion = t.Version;
        }
    }

    internal void Register(Collider c)
    {
        if (c.Body != null) return;
        Transform t = c.Transform;
        JBody body = world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        Place(body, t, c is CharacterMover);
        c.Body = body;
        RebuildShapes(c);
        c.SyncedVersion = t.Version;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        lowestFloorStale = true;
        if (c is CharacterMover m)
        {
            m.startPose.TakeOnce(t);
            movers.Add(m);
        }
        RigidBody? rb = c.SceneObject.GetComponent<RigidBody>();
        if (rb != null && rb.Body != null && c.CanBeSimulated && rb.Carrier == null) rb.Rebind(this);
    }

    internal void Unregister(Collider c)
    {
        JBody? body = c.Body;
        if (body == null) return;
        RigidBody? rb = c.Attached;
        Vec3 velocity = rb?.Velocity ?? Vec3.Zero;
        rb?.Release(this);
        int last = colliders.Count - 1;
        Collider moved = colliders[last];
        colliders[c.WorldIndex] = moved;
        moved.WorldIndex = c.WorldIndex;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
        lowestFloorStale = true;
        if (c is CharacterMover m) movers.Remove(m);
        world.Remove(body);
        c.Body = null;
        if (rb != null)
        {
            rb.Rebind(this);
            rb.Velocity = velocity;
        }
    }

    internal void Register(RigidBody rb)
    {
        if (rb.WorldIndex >= 0) return;
        rb.WorldIndex = bodies.Count;
        rb.startPose.TakeOnce(rb.Transform);
        bodies.Add(rb);
        rb.Rebind(this);
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.WorldIndex < 0) return;
        rb.Release(this);
        int last = bodies.Count - 1;
        RigidBody moved = bodies[last];
        bodies[rb.WorldIndex] = moved;
        moved.WorldIndex = rb.WorldIndex;
        bodies.RemoveAt(last);
        rb.WorldIndex = -1;
    }

    /// <summary>Replaces a collider's shapes with ones built for its current size and scale.</summary>
    private void RebuildShapes(Collider c)
    {
        JBody body = c.Body!;
        Vec3 scale = c.Transform.LossyScale;
        c.ShapeDirty = false;
        c.BuiltScale = scale;
        bool simulated = body.MotionType == MotionType.Dynamic;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        shapeScratch.Clear();
        if (!c.BuildShapes(scale, shapeScratch)) return;
        for (int i = 0; i < shapeScratch.Count; i++) body.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
        shapeScratch.Clear();
        if (simulated && c.Attached != null) c.Attached.Rebind(this);
    }

    /// <summary>
    /// Pairs with a trigger never collide, and neither do two colliders of one object or of an object and its
    /// descendants (a player rig's body, its mover and the colliders it carries move together).
    /// </summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            Collider? a = ColliderOf(proxyA);
            Collider? b = ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return !a.Transform.IsChildOf(b.Transform) && !b.Transform.IsChildOf(a.Transform);
        }
    }
}
