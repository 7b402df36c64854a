using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough.Bench;

/// <summary>Bad input that lasts: once its warning is written, lookups should allocate no more than in good health.</summary>
public static class BadInputBench
{
    /// <summary>Runs every bad-input benchmark.</summary>
    public static void Run()
    {
        InputService input = new Runtime(new RuntimeOptions().AddPlatform()).Input;
        FrameBench.Measure("bad-input-unknown-key-name", () => input.GetKey("no such key"));
        FrameBench.Measure("bad-input-unknown-button-name", () => input.GetButton("No Such Button"));
        FrameBench.Measure("bad-input-unknown-axis-name", () => input.GetAxis("No Such Axis"));
    }
}
