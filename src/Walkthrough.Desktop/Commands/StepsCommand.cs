using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO.Compression;
using Walkthrough.Core.Files;
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Locomotion;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Desktop.Commands;

/// <summary>
/// <c>steps RECORDING [--fps N] [--plot FILE.png]</c>: replays a motion recording through a real step
/// detector in a headless runtime and prints the steps found, their times and the cadence, ending with
/// <c>steps: N</c>. With a plot file it draws the upward acceleration, the filtered samples, the
/// threshold and the steps over time into a PNG.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the steps command replays a recording and prints its report once")]
public static class StepsCommand
{
    /// <summary>
    /// Runs the command; returns the process exit code (0 done, 1 the plot could not be written, 2 bad arguments or a
    /// recording that is missing, unreadable or not a recording).
    /// A recording file (or archive entry) larger than <paramref name="maxRecordingBytes"/> is refused.
    /// </summary>
    public static int Run(string recording, int fps, string? plot, TextWriter output, long maxRecordingBytes = RecordingReplay.DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentNullException.ThrowIfNull(output);
        if (fps < 1 || fps > 10000)
        {
            output.WriteLine($"steps: --fps must be a whole number from 1 to 10000, not {fps}; nothing was replayed.");
            return ExitCodes.BadValue;
        }
        if (plot != null && OutputFile.Conflict(plot, [recording]) is { } conflict)
        {
            output.WriteLine($"steps: the plot cannot be written: {conflict}; nothing was replayed.");
            return ExitCodes.BadValue;
        }
        if (InputFiles.Problem("the recording", recording, folderAllowed: true) is { } missing)
        {
            output.WriteLine($"steps: {missing}; nothing was replayed.");
            return ExitCodes.BadValue;
        }

        RecordingReplay source;
        try
        {
            source = RecordingReplay.Open(recording, maxRecordingBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            output.WriteLine($"steps: the recording '{recording}' could not be read ({e.Message}); nothing was replayed.");
            return ExitCodes.BadValue;
        }

        var log = new MemoryLogSink();
        StepReplay replay = StepReplay.Run(source, fps, source.Duration, log);

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "recording: {0} ({1}, {2:0.00} s replayed at {3} frames per second; the step detector samples {4} times per second)", Path.GetFileName(recording), source.Format, replay.Duration, fps, replay.SamplesPerSecond));
        foreach (string note in source.Notes) output.WriteLine("note: " + note);
        foreach (string line in log.Lines) output.WriteLine(line);
        if (replay.StoppedAtLimit)
            output.WriteLine(string.Format(inv, "stopped early: only the first {0:0} s of the recording's {1:0.00} s were replayed (the longest replay); the steps below are for that part.", StepReplay.MaxDuration, source.Duration));
        for (int i = 0; i < replay.StepTimes.Count; i++)
            output.WriteLine(string.Format(inv, "step {0}: {1:0.000} s", i + 1, replay.StepTimes[i]));
        if (replay.StepTimes.Count >= 2)
            output.WriteLine(string.Format(inv, "cadence: {0:0.00} steps per second (mean interval {1:0.000} s)", replay.Cadence, 1.0 / replay.Cadence));
        else
            output.WriteLine("cadence: - (fewer than two steps)");

        if (plot != null)
        {
            try
            {
                StepPlot.Write(replay, plot);
                output.WriteLine($"plot: {plot} (grid: 1 s across, 0.5 g up; grey upward acceleration, blue filtered samples, orange threshold, red marks the counted steps)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                output.WriteLine($"steps: the plot could not be written to '{plot}' ({e.Message}); the steps above are complete.");
                output.WriteLine($"steps: {replay.StepTimes.Count}");
                return ExitCodes.RunFailed;
            }
        }
        output.WriteLine($"steps: {replay.StepTimes.Count}");
        return ExitCodes.Done;
    }

