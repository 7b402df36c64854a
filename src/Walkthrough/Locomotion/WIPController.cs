using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Locomotion;

/// <summary>
/// Moves the player rig forward while the user walks in place. Each step from the shared step
/// detector sets a target speed from the time since the previous step (quick steps fast, slow
/// steps slow); the target decays while on the ground and drops to zero when the steps stop. Each
/// physics step the rig turns to the yaw of <see cref="forwardTransform"/> and the velocity is
/// applied through the rigid body, the character mover, or not at all (<see cref="ControllerType.Manual"/>).
/// A short downward ray each frame tells whether the player stands on the ground.
/// </summary>
public sealed class WIPController : Component, IControlSource
{
    /// <summary>The id of the help's line for walking in place.</summary>
    public const string WalkInPlaceControl = "walk-in-place";

    /// <summary>The id of the help's line for a step by hand.</summary>
    public const string StepControl = "step";

    /// <summary>The id of the help's line for jumping.</summary>
    public const string JumpControl = "jump";

#pragma warning disable IDE1006 // the names this component publishes
    private const float groundRayLength = 0.95f;
    private const float jumpUpwardSpeed = 5f;

    /// <summary>How the velocity is applied; lowered to Manual at start when the needed body is missing.</summary>
    public ControllerType controllerType = ControllerType.RigidBody;

    [Header("Movement options")]
    [Tooltip("The fastest speed that the character can move (Default value 6)")]
    public float maxForwardVelocity = 6f;

    [Tooltip("The slowest speed that the character can move, and the initial speed when you take a step (Default value 2)")]
    public float minForwardVelocity = 2f;

    /// <summary>Whether damping applies in the physics step: true exactly while the player is on the ground.</summary>
    public bool dampingEnabled = true;

    /// <summary>Factor applied to the target speed in each physics step in which damping is active.</summary>
    public float dampingValue = 0.95f;

    [Header("Step Response Times")]
    [Tooltip("If the time between steps is this or lower, velocity is set to max forward velocity (Default value .2)")]
    public float minStepTime = 0.2f;

    [Tooltip("If the time between steps is this or higher, velocity is set to the min forward velocity (Default Value 1.3)")]
    public float maxStepTime = 1.3f;

    [Tooltip("If the time between steps is this or higher, velocity is set to 0 (Default value 1.3)")]
    public float stoppingStepTime = 1.3f;

    [Tooltip("If this is enabled, the rotation of this object will be aligned with the forward vector of the forwardTransform object")]
    public bool rotateTowardsGaze = true;

    /// <summary>The object that points forward, normally the tracked camera object; only its yaw is used.</summary>
    [Header("Object References")]
    public Transform? forwardTransform;

    [Header("Jump options")]
    [Tooltip("Threshold on the accelerometer in the up direction of when to detect a jump")]
    public float jumpDetectionThreshold = 1f;

    [Tooltip("Whether or not the character is currently on the ground")]
    public bool onGround;

    [Tooltip("The layers that count as ground, assign this layer to the objects that are on the ground")]
    public LayerMask groundLayerMask = 0;

    [Tooltip("The amount of time after leaving the ground that the user can still jump, to avoid frustration")]
    public float jumpGracePeriod = 0.3f;

    private RigidBody? _rigidbody;
    private CharacterMover? _characterController;
    private float _jumpGracePeriodTimer;
    private float _jumpCooldownTimer;
    private readonly float _jumpCooldown = 0.5f;

    /// <summary>Current target forward speed, m/s.</summary>
    public float targetForwardVelocity;

    /// <summary>Seconds spent on the ground since the last step (5 at the start).</summary>
    public float timeSinceLastStep = 5f;

    /// <summary>Velocity computed in the last physics step, m/s; the output in Manual mode.</summary>
    public Vec3 velocityVector;
#pragma warning restore IDE1006

    private StepHandler? stepHandler;

    protected override void OnStart()
    {
        _rigidbody = SceneObject.GetComponent<RigidBody>();
        _characterController = SceneObject.GetComponent<CharacterMover>();
        if (controllerType == ControllerType.RigidBody && _rigidbody == null)
        {
            Log.Info("No Rigidbody component found on the WIP Controller object, setting ControllerType to manual");
            controllerType = ControllerType.Manual;
        }
        if (controllerType == ControllerType.CharacterController && _characterController == null)
        {
            Log.Info("No CharacterController component found on the WIP Controller object, setting ControllerType to manual");
            controllerType = ControllerType.Manual;
        }
        stepHandler ??= OnStep;
        StepDetector.AddStepAction(Runtime, stepHandler);
    }

