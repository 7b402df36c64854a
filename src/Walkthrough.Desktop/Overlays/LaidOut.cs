using Raylib_cs;
using Walkthrough.Core;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// Where one piece of text was laid out in a view this frame, in the view's pixels: a scene's label or button
/// (<see cref="Owner"/> its component), a part of the host's status line (<see cref="Owner"/> null, <see cref="Text"/> what it says),
/// or the help's panel (<see cref="Help"/>).
/// </summary>
public readonly record struct LaidOut(Component? Owner, string Text, Rectangle Rect)
{
    /// <summary>Whether this is the help's panel.</summary>
    public bool Help { get; init; }

    /// <summary>Whether two rectangles share any area (touching edges do not).</summary>
    public static bool Overlap(in Rectangle a, in Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
