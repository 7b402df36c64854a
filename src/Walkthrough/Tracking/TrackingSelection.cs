using Walkthrough.Core;

namespace Walkthrough.Tracking;

/// <summary>What the two tracking-mode selectors share: their log lines and the guarded switch of one component.</summary>
internal static class TrackingSelection
{
    public const string GyroscopeMessage = " selected : accelerogyro disabled, gyrorotation enabled";
    public const string AccelerometerMessage = " selected : accelerogyro enabled, gyrorotation disabled";
    public const string MouseMessage = "disabled sensor rotations, mouse rotation enabled";

    /// <summary>Switches the T of the tracked camera object on or off; warns once and skips when the object or the component is missing.</summary>
    public static void Switch<T>(Component selector, SceneObject? tracked, bool on) where T : Component
    {
        if (tracked == null || tracked.IsDestroyed)
        {
            TrackingWarnings.NotSet(selector, "acceGyroOff", "no view controller is switched on or off");
            return;
        }
        T? c = tracked.GetComponent<T>();
        if (c == null)
        {
            TrackingWarnings.Lacks(selector, "acceGyroOff", tracked, typeof(T).Name, $"it is not switched {(on ? "on" : "off")}");
            return;
        }
        c.Enabled = on;
    }
}
