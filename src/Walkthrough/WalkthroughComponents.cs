using Walkthrough.Platform;

namespace Walkthrough;

/// <summary>Makes the system's component types known to a runtime, so scene files can name them.</summary>
public static class WalkthroughComponents
{
    /// <summary>Adds the system's component assembly to the options and returns them.</summary>
    public static RuntimeOptions Register(RuntimeOptions options)
    {
        if (!options.ComponentAssemblies.Contains(typeof(WalkthroughComponents).Assembly))
            options.ComponentAssemblies.Add(typeof(WalkthroughComponents).Assembly);
        return options;
    }
}
