using Walkthrough.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// A solid (or, as a trigger, a sensing) shape on a scene object. While the component is enabled and its object
/// active it is part of the runtime's physics world: ray casts hit it and bodies and character movers collide with
/// it. A collider moved by code (its transform, or a parent's) follows before the next physics step and before the
/// first query of the next frame. Sizes are local and scaled by the object's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    /// <summary>A trigger is hit by queries only when <see cref="PhysicsWorld.QueriesHitTriggers"/> is set, and never blocks anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (Body != null) Runtime.Physics.NoteChanged();
        }
    }

    /// <summary>The Jitter2 body that carries this collider's shapes while it is in the world; null otherwise.</summary>
    internal JBody? Body { get; set; }

    /// <summary>The rigid body component that drives <see cref="Body"/>, or null when the body only follows the transform.</summary>
    internal RigidBody? Attached { get; set; }

    /// <summary>The transform version the body was last put at.</summary>
    internal int SyncedVersion { get; set; }

    /// <summary>The lossy scale the shapes were built for.</summary>
    internal Vec3 BuiltScale { get; set; }

    /// <summary>Set when a size changed; the world rebuilds the shapes at its next sync.</summary>
    internal bool ShapeDirty { get; set; }

    /// <summary>Index in the world's collider list while registered, else −1.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>Whether this collider can carry a rigid body's simulation (triangle meshes and movers cannot).</summary>
    internal virtual bool CanBeSimulated => true;

    /// <summary>Whether the collider stays where code puts it: no character mover, no body that physics simulates.</summary>
    internal bool StaysPut => this is not CharacterMover && (Attached == null || Attached.IsKinematic);

    /// <summary>The solid as it was last built, at the body's origin (see <see cref="Describe"/>); a field, so that queries read it in place.</summary>
    internal ColliderGeometry built;

    /// <summary>The world box around a triangle mesh's triangles, and the body pose it was measured at (see <see cref="PhysicsWorld.TryGetGeometry"/>).</summary>
    internal (Vec3 Min, Vec3 Max, Vec3 Position, Quat Rotation, bool Valid) MeshBounds { get; set; }

    /// <summary>
    /// Describes the solid for the given lossy scale in the body's frame (the object's origin and rotation); the
    /// physics world builds the library's shapes from it. Returns false, after one log line, when there is nothing to build.
    /// </summary>
    internal abstract bool Describe(Vec3 scale, out ColliderGeometry geometry);

    /// <summary>Marks the shapes for a rebuild after a size change.</summary>
    protected void SizeChanged()
    {
        ShapeDirty = true;
        if (Body != null) Runtime.Physics.QueueMoved(Transform);
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Runtime.Physics.Register(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => Runtime.Physics.Unregister(this);

    /// <summary>A size that must be positive; a bad one is logged and replaced.</summary>
    internal float Positive(float value, string what, float fallback)
    {
        if (value > 0f && float.IsFinite(value)) return value;
        Log.WarningOnce(this, (what, value, fallback), static (c, a) => $"{c.GetType().Name} on '{c.SceneObject.Path}': {a.what} {a.value} is not a positive number; {a.fallback} is used instead.");
        return fallback;
    }
}
