namespace Walkthrough.Tests.Desktop;

/// <summary>Simple measures of RGBA screenshots.</summary>
public static class ImageMeasures
{
    /// <summary>Standard deviation of the grey level over the whole image (0 for a single colour).</summary>
    public static double GreySpread(byte[] rgba)
    {
        double sum = 0, sumSq = 0;
        int n = rgba.Length / 4;
        for (int i = 0; i < n; i++)
        {
            double g = (rgba[i * 4] + rgba[i * 4 + 1] + rgba[i * 4 + 2]) / 3.0;
            sum += g;
            sumSq += g * g;
        }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
    }

    /// <summary>Mean absolute difference per channel between the left and right halves, over rows [top, bottom).</summary>
    public static double HalvesDifference(byte[] rgba, int width, int top, int bottom)
    {
        int half = width / 2;
        double total = 0;
        long count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < half; x++)
            {
                int a = (y * width + x) * 4, b = (y * width + x + half) * 4;
                for (int c = 0; c < 3; c++) total += Math.Abs(rgba[a + c] - rgba[b + c]);
                count += 3;
            }
        return total / count;
    }

    /// <summary>Mean absolute difference per channel, and the share of pixels differing by more than <paramref name="threshold"/> in any channel, over rows [top, bottom) of two images of one size.</summary>
    public static (double Mean, double ShareDifferent) Difference(byte[] a, byte[] b, int width, int top, int bottom, int threshold = 40)
    {
        double total = 0;
        long count = 0, different = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                int most = 0;
                for (int c = 0; c < 3; c++)
                {
                    int d = Math.Abs(a[i + c] - b[i + c]);
                    total += d;
                    most = Math.Max(most, d);
                }
                count++;
                if (most > threshold) different++;
            }
        return (total / (count * 3), (double)different / count);
    }
}
