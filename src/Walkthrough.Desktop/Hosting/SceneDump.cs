using System.Text.Json;
using Walkthrough.Core;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Writes the loaded scene as JSON for tests and bug reports: its name ("scene"), the frame, its pose hash
/// (<see cref="PoseHash"/>) now and after each frame of the run, and every object's path, active flags, world
/// position, world Euler rotation (degrees) and world scale.
/// </summary>
public static class SceneDump
{
    /// <summary>Writes the dump of <paramref name="scene"/> to a stream, with the pose hash after each frame of the run (<paramref name="frameHashes"/>, frame 1 first).</summary>
    public static void Write(Scene scene, IReadOnlyList<ulong> frameHashes, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(frameHashes);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("scene", scene.Name);
        json.WriteNumber("frame", scene.Runtime.Time.FrameCount);
        json.WriteString("poseHash", PoseHash.Text(PoseHash.Of(scene)));
        json.WriteStartArray("frameHashes");
        foreach (ulong hash in frameHashes) json.WriteStringValue(PoseHash.Text(hash));
        json.WriteEndArray();
        json.WriteStartArray("objects");
        foreach (SceneObject o in scene.AllObjects())
        {
            json.WriteStartObject();
            json.WriteString("path", o.Path);
            json.WriteBoolean("active", o.ActiveInHierarchy);
            json.WriteBoolean("activeSelf", o.ActiveSelf);
            Vector(json, "position", o.Transform.Position);
            Vector(json, "rotation", o.Transform.EulerAngles);
            Vector(json, "scale", o.Transform.LossyScale);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter json, string name, Vec3 v)
    {
        json.WriteStartArray(name);
        Number(json, v.X);
        Number(json, v.Y);
        Number(json, v.Z);
        json.WriteEndArray();
    }

    /// <summary>A finite number rounded to 5 places; NaN or infinity (a broken transform) as null.</summary>
    private static void Number(Utf8JsonWriter json, float v)
    {
        if (float.IsFinite(v)) json.WriteNumberValue(Math.Round(v, 5));
        else json.WriteNullValue();
    }
}
