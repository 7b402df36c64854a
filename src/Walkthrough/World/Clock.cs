using Walkthrough.Core;

namespace Walkthrough.World;

/// <summary>
/// A wall clock that keeps its own time of day from an authored start, advanced by game time, and
/// turns the three hand pivots of its model (direct children, turned about their local z; 0 is twelve o'clock).
/// </summary>
public sealed class Clock : Component
{
    /// <summary>Name of the second hand's pivot, a direct child of the clock.</summary>
    public const string SecondsPivotName = "rotation_axis_pointer_seconds";

    /// <summary>Name of the minute hand's pivot, a direct child of the clock.</summary>
    public const string MinutesPivotName = "rotation_axis_pointer_minutes";

    /// <summary>Name of the hour hand's pivot, a direct child of the clock.</summary>
    public const string HoursPivotName = "rotation_axis_pointer_hour";

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Hour of day at start, 0 to 23; the clock writes the running hour back here.</summary>
    public int hour;

    /// <summary>Minute at start, 0 to 59; the clock writes the running minute back here.</summary>
    public int minutes;

    /// <summary>Clock seconds per second of game time.</summary>
    public float clockSpeed = 1f;
#pragma warning restore IDE1006

    internal int seconds;
    internal float msecs;
    internal SceneObject? pointerSeconds;
    internal SceneObject? pointerMinutes;
    internal SceneObject? pointerHours;

    /// <summary>Finds the hand pivots and resets the seconds.</summary>
    protected override void OnStart()
    {
        pointerSeconds = FindPivot(SecondsPivotName);
        pointerMinutes = FindPivot(MinutesPivotName);
        pointerHours = FindPivot(HoursPivotName);
        seconds = 0;
        msecs = 0f;
    }

    private SceneObject? FindPivot(string name)
    {
        SceneObject? pivot = Transform.Find(name)?.SceneObject;
        if (pivot == null)
            Log.Warning($"Clock on '{SceneObject.Path}': the hand pivot '{name}' is not a direct child of the clock; that hand is not turned.");
        return pivot;
    }

    /// <summary>Advances the time by at most one clock second and sets the hands.</summary>
    protected override void OnFrame()
    {
        msecs += Time.FrameTime * clockSpeed;
        if (msecs >= 1f)
        {
            msecs -= 1f;
            seconds++;
            if (seconds >= 60)
            {
                seconds = 0;
                minutes++;
                if (minutes >= 60)
                {
                    minutes = 0;
                    hour = hour + 1 >= 24 ? 0 : hour + 1;
                }
            }
        }

        SetHand(pointerSeconds, 6f * seconds);
        SetHand(pointerMinutes, 6f * minutes);
        SetHand(pointerHours, 0.5f * minutes + 30f * hour);
    }

    private static void SetHand(SceneObject? pivot, float degrees)
    {
        if (pivot == null || pivot.IsDestroyed) return;
        pivot.Transform.LocalEulerAngles = new Vec3(0f, 0f, degrees);
    }
}
