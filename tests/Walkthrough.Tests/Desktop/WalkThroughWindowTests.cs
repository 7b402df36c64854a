/*
 * Plays timed input into the house and garden scenes with the simulated phone as tracking, then
 * reads how far things moved from the JSON dump. The house test runs once per display mode and
 * also checks the screenshot. The garden test looks only at the tour object. The temporary files
 * are read and deleted before the positions are checked, so failure messages carry the dump text
 * itself.
 */
using System.Text.Json;

namespace Walkthrough.Tests.Desktop;

/// <summary>The two walk-throughs in the real program under a virtual display, in every display mode.</summary>
public sealed class WalkThroughWindowTests
{
    [WindowTheory]
    [InlineData("plain")]
    [InlineData("split")]
    [InlineData("cardboard")]
    public void House_WalkingInPlaceOnTheSimulatedPhone_DrawsTheHouseAndWalksIntoTheHall(string display)
    {
        // The display mode in the names keeps the three rows' files apart.
        string script = Temp($"house-{display}.txt"), dump = Temp($"house-{display}.json"), shot = Temp($"house-{display}.png");
        // At 60 frames a second the 240 frames last 4 s, so the player walks for about 3.5 s,
        // until the run ends.
        File.WriteAllText(script, "0.5 walk on\n4 walk off\n");
        (int code, string output) = WindowRun.Run("house", "--display", display, "--tracking", "phone", "--frames", "240",
            "--input-script", script, "--dump", dump, "--screenshot", shot);
        Assert.True(code == 0, output);
        string json = File.ReadAllText(dump);
        (byte[] pixels, _, _) = PngReader.Read(shot);
        File.Delete(script);
        File.Delete(dump);
        File.Delete(shot);

        // A blank or single-colour picture has almost no spread of grey, so this catches a run
        // that exits with 0 but draws nothing.
        Assert.True(ImageMeasures.GreySpread(pixels) > 20, "the picture is nearly one colour");
        Assert.True(Position(json, "Player")[2] > 2.5f, "walking in place did not carry the player along the hall:\n" + json);
    }

    [WindowFact]
    public void Garden_Key7_TheTourCarriesTheViewAlongThePath()
    {
        string script = Temp("garden.txt"), dump = Temp("garden.json");
        File.WriteAllText(script, "0.5 tap 7\n");
        (int code, string output) = WindowRun.Run("garden", "--tracking", "phone", "--frames", "240", "--input-script", script, "--dump", dump);
        Assert.True(code == 0, output);
        string json = File.ReadAllText(dump);
        File.Delete(script);
        File.Delete(dump);

        // Index 2 is z; the tour has to get beyond -13 in the time left after the key at 0.5 s.
        Assert.True(Position(json, "Tour")[2] > -13f, "the tour did not move along the entrance path:\n" + json);
    }

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-walk-{Environment.ProcessId}-{name}");

    /// <summary>
    /// Returns the numbers of the first object whose whole path matches, and throws when there is
    /// none. The array is built before the document is disposed, so the caller can keep it.
    /// </summary>
    private static float[] Position(string json, string path)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path)
                return o.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        throw new InvalidOperationException($"the dump has no {path}");
    }
}
