using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Ui;

/// <summary>
/// A line of text the host draws: on the screen at <see cref="ScreenPosition"/>, or in the world at its object,
/// facing the viewer. Only labels that are enabled on active objects are drawn.
/// </summary>
public sealed class TextLabel : Component
{
    private string text = "";
    private string caption = "";

    /// <summary>The text shown; setting null shows nothing (it reads back as "").</summary>
    [AllowNull]
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>True: drawn on the screen at <see cref="ScreenPosition"/>; false: drawn in the world at the object's position.</summary>
    public bool ScreenSpace { get; set; }

    /// <summary>Top-left corner of a screen label in viewport units: (0, 0) is the top-left of the view, (1, 1) the bottom-right.</summary>
    public Vector2 ScreenPosition { get; set; } = new(0.02f, 0.02f);

    /// <summary>True: <see cref="ScreenPosition"/> is the middle of the top of the line, so the text stays centred on any view (one eye's image included).</summary>
    public bool Centered { get; set; }

    /// <summary>Text height: pixels on a 720-pixel-high view for a screen label (scaled with the view); hundredths of a metre for a world label.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>What a screen label shows, drawn as a line above its text while the text is not empty (a readout's name); "" for none.</summary>
    [AllowNull]
    public string Caption
    {
        get => caption;
        set => caption = value ?? "";
    }

    /// <summary>A box drawn behind a screen label, so it reads over any scenery; fully transparent (the default) draws none.</summary>
    public Color Background { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Whether a label reference names a label that still exists (set, and neither it nor its object destroyed).</summary>
    public static bool Exists(TextLabel? label) => label != null && !label.IsDestroyed && !label.SceneObject.IsDestroyed;

    /// <inheritdoc/>
    protected override void OnEnabled() => Runtime.Ui.Register(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => Runtime.Ui.Unregister(this);
}
