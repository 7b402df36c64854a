using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Pointer;
using Walkthrough.Platform.Ui;
using Walkthrough.Tracking;
using Walkthrough.World;

namespace Walkthrough.Desktop.Overlays;

/// <summary>What a scene lets the user do, read from the components it holds: the help lists only these controls.</summary>
public sealed record SceneControls
{
    /// <summary>Hold the left mouse button and drag to look; arrow keys and wheel move the camera.</summary>
    public bool MouseCamera { get; init; }

    /// <summary>W A S D or the left stick walk the player.</summary>
    public bool KeyWalking { get; init; }

    /// <summary>A gaze pointer selects what the reticle rests on with the selection button.</summary>
    public bool GazeSelection { get; init; }

    /// <summary>Panels or buttons react to a click.</summary>
    public bool Buttons { get; init; }

    /// <summary>Targets select themselves when the gaze rests on them.</summary>
    public bool Dwell { get; init; }

    /// <summary>Key held while aiming at a door to open or close it, or "" when the scene has no doors.</summary>
    public string DoorKey { get; init; } = "";

    /// <summary>How many walkers the number keys choose from (0: no choice).</summary>
    public int Walkers { get; init; }

    /// <summary>The selection button starts and stops walking (auto-walk, auto-fly, advanced walk).</summary>
    public bool ToggleWalking { get; init; }

    /// <summary>Key that counts one step by hand, or "" when none.</summary>
    public string StepKey { get; init; } = "";

    /// <summary>The view turns with the phone's motion sensors.</summary>
    public bool SensorTracking { get; init; }

    /// <summary>Key that steps through the places to look from, or "" when the scene has none.</summary>
    public string ViewpointKey { get; init; } = "";

    /// <summary>How many places to look from the key steps through.</summary>
    public int ViewpointCount { get; init; }

    /// <summary>What the scene offers, inactive objects included (a walker switched off now can be chosen later).</summary>
    public static SceneControls Of(Scene scene)
    {
        bool Has<T>() where T : class
        {
            var found = new List<T>();
            scene.FindComponents(found, includeInactive: true);
            return found.Count > 0;
        }
        var doors = new List<Detection>();
        scene.FindComponents(doors, includeInactive: true);
        var selectors = new List<WalkerSelector>();
        scene.FindComponents(selectors, includeInactive: true);
        var steps = new List<StepDetector>();
        scene.FindComponents(steps, includeInactive: true);
        string stepKey = "";
        if (steps.Count > 0 && steps[0].SimulateStepsWithKey > 0) stepKey = KeyLabel((KeyCode)steps[0].SimulateStepsWithKey);
        var viewpoints = new List<Viewpoints>();
        scene.FindComponents(viewpoints, includeInactive: true);
        Viewpoints? views = viewpoints.Count > 0 && viewpoints[0].Places.Count > 1 ? viewpoints[0] : null;
        return new SceneControls
        {
            MouseCamera = Has<MoveCamera>() || Has<EditorMouseLook>() || Has<TrackMouseMovement>(),
            KeyWalking = Has<KivBluetoothController>(),
            GazeSelection = Has<BaseInputModule>(),
            Buttons = Has<Button>(),
            Dwell = Has<IDwellProgress>(),
            DoorKey = doors.Count > 0 ? doors[0].Character.ToUpperInvariant() : "",
            Walkers = selectors.Count > 0 ? Math.Min(9, selectors[0].rigs.Count) : 0,
            ToggleWalking = Has<KivAutowalk>() || Has<KivAutofly>() || Has<KivAdvancedWalk>(),
            StepKey = stepKey,
            SensorTracking = Has<GyroRotation>() || Has<AcceleroGyro>(),
            ViewpointKey = views != null ? KeyLabel(views.Key) : "",
            ViewpointCount = views?.Places.Count ?? 0,
        };
    }

    /// <summary>A key as the help names it: "Up arrow", "Space", "E".</summary>
    private static string KeyLabel(KeyCode key) => key switch
    {
        KeyCode.UpArrow => "Up arrow",
        KeyCode.DownArrow => "Down arrow",
        KeyCode.LeftArrow => "Left arrow",
        KeyCode.RightArrow => "Right arrow",
        _ => key.ToString(),
    };
}
