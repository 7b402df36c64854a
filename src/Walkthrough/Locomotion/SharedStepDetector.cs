using Walkthrough.Core;

namespace Walkthrough.Locomotion;

/// <summary>
/// The program's one shared step detector: the one loaded last, for as long as it lives. It outlives scenes, so a
/// detector is found by the components of whatever scene is running (<see cref="StepDetector.instance"/>).
/// </summary>
public sealed class SharedStepDetector : RuntimeModule
{
    private StepDetector? current;

    /// <summary>The shared detector, or null when none was loaded or it has been destroyed.</summary>
    public StepDetector? Current
    {
        get => current == null || current.IsDestroyed ? null : current;
        internal set => current = value;
    }
}
