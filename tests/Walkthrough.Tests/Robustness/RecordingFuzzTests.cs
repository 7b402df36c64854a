/*
 * Builds recordings in memory, or cuts them from a test data file, damages copies with random text
 * edits, and feeds each copy to the recording reader and then the step replay. One seeded Random
 * drives the whole loop, so mutation i depends on each draw before it and can only be reproduced
 * by running from the start. Each copy runs on a pool thread under a time limit and gives back
 * null for a pass or a sentence for a failure. Failures are gathered and asserted at the end,
 * together with a check that the damage was neither too mild nor too harsh.
 */
using System.Globalization;
using System.Text;
using Walkthrough.Locomotion;
using Walkthrough.Platform.Devices;
using Xunit.Abstractions;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Seeded damage to recordings of each format: every copy is read whole and replays with finite readings, or is
/// refused with a <see cref="RecordingFormatException"/> naming the file (and line); never another exception or a hang.
/// </summary>
public sealed class RecordingFuzzTests(ITestOutputHelper output)
{
    private const int Seed = 16_017;
    private const int Mutations = 1_000;
    private static readonly TimeSpan guard = TimeSpan.FromSeconds(30);
    /// <summary>
    /// 1e300 and 1e39 are finite as double but beyond float, whose limit is about 3.4e38, so they
    /// turn infinite only when narrowed. The separators and the quote shift columns instead of
    /// spoiling one value.
    /// </summary>
    private static readonly string[] junk = ["1e300", "-1e300", "1e39", "NaN", "Infinity", "-Infinity", "", "x", "\"", ",", ";", "|", "0x10", "1,5", "999999999999999999999", "\0", "\u00e9", "\r"];

    private static string Phyphox()
    {
        // The invariant culture below keeps the decimal point; a comma culture would split each
        // number into two columns.
        var s = new StringBuilder("\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\",\"Gyroscope x (rad/s)\",\"Gyroscope y (rad/s)\",\"Gyroscope z (rad/s)\"\n");
        for (int i = 0; i < 300; i++)
            s.Append(CultureInfo.InvariantCulture, $"{i * 0.01:0.000},{Math.Sin(i * 0.1):0.0000},{9.8 + Math.Sin(i * 0.2):0.0000},0.1,0.01,0.02,0\n");
        return s.ToString();
    }

    private static string SensorLogger()
    {
        var s = new StringBuilder("time,seconds_elapsed,z,y,x\n");
        for (int i = 0; i < 300; i++) s.Append(CultureInfo.InvariantCulture, $"{1700000000000000000L + i * 10_000_000L},{i * 0.01:0.00},0,{Math.Sin(i * 0.2):0.0000},0.1\n");
        return s.ToString();
    }

    /// <summary>
    /// The slice throws if the file holds fewer than 6000 characters, and it may end in the middle
    /// of a line, so this source can have a partial last row even before any damage.
    /// </summary>
    private static string Walking() => File.ReadAllText(Devices.TestData.Path("female-167-70_walk1-100-10.txt"))[..6000];

