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
        long sum = 0, count = 1;
        int x = 0, y = 0;
        for (; ; )
        {
            if (x >= width) { y += compareRow; x = 0; continue; }
            int index = y * width + x, sx = x + xChange, sy = y + yChange, sindex = sy * width + sx;
            if (index >= current.Length || sindex >= current.Length) return sum * 1000 / count;
            // The tests in the order the tracker makes them: right of the image, left of it, below it, above it.
            Step step = sx > width ? Step.NextRow : sx < 0 ? Step.SkipLeft : sy > height ? Step.NextRow : sy < 0 ? Step.MoveDown : Step.Sample;
            switch (step)
            {
                case Step.NextRow: y += compareRow; x = 0; break;
                case Step.SkipLeft: x += 1 - xChange; break;
                case Step.MoveDown: y -= yChange; x++; break;
                default: sum += Math.Abs(current[index] - previous[sindex]); count++; x++; break;
            }
        }
    }

    private enum Step { Sample, NextRow, SkipLeft, MoveDown }
}
