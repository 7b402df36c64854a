using System.Numerics;
using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// The comfort vignette: while the view glides or walks (its camera moves faster than <see cref="MovingSpeed"/>), the
/// edges of each view darken towards its centre, narrowing what is seen in motion, and open again when it stops.
/// <see cref="Strength"/> (a setting, 0 off) sets how far it narrows; it fades in and out over a quarter of a second.
/// </summary>
public sealed class ComfortVignette
{
    /// <summary>Metres per second above which the view counts as moving.</summary>
    public const float MovingSpeed = 0.3f;

    /// <summary>Metres in one frame beyond which a move is a jump to a new place (a scene change), not motion.</summary>
    private const float JumpMetres = 5f;

    /// <summary>Share of the view's half diagonal that full strength closes.</summary>
    private const float Narrowing = 0.6f;

    /// <summary>Seconds to fade fully in or out.</summary>
    private const float FadeSeconds = 0.25f;

    private const int Bands = 16;
    private Vector3 last;
    private bool haveLast;

    /// <param name="strength">How far the vignette narrows the view, 0 (off) to 1.</param>
    public ComfortVignette(float strength)
    {
        if (!(strength >= 0f && strength <= 1f)) throw new ArgumentOutOfRangeException(nameof(strength), strength, "The vignette's strength is 0 to 1.");
        Strength = strength;
    }

    /// <summary>How far the vignette narrows the view at full, 0 (off) to 1.</summary>
    public float Strength { get; }

    /// <summary>How far it is faded in now, 0 to 1.</summary>
    public float Amount { get; private set; }

    /// <summary>Takes the view's position this frame and the frame's game time, seconds; fades in while it moves.</summary>
    public void Update(Vector3 viewPosition, float frameTime)
    {
        if (Strength == 0f || !(frameTime > 0f))
        {
            last = viewPosition;
            haveLast = Strength > 0f;
            return;
        }
        float moved = haveLast ? Vector3.Distance(viewPosition, last) : 0f;
        last = viewPosition;
        haveLast = true;
        bool moving = moved <= JumpMetres && moved / frameTime > MovingSpeed;
        float step = frameTime / FadeSeconds;
        Amount = Math.Clamp(Amount + (moving ? step : -step), 0f, 1f);
    }

    /// <summary>Draws the vignette into a view of <paramref name="width"/> × <paramref name="height"/> pixels around its centre.</summary>
    public void Draw(int width, int height)
    {
        float k = Strength * Amount;
        if (k <= 0f) return;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float halfDiagonal = centre.Length();
        float open = halfDiagonal * (1f - Narrowing * k);
        float soft = height * 0.2f;
        // Soft bands from clear to dark, then dark to the corners.
        for (int i = 0; i < Bands; i++)
        {
            float inner = open + soft * i / Bands, outer = open + soft * (i + 1) / Bands;
            var alpha = (byte)(255f * (i + 1) / Bands);
            Raylib.DrawRing(centre, inner, outer, 0f, 360f, 72, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, alpha));
        }
        if (open + soft < halfDiagonal)
            Raylib.DrawRing(centre, open + soft, halfDiagonal + 1f, 0f, 360f, 72, Raylib_cs.Color.Black);
    }
}
