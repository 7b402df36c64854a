/*
 * Damages a small input script in one of nine ways, over and over from a fixed seed, and judges
 * each outcome. Mutate makes the text and InputScript.Parse reads it; Played then applies an
 * accepted script to probes and looks for values out of range, while a refusal has its message
 * checked. Some accepted texts are set aside and, after that loop, run through the whole program
 * from files, with NotFinite reading the dumped poses. Problems collect in one list asserted at
 * the end, so one run can report several.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Input;
using Walkthrough.Platform.Input;
using Xunit.Abstractions;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Seeded damage to an input script: each copy is read whole, with every value within the range its action takes (and
/// some of them played by the real program, headless, ending with every pose a number), or refused with one line naming
/// the file and the line. Never another exception.
/// </summary>
public sealed class InputScriptFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Fixed, so a mutation number in a failure message leads back to the same text on the next
    /// run.
    /// </summary>
    private const int Seed = 16_022;
    private const int Mutations = 1_500;
    private const int PlayedCount = 12;
    /// <summary>
    /// The unique name keeps runs at the same time apart; Dispose deletes the folder with the
    /// scripts and dumps in it.
    /// </summary>
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "walkthrough-scriptfuzz-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly string[] baseLines =
    [
        "# every action once", "0.1 hold w", "0.2 release w", "0.3 tap f1", "0.4 mouse 10 -5", "0.5 mouse-position 300 200",
        "0.6 scroll 2", "0.7 axis 1 0.5", "0.8 gamepad on", "0.9 phone 20 10 -5", "1.0 walk on", "1.2 walk off",
        "1.3 gyroscope off", "1.4 hold left ctrl",
    ];

    /// <summary>
    /// Mixes numbers too large for a float (1e39), finite ones near its limit (3e38), the tiny
    /// 1e-45, and text that is no plain number.
    /// </summary>
    private static readonly string[] junk =
        ["3e38", "1e39", "-3e38", "NaN", "Infinity", "-0", "1e-45", "1000000", "-1000000", "360.5", "1e30", "x", "", "0x10", "1,5", "999999999999999999999"];

    /// <summary>
    /// The position is the kind number that Mutate switches on, so both must keep the same order;
    /// the last name is the default case.
    /// </summary>
    private static readonly string[] kinds = ["extreme number", "junk line", "action word", "key name", "truncated", "control characters", "repeated line", "argument count", "long line"];

    private static string Mutate(Random random, int kind)
    {
        var lines = new List<string>(baseLines);
        // Starts at 1 to pass over the comment line, so the chosen line has a time, an action and
        // perhaps arguments.
        int at = random.Next(1, lines.Count);
        string[] words = lines[at].Split(' ');
        switch (kind)
        {
            case 0:
                // Can strike the time, the action or an argument.
                words[random.Next(words.Length)] = junk[random.Next(junk.Length)];
                lines[at] = string.Join(' ', words);
                break;
            case 1: lines.Insert(at, junk[random.Next(junk.Length)] + " " + junk[random.Next(junk.Length)]); break;
            case 2:
                words[1] = new[] { "dance", "HOLD", "mouse-positions", "", "scroll scroll", "window" }[random.Next(6)];
                lines[at] = string.Join(' ', words);
                break;
            case 3: lines.Insert(at, "0.5 tap " + new[] { "nokey", "mouse 99", "joystick button 999", "\u00e9", "left", "f99", "mouse -1" }[random.Next(7)]); break;
            case 4:
                string all = string.Join('\n', lines);
                // The cut falls anywhere from 0, an empty script, to one character short of the
                // whole.
                return all[..random.Next(all.Length)];
            case 5:
                var noisy = new StringBuilder(lines[at]);
                // The range includes the line feed, which splits the line in two.
                noisy.Insert(random.Next(noisy.Length), (char)random.Next(0, 32));
                lines[at] = noisy.ToString();
                break;
            case 6:
                // Two scrolls of 3e38 already add up to more than a float can hold, so a plain
                // running sum would reach infinity, which the wheel check in Played reports.
                string again = random.Next(2) == 0 ? "0.6 scroll 3e38" : lines[at];
                for (int i = 0, n = new[] { 12, 1000 }[random.Next(2)]; i < n; i++) lines.Insert(at, again);
                break;
            case 7:
                // Turns "0.3 tap f1" into "0.3 tap f1 1" or "0.3 tap".
                lines[at] = random.Next(2) == 0 ? lines[at] + " 1" : string.Join(' ', words[..^1]);
                break;
            // Forty sevens are about 7.8e39, beyond a float; the longer choice tests sheer line
            // length.
            default: lines.Insert(at, "0.5 mouse 1 " + new string('7', new[] { 40, 100_000 }[random.Next(2)])); break;
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Keeps each pose for the range check in Played; the two switches carry no number to check, so
    /// they do nothing.
    /// </summary>
    private sealed class PhoneProbe : IPhoneControls
    {
        public List<(float Heading, float Pitch, float Roll)> Poses { get; } = new();

        public void SetPose(float heading, float pitch, float roll) => Poses.Add((heading, pitch, roll));

        public void SetWalking(bool walking) { }

        public void SetGyroscope(bool present) { }
    }

    [Fact]
    public void InputScripts_SeededMutations_EachReadWithinItsRangesOrRefusedNamingTheLine()
    {
        var random = new Random(Seed);
        // Column 0 counts scripts read, column 1 scripts refused.
        var byKind = new int[kinds.Length, 2];
        var failures = new List<string>();
        var toPlay = new List<string>();
        int read = 0, refused = 0;
        // Stops at ten failures to keep the report readable.
        for (int i = 0; i < Mutations && failures.Count < 10; i++)
        {
            int kind = random.Next(kinds.Length);
            string text = Mutate(random, kind);
            string what = $"mutation {i} ({kinds[kind]})";
            try
            {
                InputScript script = InputScript.Parse(text, "s.txt");
                read++;
                byKind[kind, 0]++;
                if (Played(script) is { } problem) failures.Add($"{what}: {problem}");
                // Takes about one accepted script in fifteen until twelve are held, which spreads
                // the slower full runs over the mutations.
                if (toPlay.Count < PlayedCount && random.Next(15) == 0) toPlay.Add(text);
            }
            catch (FormatException e)
            {
                refused++;
                byKind[kind, 1]++;
                string m = e.Message;
                // Looks for the second colon, after the file name's own. In "s.txt:7: bad" it is
                // at index 7, and the text between the two is "7"; NumberStyles.None then refuses
                // signs and spaces.
                int colon = m.IndexOf(':', "s.txt:".Length);
                bool named = m.StartsWith("s.txt:", StringComparison.Ordinal) && colon > 0 && int.TryParse(m["s.txt:".Length..colon], NumberStyles.None, CultureInfo.InvariantCulture, out _);
                if (!named || m.Contains('\n') || LogText.NeedsEscape(m, keepLineBreaks: false)) failures.Add($"{what}: the refusal is not one printable line naming the file and line: {m}");
            }
            catch (Exception e)
            {
                // Any type other than FormatException is a failure, recorded with its stack while
                // the loop goes on.
                failures.Add($"{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        // A few of the scripts read whole, played by the program: every pose stays a number.
        for (int i = 0; i < toPlay.Count && failures.Count < 10; i++)
        {
            string path = Path.Combine(folder, $"s{i}.txt");
            File.WriteAllText(path, toPlay[i]);
            string dump = Path.Combine(folder, $"d{i}.json");
            var error = new StringWriter();
            // Runs inside the test process; normal output is dropped and the error text kept for
            // the failure message.
            int code = Walkthrough.Desktop.Program.Run(["walking", "--headless", "--frames", "120", "--input-script", path, "--dump", dump], new StringWriter(), error);
            if (code != 0) failures.Add($"played script {i}: exit {code}: {error}");
            else if (NotFinite(dump) is { } pose) failures.Add($"played script {i}: {pose}");
        }
        output.WriteLine($"seed {Seed}: {Mutations} input-script mutations tried, {refused} refused cleanly, {read} read whole ({toPlay.Count} of them played)");
        for (int k = 0; k < kinds.Length; k++) output.WriteLine($"  {kinds[k]}: {byKind[k, 0]} read, {byKind[k, 1]} refused");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // Asks for more than 150 of each outcome, so a reader that refuses or accepts nearly
        // everything cannot pass.
        Assert.True(read > Mutations / 10 && refused > Mutations / 10, $"{read} read, {refused} refused: the mutations should do both");
        Assert.NotEmpty(toPlay);
    }

    /// <summary>What is out of range once every event of the script has played, or null.</summary>
    private static string? Played(InputScript script)
    {
        var input = new ScriptedInput();
        var phone = new PhoneProbe();
        var sizes = new List<(int, int)>();
        // Goes to twice the junk time 1000000, so an event at that time is played too.
        script.Apply(2e6, input, phone, (w, h) => sizes.Add((w, h)));
        var state = new InputState();
        input.Poll(state);
        // One sum tests five values: a NaN or an infinity in any of them carries through, and
        // opposite infinities give NaN.
        if (!float.IsFinite(state.MouseDelta.X + state.MouseDelta.Y + state.MousePosition.X + state.MousePosition.Y + state.MouseWheel))
            return $"the mouse is at {state.MousePosition}, moved {state.MouseDelta}, wheel {state.MouseWheel}";
        // Written as "not within range" because NaN fails both comparisons and is reported;
        // testing for below -1 or above 1 would let it pass. The pose check below works the same
        // way.
        foreach (float a in state.GamepadAxes)
            if (!(a >= -1f && a <= 1f)) return $"a gamepad axis is {a}";
        foreach ((float h, float p, float r) in phone.Poses)
            if (!(MathF.Abs(h) <= 360f && MathF.Abs(p) <= 360f && MathF.Abs(r) <= 360f)) return $"the phone was set to {h} {p} {r}";
        foreach ((int w, int h) in sizes)
            if (w is < 160 or > 16384 || h is < 120 or > 16384) return $"the window was sized {w} x {h}";
        return null;
    }

    /// <summary>
    /// Tests the kind first, since GetDouble throws on a value that is not a number, such as a
    /// quoted "NaN".
    /// </summary>
    private static string? NotFinite(string dump)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
            foreach (string key in new[] { "position", "rotation", "scale" })
                foreach (JsonElement v in o.GetProperty(key).EnumerateArray())
                    if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) return $"'{o.GetProperty("path").GetString()}' has {key} {o.GetProperty(key)}";
        return null;
    }
}