    /// <summary>
    /// Draws a replay into an RGBA image and writes it as a PNG: the upward acceleration, the filtered samples and
    /// the detector's threshold over time, a mark at each counted step, axes labelled with their units and a legend.
    /// A walk longer than <see cref="RowSeconds"/> is drawn in rows of that length, one under the other, each with its
    /// own acceleration axis and time labels, so the picture stays at most about 2,100 pixels wide.
    /// </summary>
    private static class StepPlot
    {
        /// <summary>Seconds of the walk one row shows.</summary>
        public const int RowSeconds = 20;

        private const int Left = 84, Right = 24, Top = 56, Bottom = 64;
        private const int Panel = 360, RowHeight = Panel + Bottom;
        private const int TextScale = 2;
        private const float PixelsPerSecond = 100f;
        private const float GMin = -2f;
        private const float GMax = 2f;

        private static readonly uint background = Rgb(255, 255, 255);
        private static readonly uint grid = Rgb(230, 230, 230);
        private static readonly uint axis = Rgb(150, 150, 150);
        private static readonly uint ink = Rgb(40, 40, 40);
        private static readonly uint rawColor = Rgb(170, 170, 170);
        private static readonly uint filteredColor = Rgb(30, 90, 220);
        private static readonly uint thresholdColor = Rgb(245, 140, 20);
        private static readonly uint stepColor = Rgb(220, 30, 30);

        public static void Write(StepReplay replay, string path)
        {
            double duration = replay.Duration;
            int rows = Math.Max(1, (int)Math.Ceiling(duration / RowSeconds - 1e-9));
            double span = rows == 1 ? Math.Max(duration, (640 - Left - Right) / PixelsPerSecond) : RowSeconds;
            int width = Left + Right + (int)Math.Ceiling(span * PixelsPerSecond);
            var image = new Canvas(width, Top + rows * RowHeight);
            image.Fill(background);
            for (int row = 0; row < rows; row++)
            {
                double from = row * RowSeconds, to = from + span;
                for (int s = (int)from; s <= (int)to; s++) image.Line(X(from, s), Y(row, GMax), X(from, s), Y(row, GMin), grid);
                for (float g = GMin; g <= GMax + 1e-3f; g += 0.5f) image.Line(X(from, from), Y(row, g), X(from, to), Y(row, g), grid);
                image.Line(X(from, from), Y(row, 0f), X(from, to), Y(row, 0f), axis);
                image.Line(X(from, from), Y(row, GMax), X(from, from), Y(row, GMin), axis);
                image.Line(X(from, from), Y(row, GMin), X(from, to), Y(row, GMin), axis);
                foreach (double t in replay.StepTimes)
                    if (t >= from && t <= to) image.Line(X(from, t), Y(row, GMax), X(from, t), Y(row, GMin), stepColor);
                Polyline(image, row, from, to, replay.SampleTimes, replay.RawSamples, rawColor);
                Polyline(image, row, from, to, replay.SampleTimes, replay.Thresholds, thresholdColor);
                Polyline(image, row, from, to, replay.FilteredTimes, replay.FilteredSamples, filteredColor);
                for (int i = 0; i < replay.FilteredTimes.Count; i++)
                {
                    double t = replay.FilteredTimes[i];
                    if (t >= from && t <= to) image.Dot(X(from, t), Y(row, replay.FilteredSamples[i]), filteredColor);
                }
                // Each counted step: a marker on the top edge above its line.
                foreach (double t in replay.StepTimes)
                    if (t >= from && t <= to) image.Box(X(from, t) - 4, Y(row, GMax) - 10, 9, 9, stepColor);
                Axes(image, row, from, to);
            }
            Legend(image, width, replay.StepTimes.Count);
            byte[] png = image.EncodePng();
            OutputFile.Write(path, (Stream file) => file.Write(png));
        }