    private string Mutate(Random random, string text)
    {
        var s = new StringBuilder(text);
        // One to four edits are stacked on the same builder, so a later edit can hit text that an
        // earlier one inserted.
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(Math.Max(1, s.Length));
            switch (random.Next(7))
            {
                case 0: s.Insert(at, junk[random.Next(junk.Length)]); break;
                case 1: s.Remove(at, Math.Min(s.Length - at, 1 + random.Next(40))); break;
                case 2: s.Length = at; break;
                case 3:
                    // A number replaced by junk: find the next digit run.
                    int d = at;
                    while (d < s.Length && !char.IsDigit(s[d])) d++;
                    // The run starts at a digit, so a minus sign before it stays: -0.50 becomes a
                    // minus followed by junk. If no digit follows the chosen position, d reaches
                    // the end and nothing changes.
                    int end = d;
                    while (end < s.Length && (char.IsDigit(s[end]) || s[end] == '.')) end++;
                    if (end > d) s.Remove(d, end - d).Insert(d, junk[random.Next(junk.Length)]);
                    break;
                case 4:
                    // A line repeated elsewhere (times that go backwards).
                    int lineStart = text.LastIndexOf('\n', Math.Min(at, text.Length - 1)) + 1;
                    // The line comes from the undamaged text, hence the clamp of the position
                    // above, as insertions may have made the builder longer. A blank line, or a
                    // last line with no line break, fails the test below and is skipped.
                    int lineEnd = text.IndexOf('\n', lineStart);
                    if (lineEnd > lineStart) s.Insert(random.Next(s.Length), text[lineStart..(lineEnd + 1)]);
                    break;
                // A hundred sevens is about 7.8e99, which a double holds and a float does not;
                // 70,000 of them is beyond double as well.
                case 5: s.Insert(at, new string('7', random.Next(2) == 0 ? 100 : 70_000)); break;
                // The upper bound 0x3000 lies below the surrogate range, so the new character is
                // valid on its own.
                default: s[at] = (char)random.Next(1, 0x3000); break;
            }
        }
        return s.ToString();
    }

    [Fact]
    public async Task Recordings_SeededMutations_EachReadWholeOrRefusedNamingTheFile()
    {
        (string Name, string Text)[] sources = [("Accelerometer.csv", Phyphox()), ("Gravity.csv", SensorLogger()), ("walk.txt", Walking())];
        var random = new Random(Seed);
        int read = 0, refused = 0;
        var failures = new List<string>();
        for (int i = 0; i < Mutations && failures.Count < 10; i++)
        {
            (string name, string original) = sources[i % sources.Length];
            string text = Mutate(random, original);
            try
            {
                // The counters are changed on a pool thread without a lock. That works because
                // each task is awaited before the next one starts.
                string? problem = await Task.Run(() =>
                {
                    try
                    {
                        RecordingReplay r = RecordingReplay.FromText(name, text);
                        for (int k = 0; k < r.SampleCount; k++)
                        {
                            MotionReading m = r.Sample(k);
                            if (!double.IsFinite(r.SampleTime(k)) || !Finite(m)) return $"sample {k} is not finite: {m}";
                        }
                        // Damage to a time can make the duration enormous, so the replay is capped
                        // at 10 to keep its length bounded.
                        StepReplay replay = StepReplay.Run(r, 60, Math.Min(r.Duration, 10));
                        if (replay.RawSamples.Any(v => !float.IsFinite(v))) return "the step detector saw a value that is not a number";
                        read++;
                        return null;
                    }
                    catch (RecordingFormatException e)
                    {
                        refused++;
                        return e.File == name && e.Message.StartsWith(name, StringComparison.Ordinal) ? null : $"the error does not name the file: {e.Message}";
                    }
                }).WaitAsync(guard);
                if (problem != null) failures.Add($"mutation {i} of {name}: {problem}");
            }
            catch (TimeoutException)
            {
                failures.Add($"mutation {i} of {name}: did not finish within {guard.TotalSeconds} s");
                // WaitAsync stops the waiting, not the task, which may still be running and using
                // the counters, so no further copy is started.
                break;
            }
            catch (Exception e)
            {
                failures.Add($"mutation {i} of {name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        output.WriteLine($"seed {Seed}: {Mutations} recording mutations tried, {refused} refused cleanly, {read} read whole");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // With 1,000 mutations, both counts must be above 100. Otherwise a reader that refused
        // everything, or edits that damaged nothing, would pass.
        Assert.True(read > Mutations / 10 && refused > Mutations / 10, $"{read} read, {refused} refused: the mutations should do both");
    }

    private static bool Finite(MotionReading m) =>
        Finite(m.Gravity) && Finite(m.UserAcceleration) && Finite(m.Acceleration) && float.IsFinite(m.Attitude.X) && float.IsFinite(m.Attitude.Y) && float.IsFinite(m.Attitude.Z) && float.IsFinite(m.Attitude.W);

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
