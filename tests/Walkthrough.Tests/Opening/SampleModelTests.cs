/*
 * Checks the shipped sample buildings by running the desktop program's open command on them
 * without a window and searching the JSON it dumps for expected names. The textured house is also
 * generated afresh and compared with the committed copy, so a change to the generator fails here
 * until the sample is written again. The tests share the temporary folder, which holds the dumps
 * and the decoded images.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Walkthrough.Desktop;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Opening;

/// <summary>The building model shipped under samples/ for trying the open command, as the README shows it.</summary>
public sealed class SampleModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder and
    /// the fixed name dump.json can't clash.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("walkthrough-sample-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Open_SampleFlat_RunsWithWaypointsAndADoor()
    {
        string sample = Samples.Flat;
        string dump = Path.Combine(folder, "dump.json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["open", sample, "--headless", "--frames", "30", "--dump", dump], output, error);
        Assert.True(code == 0, output + "\n" + error);
        // Parsing first makes a dump that isn't valid JSON fail here; the raw text is then
        // searched as a plain string.
        string text = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetRawText();
        Assert.Contains("\"Door1\"", text);
        Assert.Contains("Waypoint 1", text);
    }

    /// <summary>The committed textured sample, written by <see cref="TexturedHouse"/>.</summary>
    private static string TexturedSample => Samples.TexturedHouse;

    [Fact]
    public void TexturedHouse_Sample_IsWhatItsGeneratorWrites()
    {
        string made = TexturedHouse.Gltf();
        // Set WALKTHROUGH_WRITE_SAMPLES=1 to write the sample again after changing the generator.
        if (Environment.GetEnvironmentVariable("WALKTHROUGH_WRITE_SAMPLES") == "1") File.WriteAllText(TexturedSample, made);
        // The images are compared by their pixels, as another compressor may pack the same pixels differently.
        Assert.Equal(WithoutImages(made, out List<byte[]> madeImages), WithoutImages(File.ReadAllText(TexturedSample), out List<byte[]> committedImages));
        Assert.Equal(madeImages.Count, committedImages.Count);
        for (int i = 0; i < madeImages.Count; i++) Assert.Equal(madeImages[i], committedImages[i]);
    }

    /// <summary>The glTF text with its images taken out, and their pixels.</summary>
    private string WithoutImages(string gltf, out List<byte[]> pixels)
    {
        JsonObject root = JsonNode.Parse(gltf)!.AsObject();
        pixels = new List<byte[]>();
        foreach (JsonNode? image in root["images"]!.AsArray())
        {
            string uri = image!["uri"]!.GetValue<string>();
            string png = Path.Combine(folder, $"image-{pixels.Count}.png");
            // The base64 data starts after the first comma of the data URI.
            File.WriteAllBytes(png, Convert.FromBase64String(uri[(uri.IndexOf(',', StringComparison.Ordinal) + 1)..]));
            pixels.Add(Walkthrough.Tests.Desktop.PngReader.Read(png).Pixels);
            // Emptied only once the pixels are kept, so the returned text compares everything
            // except the packed image bytes.
            image["uri"] = "";
        }
        return root.ToJsonString();
    }

    [Fact]
    public void Open_TexturedHouse_LightsItsLampsAndOffersItsViewpoints()
    {
        string dump = Path.Combine(folder, "dump.json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["open", TexturedSample, "--headless", "--frames", "10", "--dump", dump], output, error);
        Assert.True(code == 0, output + "\n" + error);
        Assert.DoesNotContain("warning", output.ToString().Replace("no sound device", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
        string text = File.ReadAllText(dump);
        Assert.Contains("\"Lamp\"", text);
        Assert.Contains("\"Kitchen lamp\"", text);
        Assert.Contains("\"Viewpoints\"", text);
        Assert.Contains("\"Door\"", text);
    }
}
