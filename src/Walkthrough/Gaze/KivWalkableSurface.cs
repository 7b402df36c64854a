using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Gaze;

/// <summary>
/// A floor the player can be sent across: pressing "Fire1" while the gaze rests on it sends the
/// player rig's navigation agent to the spot straight ahead of the main camera, or, when the straight
/// line over the navigation mesh is cut short, to where that line stops. A spot on another level than the line
/// stops on (an upper floor, a landing or a stair step seen from below) is walked to by the path, up the stairs,
/// when the path reaches it. Looking alone does nothing.
/// </summary>
/// <remarks>
/// Each press leaves two debug lines in the overlay for 10 s: the line from the player to the spot
/// (red when cut short, green otherwise) and, when cut short, a 1 m red ray up from the stopping point.
/// </remarks>
public sealed class KivWalkableSurface : Component, IGazeEventOperations, IControlSource
{
    /// <summary>The id of the help's line for pressing on the floor.</summary>
    public const string FloorControl = "floor";

    private const string PlayerTag = "Player";
    private const float MaxRayDistance = 100.0f;
    private const float GuideLineSeconds = 10.0f;

    /// <summary>A pressed spot this much higher or lower than where the straight walk stops is on another level, metres (more than a stair's step).</summary>
    private const float LevelGap = 0.5f;

    private SceneObject? player;
    private NavMeshAgent? agent;
    private NavMeshHit lineResult;
    private bool blocked;

    /// <summary>Whether the last line test over the navigation mesh stopped before its target.</summary>
    internal bool Blocked => blocked;

    /// <summary>Where the last line test over the navigation mesh stopped.</summary>
    internal Vec3 LastStopPosition => lineResult.Position;

    protected override void OnStart()
    {
        player = Scene.FindWithTag(PlayerTag);
        if (player == null)
        {
            Log.WarningOnce(Runtime, "A walkable surface found no object tagged 'Player'; pressing on walkable surfaces does nothing.");
            return;
        }
        agent = player.GetComponent<NavMeshAgent>();
        if (agent == null)
            Log.WarningOnce(player, static p => $"The player rig '{p.Path}' has no NavMeshAgent; pressing on walkable surfaces does nothing.");

        GazeEventTable.Attach(this);
    }

    /// <summary>Event-table operation for enter: does nothing.</summary>
    public void OnPointerEnterEvent(PointerEventData data) { }

    /// <summary>Event-table operation for exit: does nothing.</summary>
    public void OnPointerExitEvent(PointerEventData data) { }

    /// <summary>Event-table operation for click: does nothing.</summary>
    public void OnPointerClickEvent(PointerEventData data) { }

    /// <summary>Event-table operation for up: does nothing.</summary>
    public void OnPointerUpEvent(PointerEventData data) { }

    /// <summary>Event-table operation for down: sends the player's agent to the spot ahead of the main camera.</summary>
    public void OnPointerDownEvent(PointerEventData data) => MoveAgentToGaze();

    private void MoveAgentToGaze()
    {
        if (agent == null || agent.IsDestroyed) return;
        Camera? camera = Runtime.Display.MainCamera;
        if (camera == null)
        {
            Log.WarningOnce(Runtime, "A walkable surface was pressed, but the scene has no main camera to aim from; the player does not move.");
            return;
        }
        Transform view = camera.Transform;
        if (!Runtime.Physics.Raycast(view.Position, view.Forward, out RaycastHit hit, MaxRayDistance)) return;

        Vec3 p = hit.Point;
        Vec3 s = agent.Transform.Position;
        blocked = Runtime.Navigation.Raycast(s, p, out lineResult, NavigationService.AllAreas);

        Log.DrawLine(s, p, blocked ? Color.Red : Color.Green, GuideLineSeconds);
        if (blocked) Log.DrawRay(lineResult.Position, Vec3.UnitY, Color.Red, GuideLineSeconds);

        if (blocked && OnAnotherLevel(p, lineResult.Position))
        {
            // An upper floor, a landing or a stair step seen from below or beside: the straight walk over the floor
            // stops under it or at the stair's side, so the way there is the path, up (or down) the stairs.
            if (agent.SetDestination(p) && agent.PathStatus == NavMeshPathStatus.PathComplete) return;
        }
        agent.SetDestination(blocked ? lineResult.Position : p);
    }

    /// <summary>Whether the walkable surface under the pressed point lies a level above or below where the straight walk stopped.</summary>
    private bool OnAnotherLevel(Vec3 pressed, Vec3 stop) =>
        Runtime.Navigation.SamplePosition(pressed, out NavMeshHit under, NavigationService.TargetSnapDistance)
        && MathF.Abs(under.Position.Y - stop.Y) > LevelGap;

    /// <summary>The selection button with the ring on the floor walks there.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(FloorControl, controls.Button("Fire1") + " with the ring on the floor", "walk there");
    }
}
