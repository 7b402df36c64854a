using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough;

/// <summary>Makes the system's component types, and the platform modules they use, known to a runtime.</summary>
public static class WalkthroughComponents
{
    /// <summary>
    /// Adds the platform's modules (with <paramref name="input"/> as the input source; scripted when null), the
    /// module that holds the program's shared step detector, and the system's component assembly to the options,
    /// and returns them.
    /// </summary>
    public static RuntimeOptions Register(RuntimeOptions options, IInputSource? input = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.AddPlatform(input);
        options.Modules.Add(static _ => new SharedStepDetector());
        if (!options.ComponentAssemblies.Contains(typeof(WalkthroughComponents).Assembly))
            options.ComponentAssemblies.Add(typeof(WalkthroughComponents).Assembly);
        return options;
    }
}
