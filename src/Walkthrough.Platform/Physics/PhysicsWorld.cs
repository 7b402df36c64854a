using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// The physics world of one runtime, on a single-threaded Jitter2 world. Each fixed step: colliders and bodies moved
/// by code follow their transforms, the world steps, simulated bodies are copied back into their transforms, and
/// character movers are pushed out of colliders that moved into them. Queries (ray casts, mover sweeps) first bring
/// colliders moved since they were last placed up to date. Nothing here allocates per step or per query.
/// This file holds the world and its stepping; <c>PhysicsWorld.Geometry.cs</c> the colliders' solids as
/// <see cref="ColliderGeometry"/>; <c>PhysicsWorld.Queries.cs</c> the ray casts;
/// <c>PhysicsWorld.FallLimit.cs</c> the rule that returns bodies that fell out of the world.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeModule
{
    private readonly Log log;
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<CharacterMover> movers = new();
    private readonly List<Transform> moved = new();
    private bool placedSinceStep;
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    // The library's ray cast takes its filter as a cached delegate without state: this is the query it filters by,
    // set right before each such call.
    private ColliderQuery libraryQuery;
    private long stepCount;
    // Mesh bodies of the scene being replaced, kept in the tree until the next scene has loaded (see MeshBodyHandover).
    private readonly List<ParkedMesh> parked = new();
    private bool unloading;

    /// <summary>Creates an empty world that writes its warnings to <paramref name="log"/>.</summary>
    public PhysicsWorld(Log log)
    {
        this.log = log;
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

    /// <summary>
    /// Counts every change of what the world holds or where (a collider or body placed at a new pose, added, taken out,
    /// reshaped, or a library step that may have moved bodies): while it stands still, a query's answer stands too.
    /// </summary>
    internal long Changes { get; private set; }

    /// <summary>Counts a change the world does not see for itself (a collider turned into a trigger or back).</summary>
    internal void NoteChanged() => Changes++;

    /// <summary>A reused list for overlap queries of character movers.</summary>
    internal List<IDynamicTreeProxy> OverlapScratch { get; } = new();

    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Runs one fixed step of <paramref name="stepTime"/> seconds: moved colliders follow their transforms, the world steps, bodies are copied back.</summary>
    protected override void PhysicsStep(float stepTime) => Step(stepTime);

    /// <summary>One fixed step (see <see cref="PhysicsStep"/>).</summary>
    internal void Step(float dt)
    {
        stepCount++;
        SyncTransforms();
        world.Gravity = Gravity.ToJ();
        // While no body is awake nothing moves by itself: colliders and movers are placed above, so the library's
        // step (7 to 20 us of fixed cost even when everything rests) is skipped. A body moved by code, given a new
        // velocity, or hit by an awake one is woken, and the next step runs.
        if ((placedSinceStep && bodies.Count > 0) || AnyBodyAwake())
        {
            world.Step(dt, multiThread: false);
            LibrarySteps++;
            Changes++;
        }
        placedSinceStep = false;
        CopyBack();
        for (int i = 0; i < movers.Count; i++) movers[i].ResolveOverlaps();
        ReturnFallenBodies();
    }

    /// <summary>Frees the library world and the memory it holds outside the managed heap; the runtime does this when it is disposed.</summary>
    public override void Dispose()
    {
        world.Dispose();
        base.Dispose();
    }

    /// <summary>The old scene's mesh colliders built from a model are parked rather than taken out of the world.</summary>
    protected override void SceneUnloading(Scene next) => unloading = true;

    /// <summary>Takes the new scene's physics settings; the old scene's colliders have left the world.</summary>
    protected override void SceneLoading(Scene scene)
    {
        unloading = false;
        Gravity = scene.Settings.Gravity;
        QueriesHitTriggers = scene.Settings.QueriesHitTriggers;
        ReturnFallen = scene.Settings.ReturnFallen;
        FallMargin = scene.Settings.FallMargin;
        lowestFloorStale = true;
    }

    /// <summary>
    /// Takes parked mesh bodies that no collider of the new scene took over out of the world. A scene that shows the
    /// same model at the same place as the scene before it (an opened model's probe scene, then its walk-through; a
    /// scene loaded again) keeps its triangles in the world instead of building them again, which for a model of a
    /// million triangles is most of the load.
    /// </summary>
    protected override void SceneLoaded(Scene scene)
    {
        for (int i = 0; i < parked.Count; i++) world.Remove(parked[i].Body);
        parked.Clear();
    }

    /// <summary>How many colliders took over a parked body of the scene before (for tests).</summary>
    internal int HandedOverCount { get; private set; }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) => (proxy as RigidBodyShape)?.RigidBody?.Tag as Collider;

    internal static bool IsZero(in JVector v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z < 1e-12f;

    /// <summary>
    /// Brings colliders and bodies moved by code since they were last placed up to date; every query calls it first,
    /// so a query sees each collider where it is now, also one moved earlier in the same frame after a physics step.
    /// </summary>
    internal void SyncIfStale() => SyncTransforms();

    /// <summary>Whether a simulated body is awake (the library puts one that rests for a second to sleep).</summary>
    private bool AnyBodyAwake()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            JBody? b = bodies[i].Body;
            if (b != null && b.MotionType != MotionType.Static && b.IsActive) return true;
        }
        return false;
    }

    /// <summary>How many fixed steps ran the library's world step (the others found every body asleep).</summary>
    internal long LibrarySteps { get; private set; }

    /// <summary>Runs the library's next step even if every body sleeps: a body was woken (the library wakes it in its next step).</summary>
    internal void RequestStep() => placedSinceStep = true;

    /// <summary>
    /// A collider was moved by code (placed here, or a character mover's own move): when it now touches a sleeping
    /// body, the library's next step runs so that the body is pushed and wakes.
    /// </summary>
    internal void NoteMoved(JBody body)
    {
        if (!placedSinceStep && TouchesSleepingBody(body)) placedSinceStep = true;
    }

    private bool TouchesSleepingBody(JBody moved)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            JBody? b = bodies[i].Body;
            if (b == null || b == moved || b.MotionType == MotionType.Static || b.IsActive) continue;
            for (int m = 0; m < moved.Shapes.Count; m++)
            {
                if (Touches(moved.Shapes[m].WorldBoundingBox, b)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A collider's solid is about to leave where it stands (taken out of the world, moved or resized by code): the
    /// sleeping bodies that touch it there would rest on nothing, so they are woken and the next step runs. The
    /// solid is the one the world holds now, before the change: a support moved far away or shrunk touches none of
    /// them where it ends up.
    /// </summary>
    private void WakeBodiesOn(Collider c)
    {
        JBody? body = c.Body;
        if (body == null || !AnyBodyAsleep(body) || !Describe(c, out ColliderGeometry solid)) return;
        var box = new JBoundingBox(solid.BoundsMin.ToJ(), solid.BoundsMax.ToJ());
        for (int i = 0; i < bodies.Count; i++)
        {
            JBody? b = bodies[i].Body;
            if (b == null || b == body || b.MotionType == MotionType.Static || b.IsActive || !Touches(box, b)) continue;
            b.SetActivationState(true);
            placedSinceStep = true;
        }
    }

    /// <summary>Whether a body other than <paramref name="except"/> sleeps (so that there is something to wake).</summary>
    private bool AnyBodyAsleep(JBody except)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            JBody? b = bodies[i].Body;
            if (b != null && b != except && b.MotionType != MotionType.Static && !b.IsActive) return true;
        }
        return false;
    }

    /// <summary>Whether one of <paramref name="body"/>'s shapes comes within the contact margin of <paramref name="a"/>.</summary>
    private static bool Touches(in JBoundingBox a, JBody body)
    {
        const float margin = 0.05f;
        for (int n = 0; n < body.Shapes.Count; n++)
        {
            JBoundingBox c = body.Shapes[n].WorldBoundingBox;
            if (a.Min.X - margin <= c.Max.X && c.Min.X - margin <= a.Max.X
                && a.Min.Y - margin <= c.Max.Y && c.Min.Y - margin <= a.Max.Y
                && a.Min.Z - margin <= c.Max.Z && c.Min.Z - margin <= a.Max.Z) return true;
        }
        return false;
    }

    /// <summary>Queues a watched transform whose world pose changed (reported once until the next placement).</summary>
    protected override void TransformMoved(Transform transform) => moved.Add(transform);

    /// <summary>Queues a collider's transform for placement whether or not it moved (its shape changed).</summary>
    internal void QueueMoved(Transform t)
    {
        if (!moved.Contains(t)) moved.Add(t);
    }

    /// <summary>Puts every body whose transform was moved by code (or whose size changed) at its transform: only the queued ones are looked at.</summary>
    private void SyncTransforms()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            Transform t = moved[i];
            t.AcknowledgeMove(this);
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case Collider c when c.Body != null:
                        if (!c.ShapeDirty && t.Version == c.SyncedVersion) break;
                        if (c.ShapeDirty || t.LossyScale != c.BuiltScale) RebuildShapes(c);
                        Place(c.Body!, t, c is CharacterMover);
                        c.SyncedVersion = t.Version;
                        break;
                    case RigidBody rb when rb.Carrier == null && rb.Body != null && t.Version != rb.SyncedVersion:
                        Place(rb.Body, t, upright: false);
                        rb.SyncedVersion = t.Version;
                        break;
                }
            }
        }
        moved.Clear();
    }

    /// <summary>
    /// Puts a body at its transform; a simulated body wakes, sleeping bodies that touched a collider moved away from
    /// under them wake, and a collider that now touches a sleeping body has the next step run.
    /// </summary>
    private void Place(JBody body, Transform t, bool upright)
    {
        JVector p = t.Position.ToJ();
        JQuaternion q = upright ? JQuaternion.Identity : t.Rotation.ToJ();
        JVector bp = body.Position;
        JQuaternion bq = body.Orientation;
        // Code that sets the pose a body already has (a rig turned to the heading it faces, rounding apart) moves
        // nothing: such a body may sleep, and the world may rest.
        float dx = p.X - bp.X, dy = p.Y - bp.Y, dz = p.Z - bp.Z;
        float dot = MathF.Abs(q.X * bq.X + q.Y * bq.Y + q.Z * bq.Z + q.W * bq.W);
        bool still = dx * dx + dy * dy + dz * dz < 1e-10f && dot > 1f - 1e-6f;
        // A simulated body carries what rests on it along (the library wakes them together); a collider that only
        // follows its transform does not.
        if (!still) Changes++;
        if (!still && body.MotionType != MotionType.Dynamic && body.Tag is Collider c) WakeBodiesOn(c);
        if (p.X != bp.X || p.Y != bp.Y || p.Z != bp.Z) body.Position = p;
        if (q.X != bq.X || q.Y != bq.Y || q.Z != bq.Z || q.W != bq.W) body.Orientation = q;
        if (still) return;
        if (body.MotionType == MotionType.Static)
        {
            NoteMoved(body);
            return;
        }
        body.SetActivationState(true);
        placedSinceStep = true;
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
        Changes++;
        if (c.Body != null) return;
        Transform t = c.Transform;
        if (TakeParked(c) is { } kept)
        {
            kept.Tag = c;
            c.Body = kept;
            c.ShapeDirty = false;
            c.BuiltScale = t.LossyScale;
            HandedOverCount++;
        }
        else
        {
            JBody body = world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            Place(body, t, c is CharacterMover);
            c.Body = body;
            RebuildShapes(c);
        }
        c.SyncedVersion = t.Version;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        t.Watch(this);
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
        Changes++;
        JBody? body = c.Body;
        if (body == null) return;
        WakeBodiesOn(c);
        RigidBody? rb = c.Attached;
        Vec3 velocity = rb?.Velocity ?? Vec3.Zero;
        rb?.Release(this);
        int last = colliders.Count - 1;
        Collider moved = colliders[last];
        colliders[c.WorldIndex] = moved;
        moved.WorldIndex = c.WorldIndex;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
        c.Transform.Unwatch(this);
        lowestFloorStale = true;
        if (c is CharacterMover m) movers.Remove(m);
        if (unloading && rb == null && c is MeshCollider { BuiltFrom: { } source } && body.Shapes.Count > 0)
        {
            // Parked: no query or pair sees a body without its collider; SceneLoaded removes it unless taken over.
            body.Tag = null;
            parked.Add(new ParkedMesh(body, source, c.BuiltScale, c.Transform.Position, c.Transform.Rotation, c.built, c.MeshBounds));
        }
        else world.Remove(body);
        c.Body = null;
        // Removing a collider can leave a body without its support: the next step runs even if every body slept.
        placedSinceStep = true;
        if (rb != null)
        {
            rb.Rebind(this);
            rb.Velocity = velocity;
        }
    }

    internal void Register(RigidBody rb)
    {
        Changes++;
        if (rb.WorldIndex >= 0) return;
        rb.WorldIndex = bodies.Count;
        rb.startPose.TakeOnce(rb.Transform);
        bodies.Add(rb);
        rb.Transform.Watch(this);
        rb.Rebind(this);
    }

    internal void Unregister(RigidBody rb)
    {
        Changes++;
        if (rb.WorldIndex < 0) return;
        rb.Release(this);
        int last = bodies.Count - 1;
        RigidBody moved = bodies[last];
        bodies[rb.WorldIndex] = moved;
        moved.WorldIndex = rb.WorldIndex;
        bodies.RemoveAt(last);
        rb.WorldIndex = -1;
        rb.Transform.Unwatch(this);
    }

    /// <summary>The parked body built from the same triangles at the same scale and pose as <paramref name="c"/> would build now, taken out of the parked list; else null.</summary>
    private JBody? TakeParked(Collider c)
    {
        if (parked.Count == 0 || c is not MeshCollider mesh || mesh.SharedSource() is not { } source) return null;
        Transform t = c.Transform;
        for (int i = 0; i < parked.Count; i++)
        {
            ParkedMesh p = parked[i];
            if (p.Source != source || p.Scale != t.LossyScale || p.Position != t.Position || p.Rotation != t.Rotation) continue;
            parked.RemoveAt(i);
            mesh.BuiltFrom = source;
            c.built = p.Built;
            c.MeshBounds = p.Bounds;
            return p.Body;
        }
        return null;
    }

    /// <summary>Replaces a collider's shapes with ones built for its current size and scale.</summary>
    private void RebuildShapes(Collider c)
    {
        Changes++;
        JBody body = c.Body!;
        Vec3 scale = c.Transform.LossyScale;
        c.ShapeDirty = false;
        c.BuiltScale = scale;
        bool simulated = body.MotionType == MotionType.Dynamic;
        if (!simulated) WakeBodiesOn(c);
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.built = default;
        c.MeshBounds = default;
        shapeScratch.Clear();
        if (!c.Describe(scale, out ColliderGeometry solid) || Beyond(c, in solid) || !LibraryShapes.Build(c, in solid, shapeScratch, out ColliderGeometry kept))
        {
            shapeScratch.Clear();
            return;
        }
        c.built = kept;
        for (int i = 0; i < shapeScratch.Count; i++) body.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
        shapeScratch.Clear();
        if (simulated && c.Attached != null) c.Attached.Rebind(this);
    }

    /// <summary>
    /// Whether a collider's solid would reach farther from the world's origin than ten times the largest number a scene
    /// may hold (a model scaled by its scene to a thousand kilometres and more, where the physics library refuses it
    /// and float error is metres); then one warning naming the setting, and the collider is skipped.
    /// </summary>
    private static bool Beyond(Collider c, in ColliderGeometry solid)
    {
        float most = 10f * c.Runtime.SceneLimits.MaxMagnitude;
        float reach = c.Transform.Position.Length() + solid.Reach();
        if (reach <= most) return false;
        string far = float.IsFinite(reach) ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{reach:0.###e+0} m") : "past any number";
        c.Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{c.GetType().Name} on '{c.SceneObject.Path}' reaches {far} from the origin, more than ten times the {c.Runtime.SceneLimits.MaxMagnitude} m a scene may hold (setting SceneLimits.MaxMagnitude); it is skipped."));
        return true;
    }

    /// <summary>
    /// Pairs with a trigger never collide, and neither do two colliders of one object or of an object and its
    /// descendants (a player rig's body, its mover and the colliders it carries move together).
    /// </summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // A parked body (no tag) pairs with nothing.
            if (IsParked(proxyA) || IsParked(proxyB)) return false;
            Collider? a = ColliderOf(proxyA);
            Collider? b = ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return !a.Transform.IsChildOf(b.Transform) && !b.Transform.IsChildOf(a.Transform);
        }
    }

    private static bool IsParked(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody: { Tag: null } };

    /// <summary>A parked mesh body: the triangles it was built from, at which scale and pose.</summary>
    private readonly record struct ParkedMesh(JBody Body, Walkthrough.Platform.Models.Model Source, Vec3 Scale, Vec3 Position, Quat Rotation, ColliderGeometry Built, (Vec3 Min, Vec3 Max, Vec3 Position, Quat Rotation, bool Valid) Bounds);
}
