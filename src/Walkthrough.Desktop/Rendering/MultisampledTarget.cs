using Raylib_cs;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// A framebuffer of several samples per pixel (colour and depth) that a view is drawn into and then resolved into
/// a texture or the window; the window library makes no multisampled render textures, so it is built from GL
/// renderbuffers (<see cref="GlCalls"/>). Remade when its size changes. Needs an open window.
/// </summary>
public sealed class MultisampledTarget : IDisposable
{
    private uint framebuffer, color, depth;

    /// <summary>A target of <paramref name="samples"/> samples per pixel (2 or more); nothing is made before its first <see cref="Begin"/>.</summary>
    public MultisampledTarget(int samples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 2);
        Samples = samples;
    }

    /// <summary>Samples per pixel.</summary>
    public int Samples { get; }

    /// <summary>Width in pixels (0 before the first <see cref="Begin"/>).</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>
    /// The samples per pixel to draw the scene with for a setting, the GL renderer's name and the most samples it
    /// allows: auto is 1 (none) on a software renderer, 4 otherwise; a count above the most allowed takes the most
    /// (<paramref name="note"/> says so, as it does when none can be had).
    /// </summary>
    public static int SamplesFor(Antialiasing setting, string renderer, int mostSamples, out string? note)
    {
        note = null;
        int wanted = setting switch
        {
            Antialiasing.Auto => IsSoftware(renderer) ? 1 : 4,
            Antialiasing.Off => 1,
            _ => (int)setting,
        };
        if (wanted <= 1) return 1;
        if (mostSamples < 2)
        {
            note = $"Antialiasing: the GL renderer '{renderer}' draws no multisampled images here; the scene is drawn without antialiasing.";
            return 1;
        }
        if (wanted > mostSamples)
        {
            note = $"Antialiasing: {wanted} samples asked for, the GL renderer '{renderer}' allows at most {mostSamples}; drawing with {mostSamples}.";
            return mostSamples;
        }
        return wanted;
    }

    /// <summary>Whether a GL renderer's name is that of a software renderer (Mesa's llvmpipe, softpipe or swrast, SwiftShader, the GDI or Apple software renderers).</summary>
    public static bool IsSoftware(string renderer)
    {
        string name = renderer.ToLowerInvariant();
        return name.Contains("llvmpipe", StringComparison.Ordinal) || name.Contains("softpipe", StringComparison.Ordinal)
            || name.Contains("swrast", StringComparison.Ordinal) || name.Contains("software", StringComparison.Ordinal)
            || name.Contains("swiftshader", StringComparison.Ordinal) || name.Contains("gdi generic", StringComparison.Ordinal);
    }

    /// <summary>Starts drawing into the target, made (or remade) at <paramref name="width"/> × <paramref name="height"/>; false (nothing begun) when it cannot be made.</summary>
    public bool Begin(int width, int height)
    {
        if (framebuffer == 0 || width != Width || height != Height)
        {
            Release();
            if (!Make(width, height)) return false;
        }
        // The window library's texture mode binds the framebuffer and sets the viewport from the texture's size.
        var target = new RenderTexture2D { Id = framebuffer, Texture = new Texture2D { Width = width, Height = height } };
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends drawing and resolves the samples into framebuffer <paramref name="into"/> (a render texture's id, or 0 for the window), from its column <paramref name="left"/>.</summary>
    public void EndInto(uint into, int left = 0)
    {
        Raylib.EndTextureMode();
        GlCalls.Resolve(framebuffer, into, Width, Height, left);
    }

    private bool Make(int width, int height)
    {
        if (!GlCalls.Available) return false;
        framebuffer = Rlgl.LoadFramebuffer();
        color = GlCalls.MultisampledRenderbuffer(Samples, GlCalls.Rgba8, width, height);
        depth = GlCalls.MultisampledRenderbuffer(Samples, GlCalls.DepthComponent24, width, height);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Width = width;
        Height = height;
        if (Rlgl.FramebufferComplete(framebuffer)) return true;
        Release();
        return false;
    }

    private void Release()
    {
        if (framebuffer == 0) return;
        // The window library frees the framebuffer and its depth attachment; the colour is ours.
        Rlgl.UnloadFramebuffer(framebuffer);
        GlCalls.DeleteRenderbuffer(color);
        framebuffer = color = depth = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
