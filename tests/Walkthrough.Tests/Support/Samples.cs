namespace Walkthrough.Tests.Support;

/// <summary>The files of samples/ in the repository the tests were built from.</summary>
public static class Samples
{
    /// <summary>samples/walk-100-steps.csv: a real walk of 100 steps, accelerometer only.</summary>
    public static string Walk => Find("walk-100-steps.csv");

    private static string Find(string name)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "samples", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"samples/{name} is not in any folder above the tests");
    }
}
