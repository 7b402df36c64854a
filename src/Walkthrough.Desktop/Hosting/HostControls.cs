using System.Globalization;
using Walkthrough.Core;
using Walkthrough.Gaze;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Tracking;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The controls that act now, as the help lists them, built from what really binds input at this moment: every
/// active, enabled component of the running scene that reads input (<see cref="IControlSource"/>), the turn and
/// recentre controls where a view can be turned, the simulated phone's keys where the phone turns the view, and the
/// window's own keys. The list depends on the scene, its tracking mode, the walker chosen and the display mode, so it
/// is built again whenever one of them changes (never per frame).
/// </summary>
public sealed class HostControls
{
    /// <summary>The ids of the help's lines for the turn and recentre controls and the simulated phone.</summary>
    public const string TurnControl = "turn", RecentreControl = "recentre", PhoneDragControl = "phone-drag", PhoneGyroscopeControl = "phone-gyroscope";

    private readonly HostKeys keys;
    private readonly string walkKey, gyroscopeKey;
    private readonly List<IControlSource> sources = new();
    private ControlList? list;

    /// <param name="keys">The window's keys.</param>
    /// <param name="walkKey">The key held to walk in place with the simulated phone.</param>
    /// <param name="gyroscopeKey">The key that gives the simulated phone a gyroscope or takes it away.</param>
    public HostControls(HostKeys keys, KeyCode walkKey, KeyCode gyroscopeKey)
    {
        this.keys = keys;
        this.walkKey = KeyLabels.Of(walkKey);
        this.gyroscopeKey = KeyLabels.Of(gyroscopeKey);
    }

    /// <summary>
    /// The controls acting now in <paramref name="runtime"/>, whose motion comes from <paramref name="tracking"/>: with
    /// the simulated phone its keys are listed where it turns the view, and walking in place is its walk key; without
    /// a phone the user moves (a recording, or none) walking in place is not listed, and without any phone, where the
    /// sensors hold the view, neither is looking up or down. The list is reused; do not keep it.
    /// </summary>
    public IReadOnlyList<ControlHint> For(Runtime runtime, TrackingMode tracking)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        list ??= new ControlList(runtime.Input.Map);
        list.Clear();
        sources.Clear();
        runtime.Index<IControlSource>().CollectActive(sources);
        for (int i = 0; i < sources.Count; i++)
            if (sources[i] is Component { IsActiveAndEnabled: true }) sources[i].ListControls(list);
        sources.Clear();

        ViewTurning turning = runtime.ViewTurning;
        if (turning.CanTurn)
        {
            bool arrows = !turning.ArrowKeysTaken;
            bool Keep(KeyCode k) => arrows || k is not (KeyCode.LeftArrow or KeyCode.RightArrow);
            string left = KeyLabels.Button(list.Map, ViewTurning.TurnLeftButton, Keep), right = KeyLabels.Button(list.Map, ViewTurning.TurnRightButton, Keep);
            string how = turning.SmoothDegreesPerSecond > 0f
                ? $"turn left or right, {turning.SmoothDegreesPerSecond.ToString("0", CultureInfo.InvariantCulture)} degrees a second while held"
                : $"turn {turning.TurnDegrees.ToString("0", CultureInfo.InvariantCulture)} degrees left or right";
            list.Add(TurnControl, $"{left}; {right}", how);
        }
        ViewControl control = SceneStatus.Control(runtime);
        bool sensors = SceneStatus.IsSensors(control);
        // Recentring acts where the view's heading can leave forward (the phone's heading, the mouse's drag) or where
        // it levels a phone whose mounting is unknown; a phone without a gyroscope has no heading to put right.
        if (turning.CanTurn && (control is ViewControl.Gyroscope or ViewControl.MouseCamera || (sensors && !runtime.MotionSensors.Source.MountingKnown)))
        {
            string recentre = list.Button(ViewTurning.RecentreButton);
            if (runtime.Display.ActiveDevice == DisplayDevice.Cardboard)
                recentre += $", or hold {list.Button("Fire1")} for {turning.RecentreHoldSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s";
            list.Add(RecentreControl, recentre, "recentre: the way you face now becomes forward");
        }

        switch (tracking)
        {
            case TrackingMode.Phone:
                list.Replace(WIPController.WalkInPlaceControl, $"Hold {walkKey}", "walk in place with the simulated phone (you go the way you look)");
                if (!sensors) break;
                list.Add(PhoneDragControl, "Hold the right mouse button and drag", "turn and tilt the simulated phone");
                // A scene that chooses its tracking again says so; elsewhere, where the gyroscope tracker follows the phone,
                // its gyroscope decides whether the view has a heading, and the accelerometer's tracker goes on as it was.
                if (list.Contains(TrackingReselect.GyroscopeChangeControl))
                    list.Replace(TrackingReselect.GyroscopeChangeControl, gyroscopeKey, "take the simulated phone's gyroscope away, or give it back: the tracking is chosen again");
                else if (control is ViewControl.Gyroscope or ViewControl.AccelerometerTilt)
                    list.Add(PhoneGyroscopeControl, gyroscopeKey, "take the simulated phone's gyroscope away, or give it back");
                break;
            case TrackingMode.Replay:
                list.Remove(WIPController.WalkInPlaceControl);
                list.Remove(TrackingReselect.GyroscopeChangeControl);
                break;
            case TrackingMode.Live:
                // A live phone walks in place for real; whether it has a gyroscope is its own.
                list.Remove(TrackingReselect.GyroscopeChangeControl);
                break;
            case TrackingMode.Mouse:
                list.Remove(WIPController.WalkInPlaceControl);
                list.Remove(TrackingReselect.GyroscopeChangeControl);
                if (!sensors) break;
                // A phone standing still holds the view level: nothing looks up or down, so neither looking down or up
                // walks or jumps, nor does the ring reach the floor or what lies below the eye (markers stand at it).
                list.Remove(KivLookWalk.LookWalkControl);
                list.Remove(KivAdvancedWalk.LookJumpControl);
                list.Remove(KivWalkableSurface.FloorControl);
                list.Remove(KivSimpleGazeInputModule.SelectControl);
                break;
        }

        keys.ListControls(list);
        return list.Items;
    }
}
