using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Tracking;

/// <summary>
/// The camera-image side: successive low-resolution gray images are compared at 9 × 9 displacements,
/// and the horizontal displacement of the best match, smoothed, turns the rig about its vertical.
/// Nothing here allocates in steady state: the gray images and the score grid are reused.
/// </summary>
public sealed partial class AcceleroGyro
{
    /// <summary>The displacement table, in steps, for both directions.</summary>
    private static readonly int[] displacements = { -4, -3, -2, -1, 0, 1, 2, 3, 4 };

    /// <summary>Horizontal index (0 to 8) of the best score of the last comparison.</summary>
    internal int GreatX => greatX;

    /// <summary>Vertical index (0 to 8) of the best score of the last comparison.</summary>
    internal int GreatY => greatY;

    /// <summary>Score of the last comparison at horizontal index i and vertical index j.</summary>
    internal long Score(int i, int j) => differ[i, j];

    /// <summary>The feed whose images are compared, or null.</summary>
    internal CameraFeed? ComparedFeed => webcam;

    private void OpenFeeds()
    {
        IReadOnlyList<CameraDeviceInfo> devices = Runtime.CameraDevices.Devices;
        if (backcamera)
        {
            frontcam = null;
            if (devices.Count > 0)
            {
                Backcam = webcam = Runtime.CameraDevices.Open(devices[0].Name, WebcamResolution, WebcamResolution);
                webcam?.Start();
            }
            else
            {
                Log.Once(LogLevel.Information, this, static g => $"AcceleroGyro on '{g.SceneObject.Path}': backcamera is set but the device has no camera; the rig is not turned by camera images.");
            }
        }
        if (facecamera)
        {
            Backcam = null;
            if (devices.Count > 1)
            {
                webcam = frontcam = Runtime.CameraDevices.Open(devices[1].Name, WebcamResolution, WebcamResolution);
                webcam?.Start();
            }
            else
            {
                Log.Once(LogLevel.Information, this, webcam == null, static (g, none) => $"AcceleroGyro on '{g.SceneObject.Path}': facecamera is set but the device has no second camera; " +
                    (none ? "the rig is not turned by camera images." : "the first camera's images are compared instead."));
            }
        }
    }

    /// <summary>The image step of the frame: compares the feed's image with the previous one and turns the rig.</summary>
    private void DetectYaw()
    {
        if (webcam == null) return;
        DetectYaw(webcam.Pixels, webcam.Width, webcam.Height, Time.FrameTime);
    }

    /// <summary>
    /// The image step for one image of <paramref name="width"/> × <paramref name="height"/> pixels (row by row).
    /// An image of another size than the previous one is stored without a comparison; an empty image is ignored.
    /// </summary>
    internal void DetectYaw(ReadOnlySpan<Rgba32> pixels, int width, int height, float frameTime)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return;
        int n = width * height;
        int[] current = spareGray != null && spareGray.Length == n ? spareGray : new int[n];
        MonochromeColors(pixels[..n], current);

        if (previusPixelation != null && width == previousWidth && height == previousHeight)
        {
            int step = width / SensivitySensor;
            if (step < 2) step = 2;

            for (int i = 0; i < 9; i++)
                for (int j = 0; j < 9; j++)
                    differ[i, j] = PixelDifference(current, previusPixelation, displacements[i] * step, displacements[j] * step, width, height);

            long best = long.MaxValue;
            greatX = 0;
            greatY = 0;
            for (int i = 0; i < 9; i++)
                for (int j = 0; j < 9; j++)
                    if (differ[i, j] < best)
                    {
                        best = differ[i, j];
                        greatX = i;
                        greatY = j;
                    }

            float yaw = best == 0 ? 0f : displacements[greatX];
            Smooth(ref flatten, 10f, ref yaw, frameTime);
            if (ObjectRotation != null && !ObjectRotation.IsDestroyed)
                ObjectRotation.Transform.Rotate(0f, yaw * frameTime * MultipiqueYaw, 0f, Space.Self);
            else
                TrackingWarnings.NotSet(this, nameof(ObjectRotation), "no rig is kept on the ground or turned by camera images");
        }

