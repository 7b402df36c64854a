using System.Numerics;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The lights of the running scene that light this frame, as the lit shader takes them: every enabled
/// <see cref="Light"/> on an active object, directional ones first, then the nearest to the eye, at most
/// <see cref="Light.MaxDrawn"/>. The arrays are filled in place; nothing is allocated per frame.
/// </summary>
public sealed class DrawnLights
{
    private readonly Light?[] chosen = new Light?[Light.MaxDrawn];
    private readonly float[] distances = new float[Light.MaxDrawn];

    /// <summary>How many lights are drawn.</summary>
    public int Count { get; private set; }

    /// <summary>Per light: GL position, and in w the kind (0 directional, 1 point, 2 spot).</summary>
    public Vector4[] Positions { get; } = new Vector4[Light.MaxDrawn];

    /// <summary>Per light: colour times intensity, and in w the range in metres (0 for none).</summary>
    public Vector4[] Colors { get; } = new Vector4[Light.MaxDrawn];

    /// <summary>Per light: the GL direction it shines along (unit length).</summary>
    public Vector4[] Axes { get; } = new Vector4[Light.MaxDrawn];

    /// <summary>Per spot light: the cosine of the outer cone angle, and one over (cosine of the inner angle − that).</summary>
    public Vector2[] Cones { get; } = new Vector2[Light.MaxDrawn];

    /// <summary>Chooses from <paramref name="lights"/> (a component index's list) the ones lighting a view from <paramref name="eye"/> (world) and fills the arrays.</summary>
    public void Choose(IReadOnlyList<Light> lights, Vec3 eye)
    {
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (!l.Enabled || l.IsDestroyed || !l.SceneObject.ActiveInHierarchy || !(l.Intensity > 0f)) continue;
            float d = l.Type == LightType.Directional ? -1f : Vec3.DistanceSquared(l.Transform.Position, eye);
            // Insertion into the nearest few; a light farther than all of a full list is left out.
            int at = n;
            if (n == chosen.Length)
            {
                if (d >= distances[n - 1]) continue;
                at = n - 1;
            }
            else n++;
            while (at > 0 && distances[at - 1] > d)
            {
                chosen[at] = chosen[at - 1];
                distances[at] = distances[at - 1];
                at--;
            }
            chosen[at] = l;
            distances[at] = d;
        }
        Count = n;
        for (int i = 0; i < n; i++) Fill(i, chosen[i]!);
        Array.Clear(chosen);
    }

    private void Fill(int i, Light l)
    {
        Vector3 axis = WorldToGl.Point(Vector3.Transform(Vec3.UnitZ, l.Transform.Rotation));
        Vector3 position = WorldToGl.Point(l.Transform.Position);
        float kind = l.Type switch { LightType.Directional => 0f, LightType.Spot => 2f, _ => 1f };
        Positions[i] = new Vector4(position, kind);
        Colors[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range > 0f ? l.Range : 0f);
        Axes[i] = new Vector4(axis, 0f);
        float outer = MathF.Cos(Math.Clamp(l.OuterConeAngle, 0f, 90f) * (MathF.PI / 180f));
        float inner = MathF.Cos(Math.Clamp(l.InnerConeAngle, 0f, 90f) * (MathF.PI / 180f));
        Cones[i] = new Vector2(outer, 1f / MathF.Max(inner - outer, 1e-4f));
    }
}
