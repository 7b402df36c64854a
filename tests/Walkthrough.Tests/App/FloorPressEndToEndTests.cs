using System.Globalization;
using System.Text.Json;
using Walkthrough.Desktop;
using Walkthrough.Tests.Opening;
using static Walkthrough.Tests.Opening.BuildingModels;

namespace Walkthrough.Tests.App;

/// <summary>
/// Floor presses the way a person makes them: the program itself, headless, turning the simulated phone and pressing
/// the selection button from an input script, in a model opened with <c>open</c> (written here as an OBJ file) and
/// in the shipped scenes; where the player ends up is read from the program's dump.
/// </summary>
public sealed class FloorPressEndToEndTests : IDisposable
{
    private const float FrameTime = 1f / 60f;

    /// <summary>The selection button of the scripts.</summary>
    private const string Press = "tap left ctrl";

    private readonly string folder = Directory.CreateTempSubdirectory("walkthrough-press-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The test building of two storeys (a stair of sixteen 0.2 m steps up +x from x −2 at z −4…−2, the upper floor at
    /// 3.2 m), the player put by a "Spawn" node at the foot of the stair: a press on a tread ahead, or on the underside
    /// of the upper floor overhead, walks the player there, up the stair. Before, the walk stopped on the first step,
    /// and a press on the floor above went nowhere. (More presses, from beside the stair and on a riser above the eye,
    /// are in <see cref="ModelWalkthroughTests"/>.)
    /// </summary>
    [Theory]
    [InlineData(-0.35f, 1.2f, -3f, -0.35f, 1.2f, -3f)]   // the sixth tread, ahead
    [InlineData(-4.5f, 3f, -3.3f, -4.5f, 3.2f, -3.3f)]   // the upper floor, from under it
    public void Open_TwoStoreys_PressFromTheFootOfTheStair_WalksThereUpTheStair(float lookX, float lookY, float lookZ, float x, float y, float z)
    {
        string model = Path.Combine(folder, "building.obj");
        File.WriteAllText(model, Obj(TwoStoreyHouse(), markers: [("Spawn", new Vec3(-3.2f, 0.5f, -3f))]));
        var start = Pose(Play(["open", model], "", frames: 2), "WalkInPlace/Player");
        Vec3 eye = start.Position + new Vec3(0f, 1.6f, 0f);

        // Look at the spot and press; then look up at the roof, so that no waypoint is gazed at on the way.
        string script = Aim(eye, new Vec3(lookX, lookY, lookZ), start.Yaw, at: 0.5f) + $"1.5 {Press}\n"
            + $"1.6 phone 0 -60 0\n";
        JsonElement end = Play(["open", model], script, frames: 1500);

        Vec3 feet = Pose(end, "WalkInPlace/Player").Position - new Vec3(0f, 0.1f, 0f);
        Assert.True(MathF.Abs(feet.Y - y) < 0.1f && Horizontal(feet, new Vec3(x, y, z)) < 0.35f,
            $"pressed at ({lookX}, {lookY}, {lookZ}) from the foot of the stair: the player stands at {feet}, not at ({x}, {y}, {z})");
    }

    /// <summary>
    /// In "house", the player walks to the end of the hall by a press, opens the bedroom (west) or the study (east)
    /// door with E, looks through the doorway at the room's floor and presses: the player walks through the doorway
    /// into the room. Before, the walkable surface was baked once with the doors closed, and the press stopped short
    /// of the doorway (at about x ∓1.15).
    /// </summary>
    [Theory]
    [InlineData(-1f)] // the bedroom door, hinged at the panel's edge by its own pivot
    [InlineData(1f)]  // the study door, swinging about its own origin
    public void House_PressThroughADoorOpenedWithE_WalksIntoTheRoom(float side)
    {
        float heading = side * 90f;
        // Down the hall (looking at the floor 9.45 m ahead, then down, so that no marker is dwelt on), at the door, E,
        // then through the doorway at the room's floor, 4 m from the hall's middle.
        string script = "0.5 phone 0 10.2 0\n"
            + $"1.5 {Press}\n"
            + "1.6 phone 0 70 0\n"
            + string.Create(CultureInfo.InvariantCulture, $"8 phone {heading} 5 0\n8.8 tap e\n12.5 phone {heading} 22.8 0\n13.5 {Press}\n13.6 phone {heading} 70 0\n");
        JsonElement end = Play(["house"], script, frames: 1200);

        Vec3 feet = Pose(end, "Player").Position - new Vec3(0f, 0.1f, 0f);
        Assert.True(side * feet.X > 3.5f && MathF.Abs(feet.Z - 10.5f) < 0.4f, $"the player stands at {feet}, not in the room beyond the door at x {side * 1.5f}");
    }

    /// <summary>
    /// A room opened with <c>open</c> whose south doorway holds a node named "Door": the player, put by a "Spawn" node
    /// inside before the doorway, opens the door with E and presses on the ground just outside, seen through the
    /// doorway, and walks out. (That the closed door blocks the way out is in <see cref="ModelWalkthroughTests"/>.)
    /// </summary>
    [Fact]
    public void Open_RoomWithADoor_PressThroughTheDoorOpenedWithE_WalksOut()
    {
        string model = Path.Combine(folder, "room.obj");
        File.WriteAllText(model, Obj(RoomWithCeiling(), markers: [("Spawn", new Vec3(0.3f, 0.5f, -2.2f))]));
        var start = Pose(Play(["open", model], "", frames: 2), "WalkInPlace/Player");
        Vec3 eye = start.Position + new Vec3(0f, 1.6f, 0f);
        string script = Aim(eye, new Vec3(0f, 1.2f, -3.9f), start.Yaw, at: 0.5f) + "1.5 tap e\n"
            + Aim(eye, new Vec3(0f, -0.2f, -4.4f), start.Yaw, at: 5f) + $"6 {Press}\n6.1 phone 0 -60 0\n";
        JsonElement end = Play(["open", model], script, frames: 900);

        Vec3 feet = Pose(end, "WalkInPlace/Player").Position - new Vec3(0f, 0.1f, 0f);
        Assert.True(feet.Z < -4.2f && MathF.Abs(feet.X) < 0.5f, $"the player stands at {feet}, not outside the door at z −3.9");
    }

    /// <summary>A phone pose that looks from <paramref name="eye"/> at <paramref name="target"/>, for a rig that started facing <paramref name="startYaw"/>.</summary>
    private static string Aim(Vec3 eye, Vec3 target, float startYaw, float at)
    {
        Vec3 d = target - eye;
        float heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - startYaw;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return string.Create(CultureInfo.InvariantCulture, $"{at} phone {heading:F3} {pitch:F3} 0\n");
    }

    private static float Horizontal(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Runs the program headless for <paramref name="frames"/> frames with the script; returns its dump.</summary>
    private JsonElement Play(string[] args, string script, int frames)
    {
        string scriptFile = Path.Combine(folder, "script.txt"), dump = Path.Combine(folder, "dump.json");
        File.WriteAllText(scriptFile, script);
        var output = new StringWriter();
        var error = new StringWriter();
        string[] all = [.. args, "--headless", "--gyroscope", "on", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--frame-time", FrameTime.ToString("R", CultureInfo.InvariantCulture), "--input-script", scriptFile, "--dump", dump];
        int code = Program.Run(all, output, error);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.Clone();
    }

    /// <summary>The world position and heading (degrees about the vertical) of the object at <paramref name="path"/> in a dump.</summary>
    private static (Vec3 Position, float Yaw) Pose(JsonElement dump, string path)
    {
        foreach (JsonElement o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != path) continue;
            JsonElement p = o.GetProperty("position"), r = o.GetProperty("rotation");
            return (new Vec3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()), r[1].GetSingle());
        }
        throw new InvalidOperationException($"no object '{path}' in the dump");
    }
}
