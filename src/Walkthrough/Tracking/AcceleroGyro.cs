using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Tracking;

/// <summary>
/// View controller for devices without a gyroscope. Each frame the accelerometer's direction of gravity
/// sets the tracked camera object's pitch and roll (smoothed), optional sideways-tilt turns turn it
/// about its own up axis, the rig's character mover (shaped like the rig's capsule, when it has one) keeps the rig
/// on the ground where the scene put it, under the camera, and the camera-image
/// step turns the rig about its vertical from the displacement between successive camera images. A snap turn is
/// kept in its heading; recentring faces forward with pitch and roll level (the motion sensors level the reading).
/// </summary>
public sealed partial class AcceleroGyro : Component, ITurnableView
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Open a feed on the device's second camera (the one compared when both are asked for).</summary>
    public bool facecamera;

    /// <summary>Open a feed on the device's first camera.</summary>
    public bool backcamera;

    private CameraFeed? webcam;
#pragma warning disable IDE0052 // named feeds of the component; it keeps them as it defines, nothing reads them
    private CameraFeed? frontcam;
    private CameraFeed? Backcam;
#pragma warning restore IDE0052

    /// <summary>Turn on sideways tilt, hand-held tuning.</summary>
    public bool nonecamera;

    /// <summary>Turn on sideways tilt, viewer tuning.</summary>
    public bool nonecameraVR;
#pragma warning restore IDE1006

    /// <summary>Show the raw accelerometer reading on <see cref="Texto"/>.</summary>
    public bool ShowAcceData;

    private Vec3 value;

    /// <summary>Turn amount factor of the viewer-tuned tilt turn (degrees per frame per g, times 0.11).</summary>
    public float NoCamSpeedFactorVR;

    /// <summary>Tilt threshold of the viewer-tuned turn: a component of a unit vector, 0 to 1.</summary>
    public float NocamSensivityVR;

    /// <summary>Turn amount factor of the hand-held tilt turn (degrees per frame per g, times 0.02).</summary>
    public float NoCamSpeedFactor;

    /// <summary>Tilt threshold of the hand-held turn: a component of a unit vector, 0 to 1.</summary>
    public float NocamSensivity;

    /// <summary>The player rig, turned by the camera images and kept on the ground; it must carry a rigid body.</summary>
    public SceneObject? ObjectRotation;

    /// <summary>The on-screen text label for the reading.</summary>
    public TextLabel? Texto;

    private string? datatostring;
    private float smoothEAZ;
    private float smoothEAX;

#pragma warning disable IDE1006 // the names this component publishes
    private int WebcamResolution = 32;
    private int SensivitySensor = 64;
    private readonly int CompareRow = 16;
    private int MultipiqueYaw = 64;
