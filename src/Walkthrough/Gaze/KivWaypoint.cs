using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Animation;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Gaze;

/// <summary>
/// A place the user moves to by gaze. Resting the gaze on it for <see cref="gazeTimer"/> seconds
/// (each "Fire1" press takes 2 s off) selects it: the marker hides, the player rig glides here and,
/// 1 s after the selection, every object tagged "Waypoint" is hidden and the connected waypoints are
/// shown. Gets its pointer events through an event-trigger table on its own object.
/// </summary>
/// <remarks>
/// Expected on the waypoint's object: the tag "Waypoint", a collider the gaze ray hits, a first child
/// holding the marker's visual, optionally an animation controller with the flag "PointerEnter".
/// While the debug lines are shown (the desktop's debug overlay), each frame the links to the connected
/// waypoints are submitted in green (lasting that frame), as a guide for whoever builds the scene; they
/// are never part of the view, and while the overlay is off they are not even computed.
/// </remarks>
public sealed class KivWaypoint : Component, IDwellProgress, IGazeEventOperations, IControlSource
{
    /// <summary>The id of the help's line for resting the ring on a marker.</summary>
    public const string DwellControl = "dwell";

    private const string PlayerTag = "Player";
    private const string WaypointTag = "Waypoint";
    private const string PointerEnterFlag = "PointerEnter";
    private const float PressShortcut = 2.0f;
    private const float WaypointEnableDelay = 1.0f;

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Dwell time in seconds: how long the gaze must rest on the waypoint to select it.</summary>
    public float gazeTimer = 2.0f;

    /// <summary>Speed of the player's glide to this waypoint, in m/s.</summary>
    public float playerSpeed = 3.0f;

    /// <summary>Added to the waypoint's world position to give the player's destination, in metres.</summary>
    public Vec3 playerOffset = new(0f, 1f, 0f);

    /// <summary>Kept for scene files; hidden from authoring and never read at run time.</summary>
    [System.ComponentModel.Browsable(false)]
    public string? waypointPrefix;

    /// <summary>Name prefix offered to the scene author for new waypoints; never read at run time.</summary>
    public string newWaypointPrefix = "Waypoint";

    /// <summary>The waypoints shown once this one has been selected.</summary>
    public List<KivWaypointData> connectedWaypoints = new();
#pragma warning restore IDE1006

    private AnimationController? myAnim;
    private bool hasAnimation;
    private float timer;
    private bool pointerEnter;
    private SceneObject? player;
    private WaypointCatchUp? catchUp;

    private List<SceneObject>? taggedScratch;

    /// <summary>Remaining dwell time in seconds (below 0 after presses; back to <see cref="gazeTimer"/> when the gaze leaves).</summary>
    public float RemainingDwell => timer;

    /// <summary>True while the gaze pointer rests on the waypoint.</summary>
    public bool IsGazed => pointerEnter;

    /// <summary>Share of the dwell done, 0 when not gazed, rising to 1 at selection.</summary>
    public float DwellFraction
    {
        get
        {
            if (!pointerEnter) return 0f;
            if (!(gazeTimer > 0f)) return 1f;
            return Math.Clamp(1f - timer / gazeTimer, 0f, 1f);
        }
    }

    protected override void OnStart()
    {
        timer = gazeTimer;

        player = Scene.FindWithTag(PlayerTag);
        if (player == null) Log.Error("Please assign Tag 'Player' to the Main VR Player gameobject.");
        catchUp = player?.GetComponent<WaypointCatchUp>();

        myAnim = SceneObject.GetComponent<AnimationController>() ?? SceneObject.GetComponentInChildren<AnimationController>(false);
        hasAnimation = myAnim != null;

        GazeEventTable.Attach(this);
    }

    protected override void OnFrame()
    {
        if (Log.DebugLinesShown) DrawGuideLines();

        if (!pointerEnter) return;
        if (hasAnimation) myAnim!.SetBool(PointerEnterFlag, true);

        timer -= Time.FrameTime;
        if (timer < 0f)
        {
            pointerEnter = false;
            timer = gazeTimer;
            if (player == null)
            {
                Log.WarningOnce(this, static c => $"Waypoint '{c.SceneObject.Path}' was selected, but no object tagged 'Player' was found at start; the selection does nothing.");
                return;
            }
            DisableVisuals();
            MovePlayerTo(Transform.Position, playerSpeed);
        }
    }

    /// <summary>
    /// A hidden waypoint gets no exit event, so it forgets the gaze here: without this, a waypoint hidden by a
    /// reveal while the gaze rests on it would keep its half-run countdown and select itself when shown again.
    /// </summary>
    protected override void OnDisabled()
    {
        pointerEnter = false;
        timer = gazeTimer;
    }

