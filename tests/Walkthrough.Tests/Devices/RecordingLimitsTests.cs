/*
 * Feeds RecordingReplay hostile or oversized recordings and checks the exception, note or printed
 * message that results. Most tests write their input into a temporary folder made by the
 * constructor and deleted by Dispose; xUnit creates a new instance for every test case, so cases
 * do not see each other's files. Refusals arrive as RecordingFormatException, with the file or
 * line where that is checked, while single bad samples are dropped and mentioned in Notes. The
 * last test goes through StepsCommand to cover the limit on replay time.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Walkthrough.Desktop.Commands;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices;

/// <summary>Recordings that are too large, never end, are not files, or hold absurd values: refused or trimmed with a message, never read whole.</summary>
public sealed class RecordingLimitsTests : IDisposable
{
    private const string PhyphoxHeader = "\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\"\n";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "walkthrough-limits-" + Guid.NewGuid().ToString("N"));

    public RecordingLimitsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Rows(int count)
    {
        var text = new StringBuilder(PhyphoxHeader);
        // Invariant formatting keeps the decimal point on machines whose culture writes a comma,
        // which would split the columns. Rows are 0.01 s apart and show a phone at rest.
        for (int i = 0; i < count; i++) text.Append(FormattableString.Invariant($"{i * 0.01:0.00},0,0,9.80665\n"));
        return text.ToString();
    }

    [UnixTheory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void Open_Device_RefusedAsNotARegularFile(string device)
    {
        // These devices supply bytes without end, so the refusal has to come from the kind of
        // file, before its content is read through.
        RecordingFormatException e = Assert.Throws<RecordingFormatException>(() => RecordingReplay.Open(device));
        Assert.Contains("not a regular file", e.Message);
    }

    [UnixFact]
    public async Task Open_FifoWithNoWriter_RefusedWithoutWaiting()
    {
        // Carries an ordinary recording's name, so the name gives no reason to refuse it.
        string fifo = Path.Combine(dir, "walk.csv");
        using (Process mk = Process.Start("mkfifo", fifo)!) await mk.WaitForExitAsync();
        Assert.True(File.Exists(fifo), "mkfifo made no FIFO");
        // Opening a FIFO for reading normally waits for a writer, so the call runs as a task and
        // races a 20 s delay; a hang becomes a failed test. Record.Exception returns null if
        // nothing is thrown, which the type check below rejects.
        Task<Exception?> open = Task.Run<Exception?>(() => Record.Exception(() => RecordingReplay.Open(fifo)));
        if (await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) != open)
        {
            // Unblock the reader so the test run can end.
            using (var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("opening a FIFO with no writer blocked.");
        }
        RecordingFormatException e = Assert.IsType<RecordingFormatException>(await open);
        Assert.Contains("not a regular file", e.Message);
    }

    [Fact]
    public void Open_ZipEntryExpandingBeyondTheLimit_RefusedNamingTheEntryAndTheSetting()
    {
        string zip = Path.Combine(dir, "bomb.zip");
        using (ZipArchive archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // Declared inside the block, so the writer is disposed before the archive and the
            // entry is complete when the zip is closed.
            using var w = new StreamWriter(archive.CreateEntry("Accelerometer.csv", CompressionLevel.SmallestSize).Open());
            w.Write(PhyphoxHeader);
            string row = "0.00,0,0,9.80665\n";
            // 200,000 rows of 17 bytes expand to 3.4 MB, well over the limit of 1 MB passed below.
            for (int i = 0; i < 200_000; i++) w.Write(row);
        }
        // The zip itself is far below the limit, so looking at its size alone would let it
        // through; the expanded entry is what must be counted.
        Assert.True(new FileInfo(zip).Length < 200_000);
        RecordingFormatException e = Assert.Throws<RecordingFormatException>(() => RecordingReplay.Open(zip, maxBytes: 1024 * 1024));
        Assert.Equal(zip + "/Accelerometer.csv", e.File);
        Assert.Contains("RecordingMaxMegabytes", e.Message);
    }

    [Fact]
    public void LimitedReadStream_SourceLongerThanItsSizeSaid_StopsAtTheLimit()
    {
        // A file that grows while it is read, or a stream whose length is not known in advance.
        using var stream = new LimitedReadStream(new MemoryStream(new byte[3 * 1024 * 1024]), 1024 * 1024, "growing.csv");
        // The limit strikes while the 3 MB are being copied; creating the stream does not throw.
        RecordingFormatException e = Assert.Throws<RecordingFormatException>(() => stream.CopyTo(Stream.Null));
        Assert.Equal("growing.csv", e.File);
        Assert.Contains("more than 1 MB", e.Message);
    }

    [Fact]
    public void Open_FileLargerThanTheLimit_Refused()
    {
        string path = Path.Combine(dir, "Accelerometer.csv");
        // At 17 bytes or more a row, this is at least 2 MB.
        File.WriteAllText(path, Rows(120_000));
        RecordingFormatException e = Assert.Throws<RecordingFormatException>(() => RecordingReplay.Open(path, maxBytes: 1024 * 1024));
        Assert.Equal(path, e.File);
        Assert.Contains("RecordingMaxMegabytes", e.Message);
        // The same file opens under the default limit with all its rows, which shows that the size
        // alone caused the refusal.
        Assert.Equal(120_000, RecordingReplay.Open(path).SampleCount);
    }

    [Fact]
    public void Open_LineWithoutEnd_RefusedNamingTheLine()
    {
        string path = Path.Combine(dir, "Accelerometer.csv");
        File.WriteAllText(path, PhyphoxHeader + "0,0,0,9.8\n" + new string('7', 200_000));
        RecordingFormatException e = Assert.Throws<RecordingFormatException>(() => RecordingReplay.Open(path));
        Assert.Equal(3, e.Line);
        Assert.Contains("longer than", e.Message);
    }

    [Theory]
    [InlineData("1e300")]
    [InlineData("-1e300")]
    [InlineData("Infinity")]
    [InlineData("1e39")]
    public void Open_AbsurdValue_RowDroppedLikeAMissingOneWithANote(string value)
    {
        string path = Path.Combine(dir, "Accelerometer.csv");
        // 1e39 and 1e300 are finite as double but overflow float, whose largest value is about
        // 3.4e38, so a finiteness check before the conversion would not catch them.
        File.WriteAllText(path, PhyphoxHeader + "0,0,0,9.80665\n0.1,0,0,9.80665\n0.2," + value + ",0,9.80665\n0.3,0,0,9.80665\n");
        RecordingReplay r = RecordingReplay.Open(path);
        Assert.Equal(3, r.SampleCount);
        for (int i = 0; i < r.SampleCount; i++)
        {
            MotionReading m = r.Sample(i);
            Assert.True(float.IsFinite(m.Gravity.X) && float.IsFinite(m.Acceleration.X), $"sample {i}: {m.Gravity}");
            // The file is in m/s² and the reading in g, so 9.80665 has to come out as length 1.
            Assert.InRange(m.Gravity.Length(), 0.99f, 1.01f);
        }
        Assert.Contains(r.Notes, n => n.Contains("1 ") && n.Contains("skipped"));
    }

    [Fact]
    public void Open_WalkingRecordingWithAbsurdSample_SampleDropped()
    {
        // Samples end with a semicolon; the third of the four holds the absurd value, which leaves
        // 3.
        RecordingReplay r = RecordingReplay.FromText("walk.txt", "0,-1,0;0,-1,0;1e300,-1,0;0,-1,0;");
        Assert.Equal(3, r.SampleCount);
        Assert.Contains(r.Notes, n => n.Contains("skipped"));
    }

    [Fact]
    public void Steps_RecordingLongerThanTheLongestReplay_SaysItStoppedEarly()
    {
        string path = Path.Combine(dir, "Accelerometer.csv");
        // Two rows 4000 s apart make a recording that is long in time but tiny in bytes, so only
        // the limit on replay time can apply.
        File.WriteAllText(path, PhyphoxHeader + "0,0,0,9.80665\n4000,0,0,9.80665\n");
        var output = new StringWriter();
        // Stopping early is reported in the output but still counts as success, exit code 0.
        Assert.Equal(0, StepsCommand.Run(path, 1, null, output));
        Assert.Contains("stopped early: only the first 3600 s of the recording's 4000.00 s were replayed", output.ToString());
    }
}