        /// <summary>A row's tick labels every 0.5 g and every 5 s of the walk, and the axes' names with their units.</summary>
        private static void Axes(Canvas image, int row, double from, double to)
        {
            var inv = CultureInfo.InvariantCulture;
            int h = PlotFont.Height * TextScale;
            for (float g = GMin; g <= GMax + 1e-3f; g += 0.5f)
            {
                string label = g.ToString("0.0", inv);
                image.Text(label, X(from, from) - 8 - PlotFont.Measure(label, TextScale), Y(row, g) - h / 2, TextScale, ink);
                image.Line(X(from, from) - 5, Y(row, g), X(from, from), Y(row, g), axis);
            }
            for (int s = (int)from; s <= (int)to; s += 5)
            {
                string label = s.ToString(inv);
                image.Text(label, X(from, s) - PlotFont.Measure(label, TextScale) / 2, Y(row, GMin) + 8, TextScale, ink);
                image.Line(X(from, s), Y(row, GMin), X(from, s), Y(row, GMin) + 5, axis);
            }
            const string timeLabel = "time (s)";
            image.Text(timeLabel, X(from, from) + (X(from, to) - X(from, from) - PlotFont.Measure(timeLabel, TextScale)) / 2, Top + row * RowHeight + RowHeight - Bottom / 2 + 4, TextScale, ink);
            if (row == 0) image.Text("upward acceleration (g)", 8, (Top - h) / 2, TextScale, ink);
        }

        /// <summary>A box at the top right naming each line's colour.</summary>
        private static void Legend(Canvas image, int width, int steps)
        {
            // Names and colours are matched by index, so both arrays must keep the same order and
            // length.
            string[] names = ["upward acceleration", "filtered samples", "threshold", $"counted step ({steps})"];
            uint[] colours = [rawColor, filteredColor, thresholdColor, stepColor];
            int h = PlotFont.Height * TextScale, row = h + 10, swatch = 28;
            // The box fits the longest name, so a step count with many digits widens it. With
            // "upward acceleration" longest, it is 28 + 30 + 228 = 286 pixels wide.
            int boxW = swatch + 30 + names.Max(n => PlotFont.Measure(n, TextScale)), boxH = names.Length * row + 12;
            int x = Math.Max(Left, width - Right - boxW - 10), y = Top + 10;
            image.Box(x, y, boxW, boxH, background);
            image.Rectangle(x, y, boxW, boxH, axis);
            for (int i = 0; i < names.Length; i++)
            {
                int ry = y + 8 + i * row;
                image.Box(x + 10, ry + h / 2 - 2, swatch, 5, colours[i]);
                image.Text(names[i], x + 20 + swatch, ry, TextScale, ink);
            }
        }

        /// <summary>The segments of a line that lie in a row's time, drawn in that row.</summary>
        private static void Polyline(Canvas image, int row, double from, double to, List<double> times, List<float> values, uint color)
        {
            for (int i = 1; i < times.Count; i++)
                if (times[i] >= from && times[i - 1] <= to)
                    image.Line(X(from, Math.Max(times[i - 1], from)), Y(row, values[i - 1]), X(from, Math.Min(times[i], to)), Y(row, values[i]), color);
        }

        /// <summary>The x of a moment in the row that starts at <paramref name="from"/> seconds.</summary>
        private static int X(double from, double seconds) => Left + (int)Math.Round((seconds - from) * PixelsPerSecond);

        private static int Y(int row, float g)
        {
            if (float.IsNaN(g)) g = 0f;
            float k = (Math.Clamp(g, GMin, GMax) - GMin) / (GMax - GMin);
            return Top + row * RowHeight + (int)MathF.Round((1f - k) * Panel);
        }

        /// <summary>
        /// Red is in the highest byte and opaque alpha in the lowest, which EncodePng relies on:
        /// (220, 30, 30) becomes 0xDC1E1EFF.
        /// </summary>
        private static uint Rgb(byte r, byte g, byte b) => (uint)(r << 24 | g << 16 | b << 8 | 0xFF);
    }

    /// <summary>An RGBA pixel buffer with line drawing and a minimal PNG encoder (8-bit RGBA, no filtering).</summary>
    private sealed class Canvas
    {
        private static readonly uint[] crcTable = MakeCrcTable();
        private readonly int width;
        private readonly int height;
        /// <summary>
        /// Row by row from the top: pixel (x, y) is at y * width + x.
        /// </summary>
        private readonly uint[] pixels;

        public Canvas(int width, int height)
        {
            this.width = width;
            this.height = height;
            pixels = new uint[width * height];
        }

        public void Fill(uint color) => Array.Fill(pixels, color);

