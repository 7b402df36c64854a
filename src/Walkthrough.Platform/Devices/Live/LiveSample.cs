namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// One sensor value as it came from the phone: the sensor, the phone's own time stamp in seconds, the value in the
/// program's convention (see <see cref="MotionReading"/>), and the batch (one answer or one push) it came in.
/// </summary>
internal readonly record struct LiveSample(SensorKind Kind, double PhoneTime, SensorSample Value, long Batch);
