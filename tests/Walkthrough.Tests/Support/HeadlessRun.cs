using System.Globalization;
using System.Text.Json;
using Walkthrough.Desktop;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Tests.Support;

/// <summary>
/// The program run headless in this process, the way a bug report is replayed: a scene, an input script (the README's
/// format), frames of 1/60 s for a given time, the program's own settings otherwise (the simulated phone), the
/// connectivity check offline; then what the dump written at the end says about the objects.
/// </summary>
public sealed class HeadlessRun
{
    private const float FrameTime = 1f / 60f;
    private readonly Dictionary<string, (bool ActiveSelf, Vec3 Position)> objects = new(StringComparer.Ordinal);

    private HeadlessRun(string scene) => Scene = scene;

    /// <summary>The scene the run ended in.</summary>
    public string Scene { get; }

    /// <summary>Plays <paramref name="script"/> in <paramref name="scene"/> for <paramref name="seconds"/> of game time, on a simulated phone with or without a gyroscope.</summary>
    public static HeadlessRun Play(string scene, string script, float seconds, bool gyroscope = true)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"walkthrough-run-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string scriptFile = Path.Combine(folder, "script.txt"), dump = Path.Combine(folder, "dump.json");
            File.WriteAllText(scriptFile, script);
            HostSettings settings = SettingsFile.Read(Program.SettingsPath, out string? problem) ?? throw new InvalidOperationException(problem);
            settings.Scene = scene;
            settings.Headless = true;
            settings.Gyroscope = gyroscope;
            settings.Frames = (int)MathF.Round(seconds / FrameTime);
            settings.FrameTime = FrameTime;
            settings.InputScript = scriptFile;
            settings.Dump = dump;
            settings.CheckAddress = "";
            var error = new StringWriter();
            int code = new DesktopHost(settings, error).Run();
            Assert.True(code == ExitCodes.Done, $"{scene}: the program ended with exit code {code}:\n{error}");
            return Read(File.ReadAllText(dump));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The world position of the object at <paramref name="path"/> at the end.</summary>
    public Vec3 Position(string path) => Object(path).Position;

    /// <summary>Whether the object at <paramref name="path"/> was active itself at the end.</summary>
    public bool ActiveSelf(string path) => Object(path).ActiveSelf;

    private (bool ActiveSelf, Vec3 Position) Object(string path) =>
        objects.TryGetValue(path, out var o) ? o : throw new ArgumentException($"the dump of '{Scene}' has no object '{path}'", nameof(path));

    private static HeadlessRun Read(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        var run = new HeadlessRun(root.GetProperty("scene").GetString()!);
        foreach (JsonElement o in root.GetProperty("objects").EnumerateArray())
        {
            JsonElement p = o.GetProperty("position");
            var position = new Vec3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
            run.objects[o.GetProperty("path").GetString()!] = (o.GetProperty("activeSelf").GetBoolean(), position);
        }
        return run;
    }

    /// <summary>A number as the input script takes it.</summary>
    public static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
