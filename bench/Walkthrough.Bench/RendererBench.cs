using Walkthrough.Platform.Display;

namespace Walkthrough.Bench;

/// <summary>
/// The desktop renderer on 500 primitives against a bare Raylib loop drawing the same meshes, in one display mode
/// per group (plain, split, the viewer's lenses), each in a process of its own; needs a display (xvfb-run -a on a
/// server).
/// </summary>
public static class RendererBench
{
    /// <summary>The plain view.</summary>
    public static void Plain() => Run(DisplayDevice.None, "plain");

    /// <summary>Split-screen stereo.</summary>
    public static void Split() => Run(DisplayDevice.Split, "split");

    /// <summary>Stereo through the viewer's lenses.</summary>
    public static void Cardboard() => Run(DisplayDevice.Cardboard, "cardboard");

    private static void Run(DisplayDevice device, string mode)
    {
        if (!ProgramDefaults.HasDisplay($"renderer-{mode}")) return;
        // Full size (pixel-bound on a software renderer) and a small window, where the per-object cost shows.
        foreach ((int w, int h) in new[] { (1280, 720), (320, 180) })
        {
            RenderBenchmark.Result r = RenderBenchmark.Run(500, w, h, device: device);
            string name = $"renderer-{r.Objects}-objects-{mode}-{w}x{h}";
            if (w == 1280) Figures.Note($"renderer-{mode}: {r.Samples} sample(s) per pixel");
            Figures.Print(name + " median", r.RendererMedian, "us", "F1", r.RendererSpread);
            Figures.Print($"bare-raylib-{r.Objects}-objects-{mode}-{w}x{h} median", r.BareMedian, "us", "F1", r.BareSpread);
            Figures.Print(name + " ratio", r.Ratio, "x", "F3");
            Figures.Print(name + " allocated", r.RendererAllocatedPerFrame, "bytes/frame", "F1");
        }
    }
}