#pragma warning restore IDE1006
    private readonly long[,] differ = new long[9, 9];
    private int greatX;
    private int greatY;
    private int[]? previusPixelation;
    private float flatten;

    private int previousWidth;
    private int previousHeight;
    private int[]? spareGray;
    private CharacterMover? mover;
    private readonly char[] readingText = new char[160];

    protected override void OnStart()
    {
        if (SceneObject.GetComponent<Camera>() == null)
            Log.WarningOnce(this, static c => $"AcceleroGyro on '{c.SceneObject.Path}': the object has no Camera; it is turned all the same, but it shows nothing.");

        RigidBody? body = null;
        if (ObjectRotation == null || ObjectRotation.IsDestroyed)
            TrackingWarnings.NotSet(this, nameof(ObjectRotation), "no rig is kept on the ground or turned by camera images");
        else if ((body = ObjectRotation.GetComponent<RigidBody>()) == null)
            TrackingWarnings.Lacks(this, nameof(ObjectRotation), ObjectRotation, "RigidBody", "its kinematic and gravity flags are left as they are");
        if (body != null)
        {
            body.IsKinematic = false;
            body.UseGravity = false;
        }

        MultipiqueYaw = 64;
        WebcamResolution = 32;
        SensivitySensor = 64;

        if (ObjectRotation != null && !ObjectRotation.IsDestroyed)
        {
            // The rig comes under the tracked camera and keeps its own height: the camera stands at eye height above
            // the rig's feet, and a rig put up there would drop to the floor over its first half second.
            Transform rig = ObjectRotation.Transform;
            Vec3 head = Transform.Position;
            rig.Position = new Vec3(head.X, rig.Position.Y, head.Z);
            mover = ObjectRotation.AddComponent<CharacterMover>();
            // The mover takes the shape of the rig's own capsule, so that both stand on the same feet: a mover whose
            // bottom is above the capsule's holds the body sunk into the floor, the physics pushes it out, and the
            // mover takes that push as a jump (the rig bobs a few centimetres, forever, lower than it was put).
            if (ObjectRotation.GetComponent<CapsuleCollider>() is { } capsule)
            {
                mover.Center = capsule.Center;
                mover.Radius = capsule.Radius;
                mover.Height = capsule.Height;
            }
        }

        OpenFeeds();
    }

    /// <inheritdoc/>
    public SceneObject? TurnedObject => SceneObject;

    /// <summary>The heading is read from the object each frame, so a turn of the object is kept as it is.</summary>
    public void Turned(float degrees)
    {
    }

    /// <summary>Faces <paramref name="forwardHeading"/> with pitch and roll level; the smoothing starts again from level.</summary>
    public void Recentre(float forwardHeading)
    {
        smoothEAX = 0f;
        smoothEAZ = 0f;
        Transform? parent = Transform.Parent;
        Transform.LocalEulerAngles = new Vec3(0f, forwardHeading - (parent == null ? 0f : Rotation.Heading(parent.Rotation)), 0f);
    }

    protected override void OnFrame()
    {
        Vec3 a = Runtime.MotionSensors.Acceleration;
        if (!float.IsFinite(a.X + a.Y + a.Z))
        {
            Log.WarningOnce(this, static c => $"AcceleroGyro on '{c.SceneObject.Path}': the accelerometer reported a value that is not a number; pitch and roll keep their values until it reports a real one.");
        }
        else
        {
            TrackTilt(a);
        }
        DetectYaw();
    }

    /// <summary>Steps 1 to 10 of the frame: reading display, sideways-tilt turns, pitch and roll, ground contact.</summary>
    private void TrackTilt(Vec3 a)
    {
        float tilt = Rotation.Normalize(a).X;

        if (ShowAcceData)
        {
            ShowAcceData = TextLabel.Exists(Texto);
            if (ShowAcceData) ShowReading(a);
            else Log.WarningOnce(this, static c => $"AcceleroGyro on '{c.SceneObject.Path}': ShowAcceData is set but Texto is not a label; the reading is not shown.");
        }

        float c = tilt;
        if (nonecameraVR)
        {
            if (tilt >= NocamSensivityVR)
            {
                Transform.Rotate(0f, a.X * NoCamSpeedFactorVR * 0.11f, 0f, Space.Self);
                c = NocamSensivityVR;
            }
            else if (tilt <= -NocamSensivityVR)
            {
                Transform.Rotate(0f, a.X * NoCamSpeedFactorVR * 0.11f, 0f, Space.Self);
                c = -NocamSensivityVR;
            }
        }

        if (nonecamera && (c >= NocamSensivity || c <= -NocamSensivity))
            Transform.Rotate(0f, a.X * NoCamSpeedFactor * 0.02f, 0f, Space.Self);

        value = Rotation.Normalize(a * Time.FrameTime);
        float keptY = Transform.LocalEulerAngles.Y;
        float roll = value.X * -89.9f;
        float pitch = value.Z * -89.9f;
        Smooth(ref smoothEAZ, 10f, ref roll);
        Smooth(ref smoothEAX, 15f, ref pitch);

        if (mover != null && !mover.IsDestroyed) mover.SimpleMove(Vec3.Zero);

        Transform.LocalEulerAngles = new Vec3(pitch, keptY, roll);
    }

    /// <summary>Shows the reading as "(x, y, z)" with one decimal each; a new text is made only when the shown text changes.</summary>
    private void ShowReading(Vec3 a)
    {
        Span<char> text = readingText;
        int n = 0;
        text[n++] = '(';
        n += Format(a.X, text[n..]);
        text[n++] = ','; text[n++] = ' ';
        n += Format(a.Y, text[n..]);
        text[n++] = ','; text[n++] = ' ';
        n += Format(a.Z, text[n..]);
        text[n++] = ')';
        ReadOnlySpan<char> shown = text[..n];
        if (datatostring == null || !shown.SequenceEqual(datatostring)) datatostring = new string(shown);
        Texto!.Text = datatostring;
    }

    private static int Format(float v, Span<char> into)
    {
        // The buffer holds three of the longest "F1" texts of a float (about 48 characters each).
        if (!v.TryFormat(into, out int written, "F1", System.Globalization.CultureInfo.InvariantCulture)) return 0;
        return written;
    }

#pragma warning disable IDE1006 // the names this component publishes
#pragma warning disable IDE0051 // a named operation of the component, kept though nothing calls it
    /// <summary>One row of the debug overlay: a label, then a slider from minimum to maximus that shows and edits valuee. Nothing calls it.</summary>
    private void itSlip(float minimum, float maximus, ref float valuee, string descending) =>
        valuee = Runtime.Ui.SliderRow(descending, minimum, maximus, valuee);
#pragma warning restore IDE0051
#pragma warning restore IDE1006
}
