using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.World;

/// <summary>
/// A door or window that swings about a vertical hinge line between its closed and open rotation,
/// one swing per activation, slowing down as it nears the end. It does nothing by itself each frame:
/// <see cref="Detection"/> starts a swing with <see cref="Move"/>. A <see cref="TypeOfHinge.Centered"/>
/// door builds a pivot object "hinge" at one edge of the panel at start and swings that.
/// </summary>
public sealed class Door : Component
{
    /// <summary>The tag a door gives its own object at start.</summary>
    public const string DoorTag = "Door";

    /// <summary>The name of the pivot object a centred door creates.</summary>
    public const string HingeName = "hinge";

    /// <summary>Angle in degrees left to go below which a swing counts as complete.</summary>
    private const float DoneAngle = 0.01f;

    /// <summary>Degrees; the closed rotation is a turn of minus this angle about the vertical.</summary>
    [Header("Rotation Settings")]
    [Tooltip("The initial angle of the door/window.")]
    public float InitialAngle = 0f;

    /// <summary>Degrees between the closed and the open rotation.</summary>
    [Tooltip("The amount of degrees the door/window rotates.")]
    public float RotationAngle = 90f;

    /// <summary>Direction of the opening turn.</summary>
    public SideOfRotation RotationSide = SideOfRotation.Left;

    /// <summary>Per second: each frame moves frame time × Speed of the remaining way.</summary>
    [Tooltip("Rotating speed of the door/window.")]
    public float Speed = 3f;

    /// <summary>Most completed swings; 0 means no limit, a negative value blocks every swing.</summary>
    [Tooltip("0 = infinite times")]
    public int TimesMoveable = 0;

    /// <summary>Whether the door builds a pivot at an edge or swings itself.</summary>
    [Header("Hinge Settings")]
    public TypeOfHinge HingeType = TypeOfHinge.Centered;

    /// <summary>Edge that gets the created pivot; used only with <see cref="TypeOfHinge.Centered"/>.</summary>
    [ConditionalHide("HingeType", true)]
    public PositionOfHinge HingePosition = PositionOfHinge.Left;

    /// <summary>Creates a small marker cube at the pivot point at start.</summary>
    [Header("Debug Settings")]
    [Tooltip("Visualizes the position of the hinge in-game by a colored cube.")]
    public bool VisualizeHinge = false;

    /// <summary>Colour of the marker cube.</summary>
    [Tooltip("The color of the visualization of the hinge.")]
    public Color HingeColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>True while a swing is moving the door; callers start no swing while it is set.</summary>
    public bool RotationPending;

#pragma warning disable IDE1006 // the names this component publishes
    internal int TimesRotated;
    internal Quat InitialRot;
    internal Quat FinalRot;
    internal int State;
    internal SceneObject? hinge;
    internal Quat RotationOffset;
#pragma warning restore IDE1006


    /// <summary>Tags the object "Door", records its rotation and, for a centred door, builds the pivot at the hinge edge.</summary>
    protected override void OnStart()
    {
        SceneObject.Tag = DoorTag;
        RotationOffset = Transform.Rotation;
        if (HingeType == TypeOfHinge.CorrectlyPositioned) return;

        hinge = Scene.CreateObject(HingeName);

        float theta = Transform.EulerAngles.Y;
        float c = MathF.Cos(theta * Rotation.DegToRad);
        float s = MathF.Sin(theta * Rotation.DegToRad);
        Vec3 p = Transform.Position;
        Vec3 scale = Transform.LocalScale;
        float hx = scale.X * 0.5f;
        float hz = scale.Z * 0.5f;

        Vec3 h;
        if (scale.X > scale.Z)
        {
            h = HingePosition == PositionOfHinge.Left
                ? new Vec3(p.X - c * hx, p.Y, p.Z + s * hx)
                : new Vec3(p.X + c * hx, p.Y, p.Z - s * hx);
        }
        else
        {
            h = HingePosition == PositionOfHinge.Left
                ? new Vec3(p.X + s * hz, p.Y, p.Z + c * hz)
                : new Vec3(p.X - s * hz, p.Y, p.Z - c * hz);
        }

        hinge.Transform.Position = h;
        Transform.SetParent(hinge.Transform, keepWorldPose: true);
        // The pivot turns about the vertical only: the door, its child, already carries its authored tilt, and a
        // tilt given to the pivot as well would tilt it twice until the first swing took the pivot's tilt away.
        hinge.Transform.LocalEulerAngles = new Vec3(0f, -InitialAngle, 0f);

        if (VisualizeHinge)
        {
            SceneObject cube = Primitives.Create(Scene, PrimitiveType.Cube);
            cube.Transform.Position = h;
            cube.Transform.LocalScale = new Vec3(0.25f, 0.25f, 0.25f);
            cube.GetComponent<Renderer>()!.Color = HingeColor;
        }
    }

    /// <summary>
    /// A new swing bound to this door, not yet run. Start it as a timed sequence; its first step runs
    /// at once, later steps at the end of each frame, until the door is within 0.01° of its target.
    /// <see cref="RotationPending"/> is set while it moves and cleared however it ends.
    /// </summary>
    public IEnumerator<Wait> Move()
    {
        if (RotationSide == SideOfRotation.Left)
        {
            InitialRot = Rotation.Yaw(-InitialAngle);
            FinalRot = Rotation.Yaw(-InitialAngle - RotationAngle);
        }
        else
        {
            InitialRot = Rotation.Yaw(-InitialAngle);
            FinalRot = Rotation.Yaw(RotationAngle - InitialAngle);
        }

        if (TimesMoveable != 0 && TimesRotated >= TimesMoveable) yield break;

        Transform moving;
        Quat closed;
        Quat open;
        if (HingeType == TypeOfHinge.Centered)
        {
            if (hinge == null || hinge.IsDestroyed)
            {
                Log.WarningOnce(this, static d => $"Door on '{d.SceneObject.Path}': it has no pivot object (it has not started, or its pivot was destroyed); it does not swing.");
                yield break;
            }
            moving = hinge.Transform;
            closed = InitialRot;
            open = FinalRot;
        }
        else
        {
            moving = Transform;
            closed = InitialRot * RotationOffset;
            open = FinalRot * RotationOffset;
        }

        Quat candidate = State != 0 ? closed : open;
        if (Rotation.Approximately(moving.Rotation, candidate)) State = State == 0 ? 1 : 0;
        Quat target = State != 0 ? closed : open;

        try
        {
            while (true)
            {
                Quat current = moving.Rotation;
                if (MathF.Abs(Rotation.Angle(target, current)) > DoneAngle)
                {
                    RotationPending = true;
                    moving.Rotation = Rotation.Nlerp(current, target, Time.FrameTime * Speed);
                    yield return Wait.EndOfFrame;
                }
                else
                {
                    RotationPending = false;
                    if (TimesMoveable != 0) TimesRotated++;
                    else TimesRotated = 0;
                    yield break;
                }
            }
        }
        finally
        {
            // However the swing ends (its owner deactivated, destroyed or stopped, the scene left), the door
            // stays where the last step left it and is free for the next swing.
            RotationPending = false;
        }
    }
}
