using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Gaze;

/// <summary>
/// Input module that makes the view itself the pointer: the pointer sits fixed at the centre of the
/// screen (in stereo, the centre of one eye's image), so whatever lies in the middle of the view is
/// under it. Each frame it ray-casts there, lets the standard move processing raise enter and exit,
/// and when "Fire1" goes down over an object that takes clicks it raises down, up and click on it,
/// all in that frame. It keeps no time of its own; dwell selection is left to the targets.
/// </summary>
/// <remarks>
/// In stereo the point is in eye-image pixels; the scene's <see cref="PhysicsRaycaster"/> then casts
/// through the left eye, so the hit is what lies at the centre of the left eye's image.
/// </remarks>
public sealed class KivSimpleGazeInputModule : BaseInputModule, IControlSource
{
    /// <summary>The id of the help's line for selecting with the ring.</summary>
    public const string SelectControl = "select";

    /// <summary>Copy of this frame's hit under the gaze pointer (empty when nothing is hit); for other components to read.</summary>
    public RaycastResult CurrentRaycast;

    private const string SelectionButton = "Fire1";

    private PointerEventData? pointerData;
    private SceneObject? currentLookAtHandler;
    private Vector2 centerOfScreen;

    // Reused every frame; the event system fills it front-most first.
    private readonly List<RaycastResult> raycastResults = new(8);

    /// <summary>The click handler under the gaze pointer this frame, or null.</summary>
    internal SceneObject? CurrentLookAtHandler => currentLookAtHandler;

    /// <summary>The fixed screen point of the gaze pointer, in pixels.</summary>
    internal Vector2 CenterOfScreen => centerOfScreen;

    protected override void OnStart()
    {
        base.OnStart();
        SetCenterOfScreen();
    }

    /// <summary>Looks, then handles a selection press; called once per frame by the event system.</summary>
    public override void Process()
    {
        HandleLook();
        HandleSelection();
    }

    /// <summary>The window was resized: the pointer moves to the new centre, for the display mode now in force.</summary>
    /// <remarks>The pointer's centre is otherwise computed once, at the start, and a display mode
    /// switched on later in the scene leaves it where it is; but after the window is resized or
    /// maximised the start-up centre would lie off the middle of the view, where nothing straight
    /// ahead can be selected.</remarks>
    public override void OnScreenResized() => SetCenterOfScreen();

    /// <summary>
    /// Recomputes the pointer's screen point from the current display: the centre of one eye's image
    /// in stereo, else the centre of the screen (integer halves). The start calls it, and the event
    /// system through <see cref="OnScreenResized"/> whenever the window is resized.
    /// </summary>
    public void SetCenterOfScreen()
    {
        if (Runtime.Display.StereoEnabled)
        {
            centerOfScreen = new Vector2(Runtime.Display.EyeTextureWidth * 0.5f, Runtime.Display.EyeTextureHeight * 0.5f);
        }
        else
        {
            centerOfScreen = new Vector2(Runtime.Screen.Width / 2, Runtime.Screen.Height / 2);
        }
    }

    private void HandleLook()
    {
        if (pointerData == null)
        {
            EventSystem? system = EventSystem;
            if (system == null) return;
            pointerData = new PointerEventData(system);
        }
        pointerData.Position = centerOfScreen;
        pointerData.Delta = Vector2.Zero;

        raycastResults.Clear();
        pointerData.EventSystem.RaycastAll(pointerData, raycastResults);
        RaycastResult hit = FindFirstRaycast(raycastResults);
        pointerData.PointerCurrentRaycast = hit;
        CurrentRaycast = hit;

        HandlePointerExitAndEnter(pointerData, hit.SceneObject);
    }

    private void HandleSelection()
    {
        SceneObject? entered = pointerData?.PointerEnter;
        if (pointerData == null || entered == null)
        {
            currentLookAtHandler = null;
            return;
        }
        currentLookAtHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(entered);
        if (currentLookAtHandler == null || !Runtime.Input.GetButtonDown(SelectionButton)) return;

        ExecuteEvents.ExecuteHierarchy(currentLookAtHandler, pointerData, ExecuteEvents.PointerDownHandler);
        ExecuteEvents.ExecuteHierarchy(currentLookAtHandler, pointerData, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.ExecuteHierarchy(currentLookAtHandler, pointerData, ExecuteEvents.PointerClickHandler);
    }

    /// <summary>The selection button selects what the ring rests on.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(SelectControl, controls.Button(SelectionButton), "select what the ring is on");
    }
}
