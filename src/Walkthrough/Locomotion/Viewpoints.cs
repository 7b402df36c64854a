using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Locomotion;

/// <summary>
/// Places to look from, stepped through with a key: each press puts the active rig of <see cref="Rigs"/> at the next
/// place (its feet there, at the height it started above its first place) and turns it so its view faces the
/// place's heading; after the last place comes the first. An opened model gets one from its cameras and its
/// "Spawn", "Start", "Camera" and "Viewpoint" nodes, the start first.
/// </summary>
public sealed class Viewpoints : Component, IControlSource
{
    /// <summary>The id of the help's line for stepping through the places.</summary>
    public const string ViewpointControl = "viewpoint";

    private readonly Dictionary<SceneObject, float> lifts = new();
    private readonly List<Camera> cameras = new();

    /// <summary>Where the feet stand at each place, metres.</summary>
    public List<Vec3> Places { get; set; } = new();

    /// <summary>The heading of each place, degrees about the vertical (0 along +z, 90 along +x).</summary>
    public List<float> Headings { get; set; } = new();

    /// <summary>The name of each place, for the log.</summary>
    public List<string> Names { get; set; } = new();

    /// <summary>The rigs that may carry the player; the active one is moved.</summary>
    public List<SceneObject> Rigs { get; set; } = new();

    /// <summary>The key that steps to the next place.</summary>
    public KeyCode Key { get; set; } = KeyCode.V;

    /// <summary>The place the player was last put at (0, the first, at the start).</summary>
    public int Current { get; private set; }

    protected override void OnStart()
    {
        // Each rig's carrier stands this high above the first place when the scene starts (its capsule's lift).
        if (Places.Count == 0) return;
        foreach (SceneObject rig in Rigs)
            if (rig != null && !rig.IsDestroyed) lifts[rig] = Carrier(rig).Transform.Position.Y - Places[0].Y;
    }

    protected override void OnFrame()
    {
        if (Places.Count > 0 && Runtime.Input.GetKeyDown(Key)) GoTo((Current + 1) % Places.Count);
    }

    /// <summary>Puts the active rig at place <paramref name="index"/>, facing its heading.</summary>
    public void GoTo(int index)
    {
        if ((uint)index >= (uint)Places.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Places.Count} places.");
        SceneObject? rig = null;
        foreach (SceneObject r in Rigs)
            if (r != null && !r.IsDestroyed && r.ActiveInHierarchy)
            {
                rig = r;
                break;
            }
        if (rig == null)
        {
            Log.WarningOnce(this, static c => $"Viewpoints on '{c.SceneObject.Path}': none of its rigs is active, so the key moves nothing.");
            return;
        }
        Current = index;
        SceneObject carrier = Carrier(rig);
        // Turn the rig so that its view, however the head is turned within it, faces the heading.
        float heading = index < Headings.Count ? Headings[index] : 0f;
        float looking = ViewHeading(rig);
        rig.Transform.Rotation = Rotation.Yaw(heading - looking) * rig.Transform.Rotation;
        // A glide to a waypoint or a walk to a pressed spot still under way would carry the player off again.
        Runtime.Tweens.Stop(carrier);
        carrier.GetComponent<NavMeshAgent>()?.ResetPath();
        carrier.Transform.Position = Places[index] + new Vec3(0f, lifts.GetValueOrDefault(rig), 0f);
        if (carrier.GetComponent<RigidBody>() is { } body) body.Velocity = Vec3.Zero;
        Log.Info($"Viewpoint {index + 1} of {Places.Count}{(index < Names.Count && Names[index].Length > 0 ? ": " + Names[index] : "")}");
    }

    /// <summary>The key steps through the places, when there are two or more.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (Places.Count > 1) controls.Add(ViewpointControl, KeyLabels.Of(Key), $"go to the next of the model's {Places.Count} viewpoints");
    }

    /// <summary>The object of a rig that moves when the player walks: the rig itself or the first object in it with a body or a character mover.</summary>
    private static SceneObject Carrier(SceneObject rig)
    {
        if (rig.GetComponent<CharacterMover>() != null || rig.GetComponent<RigidBody>() != null) return rig;
        foreach (Transform child in rig.Transform.Children)
            if (child.SceneObject.GetComponent<CharacterMover>() != null || child.SceneObject.GetComponent<RigidBody>() != null) return child.SceneObject;
        return rig;
    }

    /// <summary>The heading the rig's enabled camera looks along now, degrees; the rig's own when it has none.</summary>
    private float ViewHeading(SceneObject rig)
    {
        Transform view = ActiveCamera(rig.Transform) ?? rig.Transform;
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, view.Rotation);
        return forward.X * forward.X + forward.Z * forward.Z > 1e-8f ? MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI) : 0f;
    }

    /// <summary>The transform of the first enabled camera on an active object at or below <paramref name="t"/>, or null.</summary>
    private Transform? ActiveCamera(Transform t)
    {
        cameras.Clear();
        t.SceneObject.GetComponents(cameras);
        foreach (Camera c in cameras)
            if (c.IsActiveAndEnabled) return t;
        foreach (Transform child in t.Children)
            if (ActiveCamera(child) is { } found) return found;
        return null;
    }
}