    /// <summary>Glides the player rig to <paramref name="coords"/> + <see cref="playerOffset"/> at <paramref name="speed"/> m/s (ending any walk of its navigation agent) and starts the reveal step, 1 s from now.</summary>
    public void MovePlayerTo(Vec3 coords, float speed)
    {
        if (player == null || player.IsDestroyed)
        {
            Log.WarningOnce(this, static c => $"Waypoint '{c.SceneObject.Path}': there is no player rig (no object tagged 'Player' at start), so nothing moves.");
            return;
        }
        float d = Vec3.Distance(player.Transform.Position, coords);
        float time;
        if (speed > 0f)
        {
            time = d / speed;
        }
        else
        {
            Log.WarningOnce(this, speed, static (c, s) => $"Waypoint '{c.SceneObject.Path}': playerSpeed is {s}, it must be above 0; the player is placed at the waypoint at once.");
            time = 0f;
        }
        // The glide takes the player over: a walk to a floor spot still under way would resume once it ends.
        player.GetComponent<NavMeshAgent>()?.ResetPath();
        catchUp?.Glided(this);
        Runtime.Tweens.MoveTo(player, coords + playerOffset, time);
        StartSequence(EnableConnectedWaypoints(WaypointEnableDelay));
    }

    /// <summary>The reveal step, not yet started: after <paramref name="waypointEnableDelay"/> seconds it hides every "Waypoint" object, shows the connected ones, then restores and hides this one.</summary>
    public IEnumerator<Wait> EnableConnectedWaypoints(float waypointEnableDelay)
    {
        yield return Wait.Seconds(waypointEnableDelay);
        RevealConnected();
    }

    /// <summary>The reveal step's work, done at once: hides every active "Waypoint" object, shows the connected ones, then restores and hides this one.</summary>
    internal void RevealConnected()
    {
        taggedScratch ??= new List<SceneObject>();
        taggedScratch.Clear();
        Scene.FindAllWithTag(WaypointTag, taggedScratch);
        for (int i = 0; i < taggedScratch.Count; i++) taggedScratch[i].SetActive(false);
        taggedScratch.Clear();

        for (int i = 0; i < connectedWaypoints.Count; i++)
        {
            SceneObject? target = connectedWaypoints[i]?.sceneObject;
            if (target != null && !target.IsDestroyed) target.SetActive(true);
        }

        EnableVisuals();
        SceneObject.SetActive(false);
    }

    /// <summary>Marks the gaze as resting on the waypoint; the dwell countdown runs from the next frame.</summary>
    public void PointerEnter() => pointerEnter = true;

    /// <summary>Marks the gaze as gone: the countdown starts over and the "PointerEnter" flag drops.</summary>
    public void PointerExit()
    {
        pointerEnter = false;
        if (hasAnimation && myAnim!.IsActiveAndEnabled) myAnim.SetBool(PointerEnterFlag, false);
        timer = gazeTimer;
    }

    /// <summary>Event-table operation for enter: the gaze rests on the waypoint.</summary>
    public void OnPointerEnterEvent(PointerEventData data) => pointerEnter = true;

    /// <summary>Event-table operation for exit: calls <see cref="PointerExit"/>.</summary>
    public void OnPointerExitEvent(PointerEventData data) => PointerExit();

    /// <summary>Event-table operation for click: does nothing.</summary>
    public void OnPointerClickEvent(PointerEventData data) { }

    /// <summary>Event-table operation for up: does nothing.</summary>
    public void OnPointerUpEvent(PointerEventData data) { }

    /// <summary>Event-table operation for down: takes 2 s off the remaining dwell.</summary>
    public void OnPointerDownEvent(PointerEventData data) => timer -= PressShortcut;

    private void EnableVisuals()
    {
        Collider? collider = SceneObject.GetComponent<Collider>();
        if (collider != null) collider.Enabled = true;
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(true);
    }

    private void DisableVisuals()
    {
        Collider? collider = SceneObject.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(false);
    }

    private void DrawGuideLines()
    {
        Vec3 from = Transform.Position;
        for (int i = 0; i < connectedWaypoints.Count; i++)
        {
            SceneObject? target = connectedWaypoints[i]?.sceneObject;
            if (target != null && !target.IsDestroyed) Log.DrawLine(from, target.Transform.Position, Color.Green);
        }
    }

    /// <summary>A marker the ring can rest on (one with a collider) is gone to by resting the ring on it; the selection button ends the wait at once.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (SceneObject.GetComponent<Collider>() is not { Enabled: true }) return;
        controls.Add(DwellControl, "Rest the ring on a marker until it fills (or press " + controls.Button("Fire1") + ")", "go there");
    }
}
