using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Walkthrough.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// Puts its object under the physics simulation: gravity, velocity, collisions. It simulates the first box,
/// sphere or capsule collider on its own object; an object without one becomes a point-like body that still
/// falls but collides with nothing. Each physics step copies the simulated pose back into the transform; a
/// transform moved by code moves the body with it. May be added while the scene runs.
/// </summary>
public sealed class RigidBody : Component
{
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private float mass = 1f;
    private Vec3 kinematicVelocity;
    private JBody? ownBody;

    /// <summary>Linear velocity in m/s. A NaN or infinite value is refused with one log line.</summary>
    public Vec3 Velocity
    {
        get
        {
            JBody? b = Body;
            if (b == null || isKinematic) return kinematicVelocity;
            return b.Velocity.ToVec3();
        }
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Log.WarningOnce(this, static b => $"RigidBody on '{b.SceneObject.Path}': a velocity that is not finite (NaN or infinite) was refused; the velocity is left unchanged.");
                return;
            }
            kinematicVelocity = value;
            JBody? b = Body;
            if (b == null || isKinematic) return;
            JVector v = value.ToJ();
            JVector old = b.Velocity;
            if (v.X == old.X && v.Y == old.Y && v.Z == old.Z) return;
            // A resting body is asleep and the world may not be stepping: a new velocity wakes it (waking first, as
            // the library clears the velocity of a body it wakes).
            if (!b.IsActive && b.MotionType == MotionType.Dynamic)
            {
                b.SetActivationState(true);
                Runtime.Physics.RequestStep();
            }
            b.Velocity = v;
        }
    }

    /// <summary>Whether the world's gravity accelerates this body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; Apply(); }
    }

    /// <summary>A kinematic body is moved only by code (its transform); it pushes simulated bodies but nothing moves it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { isKinematic = value; Apply(); }
    }

    /// <summary>Locks the rotation: collisions never turn the body.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; Apply(); }
    }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.WarningOnce(this, value, static (b, v) => $"RigidBody on '{b.SceneObject.Path}': a mass of {v} is not a positive number; the mass stays {b.mass}.");
                return;
            }
            mass = value;
            Apply();
        }
    }

    /// <summary>The Jitter2 body now simulated for this component, or null while it is switched off.</summary>
    internal JBody? Body { get; private set; }

    /// <summary>The collider whose body is simulated, or null when the body is this component's own point-like one.</summary>
    internal Collider? Carrier { get; private set; }

    /// <summary>The transform version the body was last put at (for the point-like body).</summary>
    internal int SyncedVersion { get; set; }

    internal int WorldIndex { get; set; } = -1;

    /// <summary>Where the body first entered the world; it is returned there when it falls out of the world.</summary>
    internal StartPose startPose;

    /// <inheritdoc/>
    protected override void OnEnabled() => Runtime.Physics.Register(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => Runtime.Physics.Unregister(this);

    /// <summary>Chooses the body to simulate again (after a collider came or went) and applies the settings to it.</summary>
    internal void Rebind(PhysicsWorld world)
    {
        Collider? carrier = null;
        IReadOnlyList<Component> list = SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c && !c.IsDestroyed && c.Body != null && c.CanBeSimulated && (c.Attached == null || c.Attached == this))
            {
                carrier = c;
                break;
            }
        }
        Vec3 velocity = Velocity;
        if (carrier != Carrier && Carrier != null) Release(world);
        if (carrier != null)
        {
            if (ownBody != null)
            {
                world.Jitter.Remove(ownBody);
                ownBody = null;
            }
            Carrier = carrier;
            carrier.Attached = this;
            Body = carrier.Body;
        }
        else if (ownBody == null)
        {
            ownBody = world.Jitter.CreateRigidBody();
            ownBody.Tag = this;
            ownBody.Position = Transform.Position.ToJ();
            ownBody.Orientation = Transform.Rotation.ToJ();
            SyncedVersion = Transform.Version;
            Body = ownBody;
        }
        Apply();
        if (Body != null && !isKinematic && velocity != Vec3.Zero) Body.Velocity = velocity.ToJ();
    }

    /// <summary>Gives up the simulated body: a carrier's body goes back to following its transform, an own body leaves the world.</summary>
    internal void Release(PhysicsWorld world)
    {
        if (Carrier != null)
        {
            Collider c = Carrier;
            Carrier = null;
            c.Attached = null;
            if (c.Body != null) c.Body.MotionType = MotionType.Static;
        }
        if (ownBody != null)
        {
            world.Jitter.Remove(ownBody);
            ownBody = null;
        }
        Body = null;
    }

    /// <summary>Applies motion type, gravity, mass and rotation lock to the body.</summary>
    private void Apply()
    {
        JBody? b = Body;
        if (b == null) return;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        if (isKinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        if (freezeRotation)
        {
            b.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, setAsInverse: true);
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.SetMassInertia(mass);
        }
        b.SetActivationState(true);
        Runtime.Physics.RequestStep();
    }
}
