namespace Walkthrough.Platform.Display;

/// <summary>
/// The display devices by the names scenes, authored operations and log lines give them: "cardboard", "split" and ""
/// (none). A name from outside is read here once; past this point a device is a <see cref="DisplayDevice"/>.
/// </summary>
public static class DisplayDeviceNames
{
    // Indexed by the device's value.
    private static readonly string[] names = ["", "split", "cardboard"];

    extension(DisplayDevice device)
    {
        /// <summary>The device's name: "cardboard", "split" or "" (none).</summary>
        public string Name => Enum.IsDefined(device) ? names[(int)device] : throw new ArgumentOutOfRangeException(nameof(device), device, "Not a display device.");
    }

    /// <summary>The device <paramref name="name"/> names, matched exactly; false (and <see cref="DisplayDevice.None"/>) for a name that is none of them.</summary>
    public static bool TryParse(string? name, out DisplayDevice device)
    {
        int i = Array.IndexOf(names, name);
        device = i < 0 ? DisplayDevice.None : (DisplayDevice)i;
        return i >= 0;
    }
}