        /// <summary>Fills a w × h rectangle from its top-left corner.</summary>
        public void Box(int x, int y, int w, int h, uint color)
        {
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++) Set(x + i, y + j, color);
        }

        /// <summary>The outline of a w × h rectangle.</summary>
        public void Rectangle(int x, int y, int w, int h, uint color)
        {
            // The far edges are at w - 1 and h - 1 because Line includes both of its ends.
            Line(x, y, x + w - 1, y, color);
            Line(x, y + h - 1, x + w - 1, y + h - 1, color);
            Line(x, y, x, y + h - 1, color);
            Line(x + w - 1, y, x + w - 1, y + h - 1, color);
        }

        /// <summary>Text in the plot's font, its top-left at (x, y).</summary>
        public void Text(string text, int x, int y, int scale, uint color) => PlotFont.Draw(text, x, y, scale, (px, py) => Set(px, py, color));

        public void Dot(int x, int y, uint color)
        {
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++) Set(x + dx, y + dy, color);
        }

        /// <summary>Bresenham's line from (x0, y0) to (x1, y1), both ends included.</summary>
        public void Line(int x0, int y0, int x1, int y1, uint color)
        {
            int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
            int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
            // err weighs the two directions against each other, with dy held negative. From (0, 0)
            // to (3, 1) it starts at 3 - 1 = 2, and the pixels set are (0, 0), (1, 0), (2, 1) and
            // (3, 1).
            int err = dx + dy;
            while (true)
            {
                Set(x0, y0, color);
                // Tested after the pixel is set, so a line of zero length still draws one point.
                if (x0 == x1 && y0 == y1) break;
                // Taken once before either step, so both tests judge the same error; when both
                // pass, the move is diagonal.
                int e2 = 2 * err;
                if (e2 >= dy) { err += dy; x0 += sx; }
                if (e2 <= dx) { err += dx; y0 += sy; }
            }
        }

        private void Set(int x, int y, uint color)
        {
            // As unsigned numbers negative coordinates become huge, so one comparison per axis
            // covers both sides. All drawing goes through here, so shapes may overlap the edges
            // freely.
            if ((uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = color;
        }

        public byte[] EncodePng()
        {
            // Each row has one filter byte before its four bytes per pixel: 640 × 480 needs 480 ×
            // 2561 = 1229280 bytes.
            var raw = new byte[height * (1 + 4 * width)];
            int o = 0;
            for (int y = 0; y < height; y++)
            {
                raw[o++] = 0; // filter: none
                // Big-endian order puts the packed colour into the file as red, green, blue,
                // alpha.
                for (int x = 0; x < width; x++, o += 4) BinaryPrimitives.WriteUInt32BigEndian(raw.AsSpan(o), pixels[y * width + x]);
            }
            using var png = new MemoryStream();
            // The fixed signature that starts a PNG file.
            png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            // The last three bytes stay 0: deflate compression, the standard filter set and no
            // interlacing.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8;  // bit depth
            header[9] = 6;  // colour type: RGBA
            Chunk(png, "IHDR", header);
            using (var packed = new MemoryStream())
            {
                // The compressor must be disposed before ToArray, since only then are its last
                // block and checksum written.
                using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
                Chunk(png, "IDAT", packed.ToArray());
            }
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, while the
        /// checksum covers type and data, so the order of the two Crc calls matters.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            Span<byte> b4 = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
            s.Write(b4);
            byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
            s.Write(typeBytes);
            s.Write(data);
            // CRC-32 starts with all bits set and is inverted once at the end, not between the two
            // arrays.
            uint crc = 0xFFFFFFFFu;
            crc = Crc(crc, typeBytes);
            crc = Crc(crc, data) ^ 0xFFFFFFFFu;
            BinaryPrimitives.WriteUInt32BigEndian(b4, crc);
            s.Write(b4);
        }

        private static uint Crc(uint crc, byte[] data)
        {
            foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        private static uint[] MakeCrcTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Runs one byte through eight bit steps of the reflected CRC-32 polynomial, so Crc
                // needs only one lookup per byte. For n = 128, seven shifts leave 1 and the eighth
                // gives 0xEDB88320.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
