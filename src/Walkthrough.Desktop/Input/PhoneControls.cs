using Walkthrough.Core.Logging;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;

namespace Walkthrough.Desktop.Input;

/// <summary>
/// Moves the simulated phone from the desktop: hold the right mouse button and drag to turn
/// (left/right) and tilt (up/down) it, hold the walk key to walk in place, press the gyroscope
/// key to give the phone a gyroscope or take it away. Input scripts drive the same phone.
/// </summary>
public sealed class PhoneControls : IPhoneControls
{
    private readonly SimulatedPhone phone;
    private readonly Log log;
    private readonly KeyCode walkKey;
    private readonly KeyCode gyroscopeKey;
    private readonly float degreesPerPixel;
    private bool scriptWalking;

    public PhoneControls(SimulatedPhone phone, Log log, KeyCode walkKey, KeyCode gyroscopeKey, float degreesPerPixel)
    {
        this.phone = phone;
        this.log = log;
        this.walkKey = walkKey;
        this.gyroscopeKey = gyroscopeKey;
        this.degreesPerPixel = degreesPerPixel;
    }

    public SimulatedPhone Phone => phone;

    /// <summary>Applies this frame's mouse and keys to the phone (its reading changes from the next frame).</summary>
    public void Update(InputService input)
    {
        if (input.GetMouseButton(1))
        {
            System.Numerics.Vector2 d = input.MouseDelta;
            phone.Heading = Walkthrough.Core.Mathematics.Rotation.Wrap360(phone.Heading + d.X * degreesPerPixel);
            phone.Pitch = Math.Clamp(phone.Pitch + d.Y * degreesPerPixel, -89f, 89f);
        }
        phone.WalkingInPlace = scriptWalking || input.GetKey(walkKey);
        if (input.GetKeyDown(gyroscopeKey)) SetGyroscope(!phone.HasGyroscope);
    }

    public void SetPose(float heading, float pitch, float roll)
    {
        phone.Heading = Walkthrough.Core.Mathematics.Rotation.Wrap360(heading);
        phone.Pitch = Math.Clamp(pitch, -89f, 89f);
        phone.Roll = roll;
    }

    public void SetWalking(bool walking)
    {
        scriptWalking = walking;
        phone.WalkingInPlace = walking;
    }

    public void SetGyroscope(bool present)
    {
        if (phone.HasGyroscope == present) return;
        phone.HasGyroscope = present;
        log.Info(present ? "Simulated phone: gyroscope on." : "Simulated phone: gyroscope off (the phone now has none).");
    }
}