    protected override void OnFrame()
    {
        CheckIfOnGround();
        float dt = Time.FrameTime;
        if (onGround) timeSinceLastStep += dt;
        if (_jumpCooldownTimer > 0f) _jumpCooldownTimer -= dt;
    }

    protected override void OnPhysicsStep()
    {
        if (rotateTowardsGaze) PointTowardsGaze();
        if (timeSinceLastStep > stoppingStepTime) targetForwardVelocity = 0f;
        velocityVector = Transform.Forward * targetForwardVelocity;
        float step = Time.PhysicsStepTime;
        switch (controllerType)
        {
            case ControllerType.CharacterController:
                velocityVector.Y = _characterController!.Velocity.Y + Runtime.Physics.Gravity.Y * step;
                _characterController.Move(velocityVector * step);
                break;
            case ControllerType.RigidBody:
                velocityVector.Y = _rigidbody!.Velocity.Y;
                _rigidbody.Velocity = velocityVector;
                break;
        }
        if (dampingEnabled) targetForwardVelocity *= dampingValue;
        if (controllerType == ControllerType.RigidBody) CheckJump();
    }

    /// <summary>The step listener: sets the target speed from the time since the previous step.</summary>
    private void OnStep()
    {
        if (!onGround) return;
        float t = timeSinceLastStep;
        if (t > maxStepTime)
        {
            targetForwardVelocity = minForwardVelocity;
        }
        else if (t <= minStepTime)
        {
            targetForwardVelocity = maxForwardVelocity;
        }
        else
        {
            float v = maxForwardVelocity + (minForwardVelocity - maxForwardVelocity) * (t - minStepTime) / (maxStepTime - minStepTime);
            if (v >= targetForwardVelocity) targetForwardVelocity = v;
        }
        timeSinceLastStep = 0f;
    }

    /// <summary>Casts the ground ray straight down from the rig and records the result in onGround and dampingEnabled.</summary>
    private void CheckIfOnGround()
    {
        bool grounded = Runtime.Physics.Raycast(Transform.Position, new Vec3(0f, -1f, 0f), out RaycastHit _, groundRayLength, groundLayerMask);
        if (grounded) _jumpGracePeriodTimer = jumpGracePeriod;
        else _jumpGracePeriodTimer -= Time.FrameTime;
        onGround = grounded;
        dampingEnabled = grounded;
    }

    /// <summary>Turns the rig to the yaw of forwardTransform, keeping its own pitch and roll.</summary>
    private void PointTowardsGaze()
    {
        if (forwardTransform == null || forwardTransform.SceneObject.IsDestroyed)
        {
            Log.WarningOnce(this, static w => $"WIPController on '{w.SceneObject.Path}': rotateTowardsGaze is on but forwardTransform is not set (or its object is gone); the rig keeps its own heading.");
            return;
        }
        Vec3 own = Transform.EulerAngles;
        float yaw = Rotation.ToEuler(forwardTransform.Rotation).Y;
        Transform.EulerAngles = new Vec3(own.X, yaw, own.Z);
    }

    /// <summary>
    /// Jumps on a sharp upward head movement or while the space key is held, within the grace period and cooldown.
    /// The movement is read on the sensors' settled timeline, as the steps are (the frame's reading for every source
    /// but a phone over the network), so a live phone's readings are judged one by one in the order they were taken.
    /// </summary>
    private void CheckJump()
    {
        MotionSensors sensors = Runtime.MotionSensors;
        MotionReading motion = sensors.SampleAt(sensors.SettledTime);
        float up = Vec3.Dot(motion.UserAcceleration, -motion.Gravity);
        bool triggered = up > jumpDetectionThreshold || Runtime.Input.GetKey(KeyCode.Space);
        bool allowed = (onGround || _jumpGracePeriodTimer > 0f) && _jumpCooldownTimer <= 0f;
        if (!triggered || !allowed) return;
        _jumpCooldownTimer = _jumpCooldown;
        Vec3 v = _rigidbody!.Velocity;
        _rigidbody.Velocity = new Vec3(v.X, jumpUpwardSpeed, v.Z);
        onGround = false;
        dampingEnabled = false;
    }

    /// <summary>Walking in place, the step detector's step key, and in the rigid-body mode the jump key.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(WalkInPlaceControl, "Walk in place", "walk the way you look");
        if (StepDetector.instance(Runtime) is { SimulateStepsWithKey: > 0 } detector && Enum.IsDefined((KeyCode)detector.SimulateStepsWithKey))
            controls.Add(StepControl, KeyLabels.Of((KeyCode)detector.SimulateStepsWithKey), "one step by hand");
        if (controllerType == ControllerType.RigidBody) controls.Add(JumpControl, KeyLabels.Of(KeyCode.Space), "jump");
    }
}
