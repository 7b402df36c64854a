using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;

namespace Walkthrough.Tracking;

/// <summary>
/// The mouse camera: the scroll wheel and the arrow keys move <see cref="ObjectToRotate"/> along the
/// world axes, and dragging with the primary mouse button turns it (pitch limited, yaw free). A snap turn adds to
/// its yaw; recentring sets the yaw to forward and the pitch level.
/// </summary>
public sealed class MoveCamera : Component, ITurnableView, IControlSource
{
    /// <summary>The id of the help's line for looking with the mouse.</summary>
    public const string MouseLookControl = "mouse-look";

    /// <summary>The id of the help's line for moving with the arrow keys.</summary>
    public const string ArrowMoveControl = "arrow-move";

    /// <summary>The id of the help's line for moving with the wheel.</summary>
    public const string WheelControl = "wheel";

    /// <summary>The object that the mouse camera moves and turns.</summary>
    public SceneObject? ObjectToRotate;

    private readonly float speed = 2f;
    private readonly float zoomSpeed = 2f;
    private float rotationY;
    private float rotationX;

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Kept for scene files; nothing reads it (yaw is not limited), degrees.</summary>
    public float minX = -360f;

    /// <summary>Kept for scene files; nothing reads it (yaw is not limited), degrees.</summary>
    public float maxX = 360f;

    /// <summary>Lower bound of the accumulated pitch input, degrees.</summary>
    public float minY = -45f;

    /// <summary>Upper bound of the accumulated pitch input, degrees.</summary>
    public float maxY = 45f;

    /// <summary>Degrees per second per unit of the "Mouse X" axis.</summary>
    public float sensX = 100f;

    /// <summary>Degrees per second per unit of the "Mouse Y" axis.</summary>
    public float sensY = 100f;
#pragma warning restore IDE1006

    /// <inheritdoc/>
    public SceneObject? TurnedObject => ObjectToRotate is { IsDestroyed: false } o ? o : null;

    /// <summary>The left and right arrow keys move the mouse camera sideways.</summary>
    public bool TakesArrowKeys => true;

    /// <summary>The object was turned about the vertical: the yaw the next drag starts from turns with it.</summary>
    public void Turned(float degrees) => rotationX += degrees;

    /// <summary>Faces <paramref name="forwardHeading"/> with the pitch level.</summary>
    public void Recentre(float forwardHeading)
    {
        if (TurnedObject is not SceneObject o) return;
        Transform? parent = o.Transform.Parent;
        rotationX = forwardHeading - (parent == null ? 0f : Rotation.Heading(parent.Rotation));
        rotationY = 0f;
        o.Transform.LocalEulerAngles = new Vec3(0f, rotationX, 0f);
    }

    protected override void OnFrame()
    {
        if (ObjectToRotate == null || ObjectToRotate.IsDestroyed)
        {
            TrackingWarnings.NotSet(this, nameof(ObjectToRotate), "the mouse camera moves and turns nothing");
            return;
        }
        Transform target = ObjectToRotate.Transform;
        float frameTime = Time.FrameTime;

        float s = Runtime.Input.GetAxis("Mouse ScrollWheel");
        target.Position += new Vec3(0f, s * zoomSpeed, s * zoomSpeed);

        if (Runtime.Input.GetKey(KeyCode.RightArrow)) target.Position += new Vec3(1f, 0f, 0f) * speed * frameTime;
        if (Runtime.Input.GetKey(KeyCode.LeftArrow)) target.Position += new Vec3(-1f, 0f, 0f) * speed * frameTime;
        if (Runtime.Input.GetKey(KeyCode.UpArrow)) target.Position += new Vec3(0f, 0f, 1f) * speed * frameTime;
        if (Runtime.Input.GetKey(KeyCode.DownArrow)) target.Position += new Vec3(0f, 0f, -1f) * speed * frameTime;

        if (!Runtime.Input.GetMouseButton(0)) return;

        rotationX += Runtime.Input.GetAxis("Mouse X") * sensX * frameTime;
        rotationY += Runtime.Input.GetAxis("Mouse Y") * sensY * frameTime;
        // Not Math.Clamp: authored bounds in the wrong order must not throw every frame.
        if (rotationY < minY) rotationY = minY;
        else if (rotationY > maxY) rotationY = maxY;
        target.LocalEulerAngles = new Vec3(-rotationY, rotationX, 0f);
    }

    /// <summary>The left-button drag looks, the arrow keys and the wheel move.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (TurnedObject == null) return;
        controls.Add(MouseLookControl, "Hold the left mouse button and drag", "look around");
        controls.Add(ArrowMoveControl, "Arrow keys", "move along the room (forward, back and sideways as the room lies)");
        controls.Add(WheelControl, "Mouse wheel", "move up and forward");
    }
}
