namespace Walkthrough.Platform.Devices;

/// <summary>One sensor's value at one time, in the program's convention: a vector (accelerations in g, turn rates in rad/s) or, for orientation, a rotation.</summary>
internal readonly record struct SensorSample(Vec3 Vector, Quat Rotation);
