using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;

namespace Walkthrough.Platform.Display;

/// <summary>
/// Turning the view without turning round, and recentring it, for every view controller of the running scene that
/// can be turned (<see cref="ITurnableView"/>). Each frame, before the components' frame steps:
/// <list type="bullet">
/// <item>"Turn Left" and "Turn Right" (the left and right arrow keys, the gamepad's shoulder buttons) turn the view
/// by <see cref="TurnDegrees"/> at each press, or, with <see cref="SmoothDegreesPerSecond"/> above 0, smoothly at
/// that speed while held. The arrow keys are left to a controller that reads them itself (the mouse camera moves
/// with them), whose view then turns by the shoulder buttons only;</item>
/// <item>"Recentre" (R, the gamepad's start button), or in the viewer mode the selection button held for
/// <see cref="RecentreHoldSeconds"/>, recentres: the motion sensors take the phone's mounting (<see cref="MotionSensors.Recentre"/>)
/// and every controller puts its view to face <see cref="ForwardHeading"/>, the heading the scene's view started with
/// plus every turn since.</item>
/// </list>
/// </summary>
public sealed class ViewTurning : RuntimeModule
{
    /// <summary>The button that recentres.</summary>
    public const string RecentreButton = "Recentre";

    /// <summary>The button that turns the view to the left.</summary>
    public const string TurnLeftButton = "Turn Left";

    /// <summary>The button that turns the view to the right.</summary>
    public const string TurnRightButton = "Turn Right";

    /// <summary>The selection button, whose long hold recentres in the viewer mode.</summary>
    private const string SelectionButton = "Fire1";

    private readonly Time time;
    private readonly Log log;
    private readonly InputService input;
    private readonly DisplayService display;
    private readonly MotionSensors sensors;
    private readonly List<ITurnableView> views = new();
    // The objects rotated by one turn, so two controllers of one object turn it once. Reused.
    private readonly List<SceneObject> rotated = new(4);
    private bool removed;
    private float held;
    private bool holdDone;
    private float turnDegrees = 30f, smoothDegreesPerSecond, recentreHoldSeconds = 2f;

    /// <summary>Creates the module over the services it reads.</summary>
    public ViewTurning(Time time, Log log, InputService input, DisplayService display, MotionSensors sensors)
    {
        this.time = time;
        this.log = log;
        this.input = input;
        this.display = display;
        this.sensors = sensors;
    }

    /// <summary>Degrees of one snap turn, above 0 and at most 180 (30 by default).</summary>
    public float TurnDegrees
    {
        get => turnDegrees;
        set => turnDegrees = value is > 0f and <= 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A snap turn is above 0 and at most 180 degrees.");
    }

    /// <summary>Degrees per second of a smooth turn while a turn button is held; 0 (the default) snaps by <see cref="TurnDegrees"/>.</summary>
    public float SmoothDegreesPerSecond
    {
        get => smoothDegreesPerSecond;
        set => smoothDegreesPerSecond = value is >= 0f and <= 720f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A smooth turn is 0 to 720 degrees per second.");
    }

    /// <summary>Seconds the selection button is held in the viewer mode to recentre (2 by default).</summary>
    public float RecentreHoldSeconds
    {
        get => recentreHoldSeconds;
        set => recentreHoldSeconds = value is > 0f and <= 60f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The hold is above 0 and at most 60 seconds.");
    }

    /// <summary>The heading a recentred view faces: the scene's view's heading at its start plus every turn since, degrees in (-180, 180].</summary>
    public float ForwardHeading { get; private set; }

    /// <summary>How far the selection button's hold has come towards recentring, 0 to 1 (0 when none runs or it has recentred); the reticle shows it.</summary>
    public float RecentreHoldFraction { get; private set; }

    /// <summary>Whether an active, enabled controller of the running scene can be turned now.</summary>
    public bool CanTurn
    {
        get
        {
            IReadOnlyList<ITurnableView> list = Views;
            for (int i = 0; i < list.Count; i++)
                if (Live(list[i])) return true;
            return false;
        }
    }

    /// <summary>Whether the view that can be turned now takes the arrow keys itself (it then turns by the shoulder buttons only).</summary>
    public bool ArrowKeysTaken
    {
        get
        {
            IReadOnlyList<ITurnableView> list = Views;
            for (int i = 0; i < list.Count; i++)
                if (Live(list[i]) && list[i].TakesArrowKeys) return true;
            return false;
        }
    }

    /// <summary>Turns every view that can be turned by <paramref name="degrees"/> about the vertical (positive to the right), at once.</summary>
    public void Turn(float degrees)
    {
        if (!float.IsFinite(degrees) || degrees == 0f) return;
        IReadOnlyList<ITurnableView> list = Views;
        rotated.Clear();
        Quat yaw = Rotation.Yaw(degrees);
        for (int i = 0; i < list.Count; i++)
        {
            if (!Live(list[i]) || list[i].TurnedObject is not { IsDestroyed: false } o || Related(o)) continue;
            o.Transform.Rotation = Rotation.Normalized(yaw * o.Transform.Rotation);
            rotated.Add(o);
        }
        for (int i = 0; i < list.Count; i++)
            if (Live(list[i])) list[i].Turned(degrees);
        rotated.Clear();
        ForwardHeading = Wrap180(ForwardHeading + degrees);
    }

