namespace Walkthrough.Bench;

/// <summary>The desktop renderer on 500 primitives against a bare Raylib loop drawing the same meshes; needs a display (xvfb-run -a on a server).</summary>
public static class RendererBench
{
    public static void FiveHundredObjects()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Figures.Note("renderer: skipped (no display; run under xvfb-run -a)");
            return;
        }
        // Full size (pixel-bound on a software renderer) and a small window, where the per-object cost shows.
        foreach ((int w, int h) in new[] { (1280, 720), (320, 180) })
        {
            RenderBenchmark.Result r = RenderBenchmark.Run(500, w, h);
            string name = $"renderer-{r.Objects}-objects-{w}x{h}";
            Figures.Note($"{name} median: {r.RendererMedian:F1} us");
            Figures.Note($"bare-raylib-{r.Objects}-objects-{w}x{h} median: {r.BareMedian:F1} us");
            Figures.Note($"{name} ratio: {r.Ratio:F3}");
            Figures.Note($"{name} allocated: {r.RendererAllocatedPerFrame:F1} bytes/frame");
        }
    }
}
