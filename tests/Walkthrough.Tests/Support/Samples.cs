namespace Walkthrough.Tests.Support;

/// <summary>The files of samples/ in the repository the tests were built from.</summary>
public static class Samples
{
    /// <summary>samples/walk-100-steps.csv: a real walk of 100 steps, accelerometer only.</summary>
    public static string Walk => Find("walk-100-steps.csv");

    /// <summary>samples/two-room-flat.obj: a plain OBJ flat with a door, no materials.</summary>
    public static string Flat => Find("two-room-flat.obj");

    /// <summary>samples/textured-house.gltf: the textured glTF house <c>Opening.TexturedHouse</c> writes.</summary>
    public static string TexturedHouse => Find("textured-house.gltf");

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