    /// <summary>Recentres: the motion sensors take the phone's mounting and every view that can be turned faces <see cref="ForwardHeading"/>.</summary>
    public void Recentre()
    {
        sensors.Recentre();
        IReadOnlyList<ITurnableView> list = Views;
        for (int i = 0; i < list.Count; i++)
            if (Live(list[i])) list[i].Recentre(ForwardHeading);
        log.Info(sensors.Levelled ? "View recentred: facing forward, the horizon levelled from gravity." : "View recentred: facing forward.");
    }

    /// <summary>Reads this frame's turn and recentre controls.</summary>
    protected override void BeforeFrameSteps()
    {
        if (input.GetButtonDown(RecentreButton)) Recentre();
        HoldToRecentre();
        float turn = 0f;
        bool arrows = !ArrowKeysTaken;
        if (smoothDegreesPerSecond > 0f)
        {
            float direction = (Held(TurnRightButton, arrows) ? 1f : 0f) - (Held(TurnLeftButton, arrows) ? 1f : 0f);
            turn = direction * smoothDegreesPerSecond * time.FrameTime;
        }
        else
        {
            if (Pressed(TurnRightButton, arrows)) turn += turnDegrees;
            if (Pressed(TurnLeftButton, arrows)) turn -= turnDegrees;
        }
        if (turn != 0f) Turn(turn);
    }

    /// <summary>The viewer mode's long hold of the selection button: recentres once per hold when it has lasted long enough.</summary>
    private void HoldToRecentre()
    {
        if (display.ActiveDevice != DisplayDevice.Cardboard || !input.GetButton(SelectionButton))
        {
            held = 0f;
            holdDone = false;
            RecentreHoldFraction = 0f;
            return;
        }
        if (!holdDone)
        {
            held += time.FrameTime;
            if (held >= recentreHoldSeconds)
            {
                holdDone = true;
                Recentre();
            }
        }
        RecentreHoldFraction = holdDone ? 0f : Math.Clamp(held / recentreHoldSeconds, 0f, 1f);
    }

    /// <summary>Whether a key of the button is held (the arrow keys only when <paramref name="arrows"/>).</summary>
    private bool Held(string button, bool arrows)
    {
        if (!input.Map.TryGetButton(button, out IReadOnlyList<KeyCode> keys)) return false;
        for (int i = 0; i < keys.Count; i++)
            if ((arrows || !IsArrow(keys[i])) && input.GetKey(keys[i])) return true;
        return false;
    }

    /// <summary>Whether a key of the button went down this frame (the arrow keys only when <paramref name="arrows"/>).</summary>
    private bool Pressed(string button, bool arrows)
    {
        if (!input.Map.TryGetButton(button, out IReadOnlyList<KeyCode> keys)) return false;
        for (int i = 0; i < keys.Count; i++)
            if ((arrows || !IsArrow(keys[i])) && input.GetKeyDown(keys[i])) return true;
        return false;
    }

    private static bool IsArrow(KeyCode key) => key is KeyCode.LeftArrow or KeyCode.RightArrow;

    /// <summary>Whether an object rotated already by this turn is this one, or above or below it (it turned with it).</summary>
    private bool Related(SceneObject o)
    {
        for (int i = 0; i < rotated.Count; i++)
        {
            SceneObject r = rotated[i];
            if (ReferenceEquals(r, o) || o.Transform.IsChildOf(r.Transform) || r.Transform.IsChildOf(o.Transform)) return true;
        }
        return false;
    }

    private static bool Live(ITurnableView view) => ((Component)view).IsActiveAndEnabled;

    private static float Wrap180(float degrees)
    {
        float w = Rotation.Wrap360(degrees);
        return w > 180f ? w - 360f : w;
    }

    private IReadOnlyList<ITurnableView> Views
    {
        get
        {
            if (removed)
            {
                views.RemoveAll(static v => ((Component)v).IsDestroyed);
                removed = false;
            }
            return views;
        }
    }

    /// <inheritdoc/>
    protected override void ComponentAdded(Component component)
    {
        if (component is ITurnableView v) views.Add(v);
    }

    /// <inheritdoc/>
    protected override void ComponentRemoved(Component component)
    {
        if (component is ITurnableView) removed = true;
    }

    /// <summary>A new scene's view faces forward as it was authored; a hold in progress is forgotten.</summary>
    protected override void SceneLoaded(Scene scene)
    {
        _ = Views;
        Camera? camera = display.MainCamera;
        ForwardHeading = camera == null ? 0f : Wrap180(Rotation.Heading(camera.Transform.Rotation));
        held = 0f;
        holdDone = false;
        RecentreHoldFraction = 0f;
    }
}
