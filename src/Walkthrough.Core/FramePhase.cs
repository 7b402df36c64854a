namespace Walkthrough.Core;

/// <summary>The timed phases of one frame (<see cref="Runtime.Step"/>), in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input and devices take their snapshot.</summary>
    Input,
    /// <summary>Start steps of components that became active and enabled.</summary>
    Start,
    /// <summary>The fixed physics steps: components' physics steps and the modules' (the physics world's).</summary>
    Physics,
    /// <summary>The modules' work around the frame steps (the mouse's click, tweens, audio) and every frame step.</summary>
    FrameSteps,
    /// <summary>Sequences resumed before and after drawing.</summary>
    Sequences,
    /// <summary>The host's drawing (<see cref="Runtime.Drawing"/>).</summary>
    Drawing,
    /// <summary>The frame's clean-up (expired debug lines, destroyed components) and a scene change asked for during the frame.</summary>
    SceneChange,
}
