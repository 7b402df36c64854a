using System.Text.Json;
using Walkthrough.Core;
using Walkthrough.Desktop.Overlays;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Writes the loaded scene as JSON for tests and bug reports: its name ("scene"), the frame, its pose hash
/// (<see cref="PoseHash"/>) now and after each frame of the run, and every object's path, active flags, world
/// position, world Euler rotation (degrees) and world scale; with a window, also where the last frame laid out its
/// text in each view ("layout": the scene's labels and buttons by object path, the status line's parts and, while it shows, the help's panel).
/// </summary>
public static class SceneDump
{
    /// <summary>Writes the dump of <paramref name="scene"/> to a stream, with the pose hash after each frame of the run (<paramref name="frameHashes"/>, frame 1 first).</summary>
    public static void Write(Scene scene, IReadOnlyList<ulong> frameHashes, Stream stream, IReadOnlyList<IReadOnlyList<LaidOut>>? layout = null)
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
        if (layout != null) Layout(json, layout);
        json.WriteEndObject();
    }

    private static void Layout(Utf8JsonWriter json, IReadOnlyList<IReadOnlyList<LaidOut>> views)
    {
        json.WriteStartArray("layout");
        for (int v = 0; v < views.Count; v++)
        {
            json.WriteStartObject();
            json.WriteNumber("view", v);
            json.WriteStartArray("texts");
            foreach (LaidOut item in views[v])
            {
                json.WriteStartObject();
                json.WriteString("kind", item.Help ? "help" : item.Owner == null ? "status" : item.Owner is Walkthrough.Platform.Ui.Button ? "button" : "label");
                if (item.Owner != null) json.WriteString("object", item.Owner.SceneObject.Path);
                json.WriteString("space", item.Owner is Walkthrough.Platform.Ui.TextLabel { ScreenSpace: false } or Walkthrough.Platform.Ui.Button { ScreenSpace: false } ? "world" : "screen");
                json.WriteString("text", item.Text);
                Number(json, "x", item.Rect.X);
                Number(json, "y", item.Rect.Y);
                Number(json, "width", item.Rect.Width);
                Number(json, "height", item.Rect.Height);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void Number(Utf8JsonWriter json, string name, float v)
    {
        json.WritePropertyName(name);
        Number(json, v);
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
