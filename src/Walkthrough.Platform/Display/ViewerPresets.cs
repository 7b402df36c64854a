namespace Walkthrough.Platform.Display;

/// <summary>The lens profiles offered by name: published phone-viewer profiles and a desktop headset's values.</summary>
public static class ViewerPresets
{
    /// <summary>The presets' names, as the command line and scenes write them, in the order help lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["2014", "2015", "headset"];

    private static readonly ViewerPreset[] values = [ViewerPreset.Phone2014, ViewerPreset.Phone2015, ViewerPreset.Headset];

    /// <summary>The presets in the order of <see cref="Names"/>.</summary>
    public static IReadOnlyList<ViewerPreset> Values => values;

    /// <summary>The preset a name stands for; false for a name that is none of them (letter case counts).</summary>
    public static bool TryParse(string? name, out ViewerPreset preset)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (!string.Equals(Names[i], name, StringComparison.Ordinal)) continue;
            preset = values[i];
            return true;
        }
        preset = default;
        return false;
    }

    /// <summary>The name of a preset.</summary>
    public static string NameOf(ViewerPreset preset)
    {
        int i = Array.IndexOf(values, preset);
        return i >= 0 ? Names[i] : throw new ArgumentOutOfRangeException(nameof(preset), preset, "Not a viewer preset.");
    }

    /// <summary>The lenses of a preset, on the default phone screen with the default eye separation.</summary>
    public static ViewerProfile Lenses(ViewerPreset preset) => preset switch
    {
        ViewerPreset.Phone2014 => new ViewerProfile { LensSeparation = 0.060f, LensToScreen = 0.042f, HalfFieldOfView = 40f, Distortion = [1f, 0.441f, 0.156f, 0f] },
        ViewerPreset.Phone2015 => new ViewerProfile { LensSeparation = 0.064f, LensToScreen = 0.039f, HalfFieldOfView = 60f, Distortion = [1f, 0.34f, 0.55f, 0f] },
        ViewerPreset.Headset => new ViewerProfile { LensSeparation = 0.064f, LensToScreen = 0.042f, HalfFieldOfView = 45f, Distortion = [1f, 0.22f, 0.24f, 0f] },
        _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, "Not a viewer preset."),
    };
}
