namespace Walkthrough.Desktop.Rendering;

/// <summary>Colour conversion between the world's float colours and Raylib's bytes.</summary>
public static class Colors
{
    /// <summary>The Raylib colour of a world colour (each channel clamped to [0, 1]).</summary>
    public static Raylib_cs.Color ToRaylib(Walkthrough.Core.Mathematics.Color c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
