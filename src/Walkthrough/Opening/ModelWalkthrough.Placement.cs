using System.Globalization;
using System.Numerics;
using Walkthrough.Core.Mathematics;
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
    /// under 1.5 m (or so much that a storey would be over 40 m high), or an extent over 5 km. Null otherwise.
    /// </summary>
    private static string? ScaleHint(Model model, Matrix4x4 toWorld, NavMeshSurface surface, Placement placement, string file)
    {
        (Vec3 min, Vec3 max) = WorldBounds(model, toWorld);
        float extent = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        float headroom = surface.LowestFloorHeadroom(out _);
        if (!float.IsFinite(headroom))
        {
            // No roofed floor a person can stand on: measure the headroom again as an agent of the model's own size sees it.
            float height = surface.AgentHeight, radius = surface.AgentRadius, cell = surface.CellSize, step = surface.StepHeight;
            surface.AgentHeight = MathF.Max(extent / 1000f, 1e-5f);
            surface.AgentRadius = 0f;
            surface.StepHeight = MathF.Max(extent / 1000f, 1e-5f);
            surface.CellSize = MathF.Max(extent / 400f, 1e-5f);
            surface.Bake();
            headroom = surface.LowestFloorHeadroom(out float share);
            // A roofed floor that is only the ground under a table or a bench says nothing about the units.
            if (share < 0.05f) headroom = float.PositiveInfinity;
            surface.AgentHeight = height;
            surface.AgentRadius = radius;
            surface.StepHeight = step;
            surface.CellSize = cell;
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
        else if (extent > 5000f)
        {
            factor = 100f / extent;
            why = $"it is {(extent / 1000f).ToString("0.#", CultureInfo.InvariantCulture)} km across";
        }
        else return null;
        double suggested = Math.Pow(10, Math.Round(Math.Log10(factor))) * placement.Scale;
        return $"'{file}' at scale {placement.Scale.ToString(CultureInfo.InvariantCulture)} looks like it is not in metres ({why}); if it looks wrong, try --scale {suggested.ToString("0.######", CultureInfo.InvariantCulture)}.";
    }
}
