namespace Walkthrough.Tests.Devices;

/// <summary>Files kept next to the device tests' sources (found from the repository root).</summary>
public static class TestData
{
    /// <summary>The full path of a file in tests/Walkthrough.Tests/Devices/Data.</summary>
    public static string Path(string name)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Walkthrough.slnx")))
                return System.IO.Path.Combine(d.FullName, "tests", "Walkthrough.Tests", "Devices", "Data", name);
        throw new InvalidOperationException("The repository root (Walkthrough.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
