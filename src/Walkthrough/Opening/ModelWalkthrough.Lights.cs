using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Opening;

// The file's own lights: its first directional light becomes the scene's sun, the others scene lights at their nodes.
public sealed partial class ModelWalkthrough
{
    /// <summary>How bright the file's strongest directional light is made (the rig's own sun is about as bright).</summary>
    private const float SunStrength = 0.8f;

    /// <summary>How bright the file's strongest point or spot light is made at 1 m; it lights what is 1.4 m away fully.</summary>
    private const float LampStrength = 2f;

    /// <summary>
    /// Scene objects with a <see cref="Light"/> for the file's lights, and the scene settings of its sun (null when it has
    /// no directional light). Files give strengths in units of their own making, so they are kept relative to each other:
    /// the strongest directional light as bright as a sun, the strongest lamp at <see cref="LampStrength"/>.
    /// </summary>
    private static (List<JsonObject> Lights, JsonObject? Sun) PlanLights(Model model, Matrix4x4 toWorld, float scale)
    {
        var lights = new List<JsonObject>();
        JsonObject? sun = null;
        float strongestSun = 0f, strongestLamp = 0f;
        var found = new List<ModelNode>();
        foreach (ModelNode n in model.Root.SelfAndDescendants())
        {
            if (n.Light is not { } l) continue;
            found.Add(n);
            if (l.Type == LightType.Directional) strongestSun = MathF.Max(strongestSun, l.Intensity);
            else strongestLamp = MathF.Max(strongestLamp, l.Intensity);
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (ModelNode n in found)
        {
            ModelLight l = n.Light!;
            Matrix4x4 at = n.ModelMatrix * toWorld;
            Vec3 forward = Vector3.Normalize(Vector3.TransformNormal(Vec3.UnitZ, at));
            bool directional = l.Type == LightType.Directional;
            float strength = directional
                ? (strongestSun > 0f ? SunStrength * l.Intensity / strongestSun : 0f)
                : (strongestLamp > 0f ? LampStrength * l.Intensity / strongestLamp : 0f);
            if (directional && sun == null)
            {
                sun = new JsonObject
                {
                    [nameof(Walkthrough.Core.Scenes.SceneSettings.LightDirection)] = Vector(forward),
                    [nameof(Walkthrough.Core.Scenes.SceneSettings.LightColor)] = ColorOf(l.Color, strength),
                };
                continue;
            }
            string name = n.Name.Length > 0 ? n.Name : "Light";
            for (int k = 2; !names.Add(name); k++) name = $"{(n.Name.Length > 0 ? n.Name : "Light")} {k}";
            var light = new JsonObject
            {
                ["type"] = nameof(Light),
                [nameof(Light.Type)] = l.Type.ToString(),
                [nameof(Light.Color)] = ColorOf(l.Color, 1f),
                [nameof(Light.Intensity)] = Round(strength),
            };
            if (!directional && float.IsFinite(l.Range)) light[nameof(Light.Range)] = Round(l.Range * scale);
            if (l.Type == LightType.Spot)
            {
                light[nameof(Light.InnerConeAngle)] = Round(l.InnerConeAngle);
                light[nameof(Light.OuterConeAngle)] = Round(l.OuterConeAngle);
            }
            lights.Add(new JsonObject
            {
                ["name"] = name,
                ["position"] = Vector(at.Translation),
                ["rotation"] = Vector(Rotation.ToEuler(Rotation.FromTo(Vec3.UnitZ, forward))),
                ["components"] = new JsonArray(light),
            });
        }
        return (lights, sun);
    }

    private static JsonArray ColorOf(Color c, float strength) =>
        new(Round(Math.Clamp(c.R * strength, 0f, 4f)), Round(Math.Clamp(c.G * strength, 0f, 4f)), Round(Math.Clamp(c.B * strength, 0f, 4f)), 1);
}
