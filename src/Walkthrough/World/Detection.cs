using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;

namespace Walkthrough.World;

/// <summary>
/// On the player: each frame casts a ray from the centre of the main camera's view; a door within
/// <see cref="Reach"/> shows the prompt, and holding the <see cref="Character"/> key swings it.
/// At start it names and tags its object "Player" and puts the crosshair into the scene.
/// </summary>
public sealed class Detection : Component, IControlSource
{
    /// <summary>The id of the help's line for opening a door.</summary>
    public const string DoorControl = "door";

    /// <summary>The name and tag the player's object gets at start.</summary>
    public const string PlayerName = "Player";

    private const string NoCrosshairLine = "<color=yellow><b>No CrosshairPrefab was found.</b></color>";
    private const string NoTextLine = "<color=yellow><b>No TextPrefab was found.</b></color>";

    /// <summary>Every layer but the ignore-ray-cast layer (bit 2).</summary>
    private const int RayLayerMask = -5;

#pragma warning disable IDE1006 // the names this component publishes
    private static readonly Vec3 ViewCentre = new(0.5f, 0.5f, 0f);
#pragma warning restore IDE1006

    /// <summary>Metres; length of the detection ray.</summary>
    [Header("General Settings")]
    [Tooltip("How close the player has to be in order to be able to open/close the door.")]
    public float Reach = 4f;

    /// <summary>Name of the key that opens and closes a door, as keyboard input names keys.</summary>
    public string Character = "e";

    /// <summary>Prompt copied into the scene, under the player, while a door is in reach.</summary>
    [Header("UI Settings")]
    [Tooltip("The image or text that will be shown whenever the player is in reach of the door.")]
    public Template? TextPrefab;

    /// <summary>Crosshair copied into the scene, under the player, once at start.</summary>
    [Tooltip("The image or text that is shown in the middle of the the screen.")]
    public Template? CrosshairPrefab;

    /// <summary>Colour of the debug line along the ray; its alpha is replaced by <see cref="Opacity"/> at start.</summary>
    [Header("Debug Settings")]
    [Tooltip("The color of the debugray that will be shown in the scene view window when playing the game.")]
    public Color DebugRayColor = new(0f, 0f, 0f, 0f);

    /// <summary>Alpha of the debug line, 0 to 1.</summary>
    [Tooltip("The opacity of the debugray.")]
    public float Opacity = 1f;

    /// <summary>True in frames in which the ray meets a door within reach.</summary>
    public bool InReach;

    /// <summary>The prompt copy while it exists.</summary>
    public SceneObject? TextPrefabInstance;

    /// <summary>True while the prompt copy exists.</summary>
    public bool TextActive;

    /// <summary>The crosshair copy made at start; kept for the life of the scene.</summary>
    public SceneObject? CrosshairPrefabInstance;


    /// <summary>Names and tags the object "Player", puts the crosshair into the scene and sets the debug line's opacity.</summary>
    protected override void OnStart()
    {
        SceneObject.Name = PlayerName;
        SceneObject.Tag = PlayerName;

        if (CrosshairPrefab == null)
        {
            Log.Info(NoCrosshairLine);
        }
        else
        {
            CrosshairPrefabInstance = Scene.Instantiate(CrosshairPrefab);
            CrosshairPrefabInstance.Transform.SetParent(Transform, keepWorldPose: true);
        }

        if (TextPrefab == null) Log.Info(NoTextLine);

        DebugRayColor = DebugRayColor.WithAlpha(Opacity);
    }

    /// <summary>Casts the centre ray, shows or removes the prompt, and starts a door's swing while the key is held.</summary>
    protected override void OnFrame()
    {
        Camera? camera = Runtime.Display.MainCamera;
        if (camera == null)
        {
            Log.WarningOnce(this, static d => $"Detection on '{d.SceneObject.Path}': the scene has no main camera; doors cannot be aimed at.");
            LeaveReach();
            return;
        }

        Ray ray = camera.ViewportPointToRay(ViewCentre);
        if (Runtime.Physics.Raycast(ray, out RaycastHit hit, Reach, RayLayerMask)
            && hit.Collider.SceneObject.CompareTag(Door.DoorTag))
        {
            SceneObject target = hit.Collider.SceneObject;
            InReach = true;
            if (!TextActive && TextPrefab != null)
            {
                TextPrefabInstance = Scene.Instantiate(TextPrefab);
                TextActive = true;
                TextPrefabInstance.Transform.SetParent(Transform, keepWorldPose: true);
            }

            if (Runtime.Input.GetKey(Character))
            {
                Door? door = target.GetComponent<Door>();
                if (door == null) ReportDoorless(target);
                else if (!door.RotationPending) StartSequence(door.Move());
            }
        }
        else
        {
            LeaveReach();
        }

        Log.DrawLine(ray.Origin, ray.Origin + ray.Direction * Reach, DebugRayColor, 0f);
    }

    private void LeaveReach()
    {
        InReach = false;
        if (!TextActive) return;
        TextPrefabInstance?.Destroy();
        TextPrefabInstance = null;
        TextActive = false;
    }

    private void ReportDoorless(SceneObject target)
    {
        Log.WarningOnce(target, static t => $"Detection: '{t.Path}' is tagged \"Door\" but carries no Door component; it cannot be opened.");
    }

    /// <summary>Holding the door key while aiming at a door within reach swings it.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (!KeyNames.TryParse(Character, out KeyCode key)) return;
        controls.Add(DoorControl, $"Hold {KeyLabels.Of(key)} while aiming at a door", "open or close it");
    }
}
