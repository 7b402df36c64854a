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
/// character movers are pushed out of colliders that moved into them. Queries (ray casts, mover sweeps) bring moved
/// colliders up to date once per frame and per physics step. Nothing here allocates per step or per query.
/// </summary>
public sealed class PhysicsWorld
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
    private readonly HitByDistance hitOrder = new();
    private int queryMask;
    private bool queryTriggers;
    private long syncedFrame = -1;
    private long syncedStep = -1;
    private long stepCount;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World { SubstepCount = 2, BroadPhaseFilter = new TriggerPairFilter() };
        rayPre = AcceptForRay;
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

    internal Runtime Runtime => runtime;

    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds: moved colliders follow their transforms, the world steps, bodies are copied back.</summary>
    internal void Step(float dt)
    {
        stepCount++;
        SyncTransforms();
        world.Gravity = Gravity.ToJ();
        world.Step(dt, multiThread: false);
        CopyBack();
        for (int i = 0; i < movers.Count; i++) movers[i].ResolveOverlaps();
        syncedFrame = runtime.Time.FrameCount;
        syncedStep = stepCount;
    }

    /// <summary>Called when the runtime switches to a new scene, after the old one was destroyed.</summary>
    internal void OnSceneLoaded(Scene scene)
    {
        Gravity = scene.Settings.Gravity;
        QueriesHitTriggers = scene.Settings.QueriesHitTriggers;
        syncedFrame = -1;
    }

    /// <summary>
    /// Casts a ray and gives the nearest hit within <paramref name="maxDistance"/> metres on the layers of
    /// <paramref name="layerMask"/>. Colliders the ray starts inside are not hit. A zero direction hits nothing;
    /// a NaN or infinite origin or direction is refused with one log line.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance, layerMask)) return false;
        JVector o = origin.ToJ();
        JVector d = direction.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not Collider c) return false;
        hit = new RaycastHit(c, origin + direction * lambda, normal.ToVec3(), lambda);
        return true;
    }

    /// <summary>Casts a ray (see the other overload); the ray's direction need not be unit length.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider the ray meets within <paramref name="maxDistance"/>,
    /// one hit per collider, nearest first. Returns the count.
    /// </summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, ref direction, maxDistance, layerMask)) return 0;
        JVector o = origin.ToJ();
        JVector d = direction.ToJ();
        candidates.Clear();
        world.DynamicTree.Query(candidates, o, d);
        for (int i = 0; i < candidates.Count; i++)
        {
            IDynamicTreeProxy p = candidates[i];
            if (!AcceptForRay(p) || p is not RigidBodyShape shape) continue;
            if (!shape.RayCast(in o, in d, out JVector normal, out float lambda)) continue;
            if (IsZero(normal) || lambda > maxDistance) continue;
            Collider c = (Collider)shape.RigidBody.Tag!;
            int existing = -1;
            for (int k = 0; k < results.Count; k++)
                if (results[k].Collider == c) { existing = k; break; }
            var h = new RaycastHit(c, origin + direction * lambda, normal.ToVec3(), lambda);
            if (existing < 0) results.Add(h);
            else if (lambda < results[existing].Distance) results[existing] = h;
        }
        candidates.Clear();
        results.Sort(hitOrder);
        return results.Count;
    }

    /// <summary>Validates a query ray, normalises its direction and brings moved colliders up to date.</summary>
    private bool PrepareRay(Vec3 origin, ref Vec3 direction, float maxDistance, int layerMask)
    {
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            runtime.Log.WarningOnce("A physics ray cast was given a NaN or infinite origin, direction or length; it hits nothing.");
            return false;
        }
        float length = direction.Length();
        if (length <= 1e-5f || !(maxDistance > 0f)) return false;
        direction /= length;
        SyncIfStale();
        queryMask = layerMask;
        queryTriggers = QueriesHitTriggers;
        return true;
    }

    private bool AcceptForRay(IDynamicTreeProxy proxy)
    {
        if (ColliderOf(proxy) is not Collider c) return false;
        SceneObject o = c.SceneObject;
        return (queryMask & (1 << o.Layer)) != 0 && (queryTriggers || !c.IsTrigger) && o.ActiveInHierarchy && c.Enabled;
    }

    /// <summary>A ray that starts inside a shape reports a zero normal; such shapes are not hit.</summary>
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) => !IsZero(result.Normal);

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) => (proxy as RigidBodyShape)?.RigidBody?.Tag as Collider;

    internal static bool IsZero(in JVector v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z < 1e-12f;

    /// <summary>Brings moved colliders up to date unless that already happened in this frame and physics step.</summary>
    internal void SyncIfStale()
    {
        long frame = runtime.Time.FrameCount;
        if (frame == syncedFrame && stepCount == syncedStep && frame != 0) return;
        SyncTransforms();
        syncedFrame = frame;
        syncedStep = stepCount;
    }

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
        if (c is CharacterMover m) movers.Add(m);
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

    /// <summary>Pairs with a trigger never collide.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            Collider? a = ColliderOf(proxyA);
            Collider? b = ColliderOf(proxyB);
            return !(a != null && a.IsTrigger) && !(b != null && b.IsTrigger);
        }
    }

    private sealed class HitByDistance : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }
}
