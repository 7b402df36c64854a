using System.Text.Json;

namespace Walkthrough.Tests.Desktop;

/// <summary>The shipped scenes in the real program, checked the way a user would look at them.</summary>
public sealed class SceneWindowTests
{
    [WindowTheory]
    // The title below the status line's band, the hint near the bottom.
    [InlineData(135, 185)]
    [InlineData(615, 645)]
    public void Start_Plain_TitleAndHintAreCentred(int top, int bottom)
    {
        string shot = Temp("start.png");
        (int code, string output) = WindowRun.Run("start", "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        (byte[] pixels, int width, _) = PngReader.Read(shot);
        File.Delete(shot);

        (int left, int right) = BrightSpan(pixels, width, top, bottom);

        Assert.True(right > left, "no text in these rows");
        // The middle of the bright span may lie up to 8 pixels either side of the middle of the
        // picture.
        Assert.InRange((left + right) / 2.0, width / 2.0 - 8, width / 2.0 + 8);
    }

    [WindowFact]
    public void Rooms_AimAtEdgeDoorAndHoldE_DoorOpensAndPlayerWalksIntoSecondRoom()
    {
        string script = Temp("rooms.txt"), dump = Temp("rooms.json");
        // The player starts facing the edge door within reach: hold E, then walk on through.
        File.WriteAllText(script, "0.3 hold e\n0.6 release e\n2.5 hold w\n6 release w\n");
        (int code, string output) = WindowRun.Run("rooms", "--frames", "450", "--input-script", script, "--dump", dump);
        Assert.True(code == 0, output);
        string json = File.ReadAllText(dump);
        File.Delete(script);
        File.Delete(dump);

        // Index 2 of a position is z, so passing 6 shows that the player went through, not just
        // that the door moved.
        Assert.True(PositionZ(json, "Player") > 6f, "the player did not pass the door:\n" + json);
    }

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-scene-{Environment.ProcessId}-{name}");

    private static float PositionZ(string json, string path)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path) return o.GetProperty("position")[2].GetSingle();
        // Throwing keeps an absent object from passing as one at position zero.
        throw new InvalidOperationException($"the dump has no {path}");
    }

    /// <summary>The leftmost and rightmost near-white pixel columns between two rows (RGBA pixels).</summary>
    private static (int Left, int Right) BrightSpan(byte[] rgba, int width, int top, int bottom)
    {
        // These starting values make an empty search return right = -1, below left, which the
        // caller's right > left check catches.
        int left = width, right = -1;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < width; x++)
            {
                // Pixels lie row by row, four bytes each: at width 1280, x = 2 in row 1 starts at
                // byte 5128.
                int i = (y * width + x) * 4;
                // The sum can reach 765; 200, 200, 200 gives exactly 600 and is skipped, 201, 200,
                // 200 counts.
                if (rgba[i] + rgba[i + 1] + rgba[i + 2] <= 600) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right);
    }
}