        spareGray = previusPixelation;
        previusPixelation = current;
        previousWidth = width;
        previousHeight = height;
    }

    /// <summary>Gray value of each pixel, 3 × red + 6 × green + blue (0 to 2550), into <paramref name="gray"/>.</summary>
    internal static void MonochromeColors(ReadOnlySpan<Rgba32> colors, Span<int> gray)
    {
        for (int i = 0; i < colors.Length; i++)
        {
            Rgba32 c = colors[i];
            gray[i] = 3 * c.R + 6 * c.G + c.B;
        }
    }

    /// <summary>The comparison score of the current image against the previous one displaced by (xChange, yChange), over every CompareRow-th row.</summary>
    private long PixelDifference(ReadOnlySpan<int> current, ReadOnlySpan<int> previous, int xChange, int yChange, int width, int height) =>
        PixelDifference(current, previous, xChange, yChange, width, height, CompareRow);

    /// <summary>
    /// Mean absolute difference × 1000 between the current image and the previous one displaced by
    /// (<paramref name="xChange"/>, <paramref name="yChange"/>), over every <paramref name="compareRow"/>-th row:
    /// the pixel-by-pixel walk the tracker has always done (the tests hold it as their reference), with each run of
    /// compared pixels summed in one go.
    /// Within a row every index moves by one per pixel and the displaced row stays, so a run of compared
    /// pixels ends exactly where the first of the walk's end-of-row or end-of-image tests would stop it.
    /// </summary>
    internal static long PixelDifference(ReadOnlySpan<int> current, ReadOnlySpan<int> previous, int xChange, int yChange, int width, int height, int compareRow)
    {
        CheckWalk(current, previous, width, compareRow);
        int n = current.Length;
        long sum = 0;
        long count = 1;
        int x = 0;
        int y = 0;
        while (true)
        {
            if (x >= width)
            {
                y += compareRow;
                x = 0;
                continue;
            }
            int index = y * width + x;
            if (index >= n) break;
            int sx = x + xChange;
            int sy = y + yChange;
            int sindex = sy * width + sx;
            if (sindex >= n) break;
            if (sx > width)
            {
                y += compareRow;
                x = 0;
                continue;
            }
            if (sx < 0)
            {
                x = x - xChange + 1;
                continue;
            }
            if (sy > height)
            {
                y += compareRow;
                x = 0;
                continue;
            }
            if (sy < 0)
            {
                y -= yChange;
                x++;
                continue;
            }
            int run = Math.Min(Math.Min(width - x, n - index), Math.Min(n - sindex, width - sx + 1));
            sum += SumOfDifferences(current.Slice(index, run), previous.Slice(sindex, run));
            count += run;
            x += run;
        }
        return sum * 1000 / count;
    }

    private static void CheckWalk(ReadOnlySpan<int> current, ReadOnlySpan<int> previous, int width, int compareRow)
    {
        if (width < 1) throw new ArgumentOutOfRangeException(nameof(width), width, "An image is at least one pixel wide.");
        if (compareRow < 1) throw new ArgumentOutOfRangeException(nameof(compareRow), compareRow, "The row stride is at least 1.");
        if (previous.Length < current.Length) throw new ArgumentException("The previous image is smaller than the current one.", nameof(previous));
    }

    /// <summary>The sum of |a[i] − b[i]| over two runs of gray values of the same length.</summary>
    private static long SumOfDifferences(ReadOnlySpan<int> a, ReadOnlySpan<int> b)
    {
        int i = 0;
        long sum = 0;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<int>.Count)
        {
            // Gray values are at most 2550, so an int lane cannot overflow before it is added up here.
            var lanes = Vector<int>.Zero;
            for (; i <= a.Length - Vector<int>.Count; i += Vector<int>.Count)
                lanes += Vector.Abs(new Vector<int>(a.Slice(i)) - new Vector<int>(b.Slice(i)));
            sum = Vector.Sum(lanes);
        }
        for (; i < a.Length; i++) sum += absd(a[i], b[i]);
        return sum;
    }

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The absolute difference of two gray values.</summary>
    private static int absd(int a, int b) => a > b ? a - b : b - a;
#pragma warning restore IDE1006

    /// <summary>Exponential smoothing over this frame's time: state moves toward value by frame time × spd; both end as the new state.</summary>
    private void Smooth(ref float state, float spd, ref float value) => Smooth(ref state, spd, ref value, Time.FrameTime);

    /// <summary>Exponential smoothing over <paramref name="dt"/> seconds: state moves toward value by dt × spd (clamped to 1); both end as the new state.</summary>
    internal static void Smooth(ref float state, float spd, ref float value, float dt)
    {
        float a = Math.Clamp(1f - dt * spd, 0f, 1f);
        float b = Math.Clamp(dt * spd, 0f, 1f);
        state = a * state + b * value;
        value = state;
    }

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>One character picturing a score, from "." (501 or more) to "O" (32 or less). Nothing calls it but diagnostics.</summary>
    internal static string itDoed(long val) => val switch
    {
        >= 501 => ".",
        >= 251 => ",",
        >= 126 => "-",
        >= 63 => "+",
        >= 33 => "o",
        _ => "O",
    };
#pragma warning restore IDE1006
}
