using Walkthrough.Core.Mathematics;

namespace Walkthrough.Core.Scenes;

/// <summary>Scene-wide settings from the scene file: fog, lighting, background and physics.</summary>
public sealed class SceneSettings
{
    /// <summary>The scene's fog.</summary>
    public FogSettings Fog { get; set; } = new();
    /// <summary>Light that reaches every surface from every side (from above, when <see cref="AmbientGroundColor"/> is set).</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>
    /// Light that reaches surfaces from below (the ground's bounce): surfaces facing down get this, facing up
    /// <see cref="AmbientColor"/>, and the ones between a blend. Unset, ambient light is the same from every side.
    /// </summary>
    public Color? AmbientGroundColor { get; set; }

    /// <summary>Direction the sun light travels (world, need not be unit length).</summary>
    public Vec3 LightDirection { get; set; } = new(-0.35f, -1f, 0.45f);
    /// <summary>Colour of the sun light.</summary>
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.9f);
    /// <summary>Colour behind everything drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.55f, 0.68f, 0.85f);

    /// <summary>Gravity in m/s².</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Seconds per physics step.</summary>
    public float PhysicsStepTime { get; set; } = 0.02f;

    /// <summary>Whether character movers and simulated bodies that fall out of the world are returned to where they started.</summary>
    public bool ReturnFallen { get; set; } = true;

    /// <summary>Metres below the scene's lowest floor a body may fall before it is returned.</summary>
    public float FallMargin { get; set; } = 10f;

    /// <summary>Whether ray casts and other queries hit trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Names of layers 0 to 31 (empty where unnamed).</summary>
    public string[] LayerNames { get; } = DefaultLayerNames();

    /// <summary>A fresh array of the 32 layer names every scene starts with.</summary>
    public static string[] DefaultLayerNames()
    {
        var names = new string[LayerMask.LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>The layer with this name, or −1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(LayerNames, name) is var i && i >= 0 && name.Length > 0 ? i : -1;
}
