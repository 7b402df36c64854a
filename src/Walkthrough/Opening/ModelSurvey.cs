using System.Text.Json.Nodes;

namespace Walkthrough.Opening;

/// <summary>
/// What <see cref="ModelWalkthrough.Survey"/> measured of a model in its probe scene: where the player starts, the
/// waypoints, the doors and the notes for the user; <see cref="ModelWalkthrough.Build"/> writes the scene from it.
/// </summary>
public sealed class ModelSurvey
{
    internal ModelSurvey(string modelPath, string modelName, ModelWalkthrough.Placement placement, JsonObject rig, Vec3 feet, float yaw, ModelWalkthrough.WaypointPlan waypoints, List<JsonObject> doors, List<string> notes)
    {
        ModelPath = modelPath;
        ModelName = modelName;
        Placement = placement;
        Rig = rig;
        Feet = feet;
        Yaw = yaw;
        Waypoints = waypoints;
        Doors = doors;
        Notes = notes;
    }

    /// <summary>The model file the survey was made of.</summary>
    public string ModelPath { get; }

    /// <summary>The model's name in the runtime's model store.</summary>
    public string ModelName { get; }

    /// <summary>How the model was put into the world.</summary>
    public ModelWalkthrough.Placement Placement { get; }

    /// <summary>Where the player's feet start, metres.</summary>
    public Vec3 Feet { get; }

    /// <summary>The player's heading at the start, degrees about the vertical.</summary>
    public float Yaw { get; }

    /// <summary>Lines to tell the user, one sentence each.</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>The rig template as read; <see cref="ModelWalkthrough.Build"/> copies it before filling it in.</summary>
    internal JsonObject Rig { get; }

    internal ModelWalkthrough.WaypointPlan Waypoints { get; }

    /// <summary>The places to look from, the start first.</summary>
    internal IReadOnlyList<ModelWalkthrough.Viewpoint> Viewpoints { get; init; } = [];

    /// <summary>Scene objects for the file's lights besides its sun.</summary>
    internal IReadOnlyList<JsonObject> Lights { get; init; } = [];

    /// <summary>The scene settings of the file's sun, or null.</summary>
    internal JsonObject? Sun { get; init; }

    internal IReadOnlyList<JsonObject> Doors { get; }
}
