using System.Text.Json;
using Walkthrough.Tests.Models;
using static Walkthrough.Tests.Opening.BuildingModels;

namespace Walkthrough.Tests.Desktop;

/// <summary><c>open FILE</c> without --up or --scale: the model's file and its own proportions decide them, and one line says what was assumed.</summary>
public sealed class OpenPlacementTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>Opens the file with the program, headless for 30 frames; its output and the player's feet after them.</summary>
    private (string Output, Vec3 Feet) Open(string path, params string[] more)
    {
        string dump = Path.Combine(files.Folder, "dump.json");
        (int code, string text) = WindowRun.RunWithoutDisplay(["open", path, "--headless", "--frames", "30", "--dump", dump, .. more]);
        Assert.True(code == 0, text);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != "WalkInPlace/Player") continue;
            JsonElement p = o.GetProperty("position");
            return (text, new Vec3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()) - new Vec3(0f, 0.1f, 0f));
        }
        throw new InvalidOperationException("no player in the dump:\n" + text);
    }

    /// <summary>The one line about what was assumed.</summary>
    private static string Assumed(string output) => Assert.Single(output.Split('\n'), l => l.Contains("is taken as", StringComparison.Ordinal));

    [Theory]
    [InlineData("flat.obj", false, 1f, "y up", "scale 1,")]
    [InlineData("flat-z.obj", true, 1f, "z up", "scale 1,")]
    [InlineData("flat-cm.obj", false, 100f, "centimetres", "scale 0.01,")]
    [InlineData("flat-z-cm.obj", true, 100f, "z up", "scale 0.01,")]
    [InlineData("flat.gltf", false, 1f, "as glTF is", "scale 1,")]
    [InlineData("flat-z.gltf", true, 1f, "z up", "scale 1,")]
    [InlineData("flat-cm.gltf", false, 100f, "centimetres", "scale 0.01,")]
    public void Open_AFlatInEitherUpAxisAndUnit_StandsOnItsFloorAndSaysWhatItAssumed(string name, bool zUp, float unitsPerMetre, string said, string scale)
    {
        List<Box> flat = Scaled(TwoRoomFlat(), unitsPerMetre);
        string text = name.EndsWith(".obj", StringComparison.Ordinal) ? Obj(flat, zUp) : Gltf(flat, zUp);
        (string output, Vec3 feet) = Open(files.Write(name, text));
        string line = Assumed(output);
        Assert.Contains(said, line);
        Assert.Contains(scale, line);
        Assert.Contains("--up", line);
        Assert.DoesNotContain("try --scale", output);
        // On the floor inside the flat, 8 x 4 m around the origin.
        Assert.InRange(feet.Y, -0.1f, 0.15f);
        Assert.True(MathF.Abs(feet.X) < 8f && MathF.Abs(feet.Z) < 4f, feet.ToString());
    }

    [Fact]
    public void Open_UpAxisGivenInTheSettings_CountsAsGiven()
    {
        string path = files.Write("flat.obj", Obj(TwoRoomFlat()));
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__ModelUp"] = "z" };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", path, "--headless", "--frames", "2");
        Assert.True(code == 0, output);
        Assert.Contains("z up", Assumed(output));
    }

    [Theory]
    [InlineData("# Exported by a CAD tool\n# Units: millimeters\n", 1000f, "millimetres (its units comment says so)")]
    [InlineData("# Blender 4.1\n# www.blender.org\n", 1f, "y up (as Blender says)")]
    public void Open_AnObjWhoseHeaderSays_TakesItsWord(string header, float unitsPerMetre, string said)
    {
        (string output, Vec3 feet) = Open(files.Write("flat.obj", header + Obj(Scaled(TwoRoomFlat(), unitsPerMetre))));
        Assert.Contains(said, Assumed(output));
        Assert.InRange(feet.Y, -0.1f, 0.15f);
    }

    [Fact]
    public void Open_StatedUpAndScale_AreUsedAndNothingIsAssumed()
    {
        (string output, Vec3 feet) = Open(files.Write("flat.obj", Obj(Scaled(TwoRoomFlat(), 100f), zUp: true)), "--up", "z", "--scale", "0.01");
        Assert.DoesNotContain("is taken as", output);
        Assert.InRange(feet.Y, -0.1f, 0.15f);
    }

    [Fact]
    public void Open_ACityAtItsTrueScale_IsNotShrunkNorToldToBe()
    {
        (string output, Vec3 feet) = Open(files.Write("city.gltf", Gltf(City())));
        Assert.Contains("scale 1,", Assumed(output));
        Assert.DoesNotContain("--scale 0", output);
        Assert.DoesNotContain("not in metres", output);
        // On the ground or a roof, at the city's own size.
        Assert.InRange(feet.Y, -0.1f, 121f);
    }
}
