using System.Globalization;
using System.Numerics;
using Walkthrough.Core.Mathematics;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;

namespace Walkthrough.Opening;

// How a model is put into the world (its scale and up axis), and what its proportions say about its units.
public sealed partial class ModelWalkthrough
{
    /// <summary>How a model file is put into the world: its scale and its up axis.</summary>
    public readonly record struct Placement(float Scale, bool ZUp)
    {
        /// <summary>The model object's rotation: a Z-up file (z up, as read: −z after the handedness mirror) turned so that its up is y.</summary>
        public Vec3 Euler => ZUp ? new Vec3(90f, 0f, 0f) : Vec3.Zero;

        /// <summary>The model object's transform: its scale, then its rotation, at the origin.</summary>
        public Matrix4x4 ToWorld => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(Euler));
    }

    /// <summary>
    /// The placement of <paramref name="model"/> (read from <paramref name="modelPath"/>) with what the command line
    /// stated (<paramref name="scale"/>, <paramref name="zUp"/>; null where it said nothing) and the rest decided: the
    /// file's own word first (glTF is y up and in metres; an OBJ's units comment or its exporter's header line), then
    /// the building itself: the up axis is the one its large level surfaces face along, the units the ones that make
    /// its storeys' clear height that of a storey. <paramref name="note"/> is one line saying what was assumed and how
    /// to open it otherwise, or null when the command line stated both.
    /// </summary>
    public static Placement Decide(Model model, string modelPath, float? scale, bool? zUp, out string? note)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(modelPath);
        note = null;
        if (scale is { } s && zUp is { } z) return new Placement(s, z);
        string file = Path.GetFileName(modelPath);
        bool gltf = !Path.GetExtension(modelPath).Equals(".obj", StringComparison.OrdinalIgnoreCase);
        ObjHeader header = gltf ? default : ObjHeader.Read(modelPath);
        LevelSurvey levels = LevelSurvey.Of(model);
        var why = new List<string>();

        bool up;
        if (zUp is { } statedUp) up = statedUp;
        else if (gltf)
        {
            // glTF is y up by definition; only a file that plainly lies about it (its floors face along z) is turned.
            up = levels.ZScore > 3f * levels.YScore;
            why.Add(up ? "z up (its floors and ceilings face along z, though glTF is y up)" : "y up (as glTF is)");
        }
        else if (header.ZUp is { } saidUp)
        {
            up = saidUp;
            why.Add($"{(saidUp ? "z" : "y")} up (as {header.Exporter} says)");
        }
        else
        {
            up = levels.ZScore > 1.5f * levels.YScore;
            why.Add(up ? "z up (its floors and ceilings face along z)" : "y up (its floors and ceilings face along y)");
        }

        float metres;
        if (scale is { } statedScale) metres = statedScale;
        else
        {
            float storey = levels.StoreyHeight(up);
            float fromProportions = UnitsOfStorey(storey, out string? unitName);
            if (header.MetresPerUnit is { } said)
            {
                metres = said;
                why.Add($"in {header.UnitName} (its units comment says so)");
            }
            else if (gltf)
            {
                // glTF is metres; a storey plainly in other units (a flat exported in centimetres) is the exception.
                metres = fromProportions is > 0f and not 1f ? fromProportions : 1f;
                why.Add(metres == 1f ? "in metres (as glTF is)" : $"in {unitName} (its storeys are {Units(storey)} units high, though glTF is in metres)");
            }
            else if (fromProportions > 0f)
            {
                metres = fromProportions;
                why.Add($"in {unitName} (its storeys are {Units(storey)} units high)");
            }
            else
            {
                metres = 1f;
                why.Add("in metres (nothing in it says otherwise)");
            }
        }
        string scaleText = ScaleText(metres);
        note = $"Model '{file}' is taken as {string.Join(" and ", why)}: scale {scaleText}, {(up ? "z" : "y")} up; --up {(up ? "y" : "z")} or --scale S opens it otherwise.";
        return new Placement(metres, up);
    }

    /// <summary>
    /// Why <paramref name="model"/> (read from <paramref name="modelPath"/>) cannot be put into a scene with
    /// <paramref name="placement"/>: its scale is outside the scales a scene may hold, or the scaled model reaches
    /// farther from the origin than a scene's numbers may; one sentence naming the setting (and a scale that fits,
    /// where one does), or null when it fits.
    /// </summary>
    public static string? SizeProblem(Model model, string modelPath, Placement placement, SceneLimits limits)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(limits);
        float scale = placement.Scale;
        string file = Path.GetFileName(modelPath);
        if (!(scale >= limits.MinScale && scale <= limits.MaxScale) || !float.IsFinite(scale))
            return $"a scale of {ScaleText(scale)} for '{file}' is outside the {ScaleText(limits.MinScale)} to {ScaleText(limits.MaxScale)} a scene may hold (settings SceneLimits.MinScale, SceneLimits.MaxScale)";
        (Vec3 min, Vec3 max) = WorldBounds(model, placement.ToWorld);
        float far = MathF.Max(MathF.Max(Farthest(min), Farthest(max)), 0f);
        if (far <= limits.MaxMagnitude && float.IsFinite(far)) return null;
        string reach = float.IsFinite(far) ? $"reaches {far.ToString("0.###e+0", CultureInfo.InvariantCulture)} m from the origin" : "reaches past any finite distance";
        float fits = float.IsFinite(far) && far > 0f ? scale * limits.MaxMagnitude / far : 0f;
        string hint = fits >= limits.MinScale ? $"; a scale of {ScaleText(fits)} or less fits it" : "";
        return $"at scale {ScaleText(scale)} '{file}' {reach}, more than the {ScaleText(limits.MaxMagnitude)} m a scene may hold (setting SceneLimits.MaxMagnitude){hint}";
    }

    private static float Farthest(Vec3 p) => MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));

    /// <summary>A scale as the command line takes it back: plain decimals where they are short, else with an exponent; never "0" for a scale above 0.</summary>
    public static string ScaleText(double value) =>
        value == 0 || (Math.Abs(value) >= 1e-4 && Math.Abs(value) < 1e7)
            ? value.ToString("0.######", CultureInfo.InvariantCulture)
            : value.ToString("0.###e+0", CultureInfo.InvariantCulture);

    /// <summary>Metres per unit that make a storey of <paramref name="height"/> units 2 to 4.5 m high (metres, centimetres, millimetres, feet, inches), or 0.</summary>
    private static float UnitsOfStorey(float height, out string? name)
    {
        name = null;
        if (!(height > 0f) || !float.IsFinite(height)) return 0f;
        foreach ((float factor, string unit) in storeyUnits)
        {
            float metres = height * factor;
            if (metres is >= 2f and <= 4.5f)
            {
                name = unit;
                return factor;
            }
        }
        return 0f;
    }

    private static readonly (float Factor, string Name)[] storeyUnits =
        [(1f, "metres"), (0.01f, "centimetres"), (0.001f, "millimetres"), (0.3048f, "feet"), (0.0254f, "inches")];

    private static string Units(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static (Vec3 Min, Vec3 Max) WorldBounds(Model model, Matrix4x4 toWorld)
    {
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? model.BoundsMin.X : model.BoundsMax.X, (i & 2) == 0 ? model.BoundsMin.Y : model.BoundsMax.Y, (i & 4) == 0 ? model.BoundsMin.Z : model.BoundsMax.Z);
            Vec3 w = Vector3.Transform(corner, toWorld);
            min = Vec3.Min(min, w);
            max = Vec3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// One line suggesting --scale when the model's size suggests other units: the headroom over its lowest floor
    /// under 1.5 m, or (for an OBJ, whose units no format fixes) so much that a storey would be over 40 m high. Null otherwise;
    /// a model's extent says nothing, as a city is kilometres across at its true scale.
    /// </summary>
    private static string? ScaleHint(Model model, Matrix4x4 toWorld, NavMeshSurface surface, Placement placement, string file, SceneLimits limits)
    {
        (Vec3 min, Vec3 max) = WorldBounds(model, toWorld);
        float extent = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        float headroom = surface.LowestFloorHeadroom(out _);
        if (!float.IsFinite(headroom))
        {
            // No roofed floor a person can stand on: measure the headroom again as an agent of the model's own size
            // sees it, on a bake of its own (the person's bake stays the surface's, for the waypoints and the walk-through).
            float small = MathF.Max(extent / 1000f, 1e-5f);
            headroom = surface.LowestFloorHeadroomFor(small, 0f, small, MathF.Max(extent / 400f, 1e-5f), out float share);
            // A roofed floor that is only the ground under a table or a bench says nothing about the units.
            if (share < 0.05f) headroom = float.PositiveInfinity;
        }
        float factor;
        string why;
        if (float.IsFinite(headroom) && headroom < 1.5f)
        {
            factor = 2.7f / MathF.Max(headroom, 1e-6f);
            why = $"its lowest floor has only {headroom.ToString("0.###", CultureInfo.InvariantCulture)} m of headroom";
        }
        else if (float.IsFinite(headroom) && headroom > 40f)
        {
            factor = 2.7f / headroom;
            why = $"its lowest floor has {headroom.ToString("0", CultureInfo.InvariantCulture)} m of headroom";
        }
        else return null;
        // glTF is in metres by definition: a model at its true scale (a city, a stadium) is never told to shrink.
        if (factor < 1f && !Path.GetExtension(file).Equals(".obj", StringComparison.OrdinalIgnoreCase)) return null;
        double suggested = Math.Pow(10, Math.Round(Math.Log10(factor))) * placement.Scale;
        // A hint never proposes a scale the program would refuse.
        if (!(suggested >= limits.MinScale && suggested <= limits.MaxScale) || suggested == placement.Scale) return null;
        return $"'{file}' at scale {ScaleText(placement.Scale)} looks like it is not in metres ({why}); if it looks wrong, try --scale {ScaleText(suggested)}.";
    }
}
