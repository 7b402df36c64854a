using System.Diagnostics;
using System.Text;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Bench;

/// <summary>
/// Models of coincident geometry opened as <c>open FILE</c> opens them, headless, to a first frame: N nodes drawing one
/// 10 × 3 × 10 m box in one place (N = 1,000 and 4,000), the same copies moved by rounding (each turned by whole turns),
/// and one OBJ face written 100,000 times. Near-linear opening shows as times that hardly grow with N.
/// </summary>
public static class OpenStackedBench
{
    /// <summary>Opens each model and prints its time to the first frame.</summary>
    public static void Run()
    {
        ProgramDefaults.SilenceConsole();
        string folder = Path.Combine(Path.GetTempPath(), "walkthrough-bench-stacked-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            // A first, small open warms the code paths up, so that the first figure is not the compiler's.
            Open(folder, null, "warm.gltf", Stacked(10, turned: true));
            foreach (int n in new[] { 1000, 4000 })
            {
                Open(folder, $"open-stacked-{n}", "stacked.gltf", Stacked(n, turned: false));
                Open(folder, $"open-stacked-turned-{n}", "turned.gltf", Stacked(n, turned: true));
            }
            var obj = new StringBuilder("v 0 0 0\nv 10 0 0\nv 10 0 -10\n");
            for (int i = 0; i < 100_000; i++) obj.Append("f 1 2 3\n");
            Open(folder, "open-repeated-face-100k", "repeated.obj", obj.ToString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void Open(string folder, string? name, string file, string text)
    {
        string path = Path.Combine(folder, file);
        File.WriteAllText(path, text);
        Runtime runtime = ProgramDefaults.Load("menu");
        var settings = new HostSettings { OpenModel = path };
        long t0 = Stopwatch.GetTimestamp();
        if (ModelOpening.Open(runtime, settings, AssetStore.Locate("scenes"), TextWriter.Null) is { } failed) throw new InvalidOperationException($"{file} did not open (exit {failed})");
        if (!runtime.LoadSceneNow(settings.Scene)) throw new InvalidOperationException($"{file} did not load");
        runtime.Step(1f / 60f);
        if (name != null) Figures.Print(name + " open-to-first-frame", FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0) / 1000, "ms", "F1");
        runtime.Dispose();
    }

    /// <summary>glTF text of <paramref name="n"/> root nodes drawing one box (an embedded buffer) scaled to 10 × 3 × 10 m in one place; turned by whole turns when asked.</summary>
    private static string Stacked(int n, bool turned)
    {
        float[] corners = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0, 0, 0, 1, 1, 0, 1, 1, 1, 1, 0, 1, 1];
        int[] indices = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        var bytes = new List<byte>();
        foreach (float f in corners) bytes.AddRange(BitConverter.GetBytes(f));
        foreach (int i in indices) bytes.AddRange(BitConverter.GetBytes((uint)i));
        var nodes = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            double half = Math.PI * i;
            string rotation = turned ? FormattableString.Invariant($",\"rotation\":[0,{Math.Sin(half):R},0,{Math.Cos(half):R}]") : "";
            nodes.Append(i > 0 ? "," : "").Append("{\"mesh\":0,\"scale\":[10,3,10]").Append(rotation).Append('}');
        }
        string scene = string.Join(",", Enumerable.Range(0, n));
        return $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[{{scene}}]}],"nodes":[{{nodes}}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "buffers":[{"byteLength":{{bytes.Count}},"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(bytes.ToArray())}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":96},{"buffer":0,"byteOffset":96,"byteLength":144}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":8,"type":"VEC3","min":[0,0,0],"max":[1,1,1]},{"bufferView":1,"componentType":5125,"count":36,"type":"SCALAR"}]}
            """;
    }
}
