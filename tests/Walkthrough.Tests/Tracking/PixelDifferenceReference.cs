namespace Walkthrough.Tests.Tracking;

/// <summary>The tests' oracle for the camera-image comparison of the tracker.</summary>
internal static class PixelDifferenceReference
{
    /// <summary>
    /// The comparison walk pixel by pixel, as the tracker has always done it: the sample count starts at 1;
    /// a displaced column equal to the width reads the first pixel of the next row; a displaced column left
    /// of the image skips ahead by 1 − xChange; a displaced row above the image moves the current row down
    /// by −yChange for the rest of the row; the first sample whose index or displaced index reaches the end
    /// of the image ends the whole comparison. <c>AcceleroGyro.PixelDifference</c> must give the same scores, faster.
    /// </summary>
    public static long Walk(ReadOnlySpan<int> current, ReadOnlySpan<int> previous, int xChange, int yChange, int width, int height, int compareRow)
    {
        Assert.True(width >= 1 && compareRow >= 1 && previous.Length >= current.Length, "not a comparison the tracker makes");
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
            sum += Math.Abs(current[index] - previous[sindex]);
            count++;
            x++;
        }
        return sum * 1000 / count;
    }
}
