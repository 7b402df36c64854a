namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// How finely a sphere or capsule is cut into triangles, by the size it is seen at: level 0 (16 rings of 24 segments)
/// up close, coarser levels where the outline of the coarser mesh stays within <see cref="MaxOutlineShiftPixels"/> of
/// level 0's on screen, so the picture does not change. Lighting is worked out per pixel from interpolated normals,
/// so only the outline shows the cut.
/// </summary>
public static class RoundDetail
{
    /// <summary>How far, in pixels, a coarser level's outline may lie from level 0's.</summary>
    public const float MaxOutlineShiftPixels = 0.5f;

    /// <summary>Rings (top to bottom) and segments (around) of each level, finest first.</summary>
    public static readonly (int Rings, int Segments)[] Levels = [(16, 24), (12, 24), (8, 16), (6, 12), (4, 8)];

    // The largest outline shift from level 0 of each level as a fraction of the radius: a polygon of step a lies up to
    // 1 - cos(a / 2) inside its circle, so two of them differ by at most the difference of that, along rings or segments.
    private static readonly float[] shift = ShiftPerRadius();

    /// <summary>The number of levels.</summary>
    public static int Count => Levels.Length;

    /// <summary>
    /// The coarsest level for a round shape whose radius is seen <paramref name="radiusPixels"/> pixels long, or 0 for
    /// one that is not known (not finite or not positive, as when the eye is inside it).
    /// </summary>
    public static int For(float radiusPixels)
    {
        if (!(radiusPixels > 0f) || float.IsInfinity(radiusPixels)) return 0;
        for (int level = Levels.Length - 1; level > 0; level--)
            if (shift[level] * radiusPixels <= MaxOutlineShiftPixels) return level;
        return 0;
    }

    /// <summary>
    /// Pixels per metre of radius per metre of distance: the view's height in pixels over the height it spans one metre
    /// away (2 tan(fov / 2)); a radius r at distance d is seen r / d times this long.
    /// </summary>
    public static float PixelScale(float fieldOfViewDegrees, int heightPixels) =>
        heightPixels / (2f * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f));

    private static float[] ShiftPerRadius()
    {
        var result = new float[Levels.Length];
        (int rings0, int segments0) = Levels[0];
        for (int i = 0; i < Levels.Length; i++)
        {
            (int rings, int segments) = Levels[i];
            float alongRings = MathF.Cos(MathF.PI / (2 * rings0)) - MathF.Cos(MathF.PI / (2 * rings));
            float around = MathF.Cos(MathF.PI / segments0) - MathF.Cos(MathF.PI / segments);
            result[i] = MathF.Max(alongRings, around);
        }
        return result;
    }
}
