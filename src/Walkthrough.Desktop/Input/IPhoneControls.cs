namespace Walkthrough.Desktop.Input;

/// <summary>What an input script can do to the simulated phone.</summary>
public interface IPhoneControls
{
    /// <summary>Sets the phone's heading, pitch and roll in degrees.</summary>
    void SetPose(float heading, float pitch, float roll);

    /// <summary>Starts or stops walking in place.</summary>
    void SetWalking(bool walking);

    /// <summary>Gives the phone a gyroscope or takes it away.</summary>
    void SetGyroscope(bool present);
}
