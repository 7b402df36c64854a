using System.Runtime.InteropServices;

namespace Walkthrough.Platform.Devices;

/// <summary>One camera pixel: four bytes red, green, blue, alpha.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly struct Rgba32 : IEquatable<Rgba32>
{
    /// <summary>A pixel of the given channels (alpha 255 unless given).</summary>
    public Rgba32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Red, 0 to 255.</summary>
    public byte R { get; }
    /// <summary>Green, 0 to 255.</summary>
    public byte G { get; }
    /// <summary>Blue, 0 to 255.</summary>
    public byte B { get; }
    /// <summary>Alpha, 0 (transparent) to 255 (opaque).</summary>
    public byte A { get; }

    /// <summary>Whether all four channels are equal.</summary>
    public bool Equals(Rgba32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Rgba32 other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);

    /// <summary>Whether all four channels are equal.</summary>
    public static bool operator ==(Rgba32 a, Rgba32 b) => a.Equals(b);

    /// <summary>Whether any channel differs.</summary>
    public static bool operator !=(Rgba32 a, Rgba32 b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => $"({R}, {G}, {B}, {A})";
}
