namespace Walkthrough.Core;

/// <summary>Game time of one runtime. Seconds everywhere; one snapshot per frame.</summary>
public sealed class Time
{
    private float physicsStepTime = 0.02f;
    private int maxPhysicsStepsPerFrame = 10;

    internal bool InPhysicsStep { get; set; }

    /// <summary>Seconds of game time since the previous frame, clamped to <see cref="MaxFrameTime"/>.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>The frame time the host asked for before clamping.</summary>
    public float UnclampedFrameTime { get; internal set; }

    /// <summary>Fixed seconds per physics step (0.02 by default).</summary>
    public float PhysicsStepTime
    {
        get => physicsStepTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds.");
            physicsStepTime = value;
        }
    }

    /// <summary>Most physics steps one frame may run; time beyond that is dropped so a long frame cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame
    {
        get => maxPhysicsStepsPerFrame;
        set => maxPhysicsStepsPerFrame = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one physics step per frame.");
    }

    /// <summary>Longest game time one frame may add (a hitch of seconds becomes this much).</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>The physics step time inside a physics step, the frame time elsewhere.</summary>
    public float DeltaTime => InPhysicsStep ? physicsStepTime : FrameTime;

    /// <summary>Game seconds since the runtime started, at the start of this frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Frames stepped so far, counting this one.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run in this frame.</summary>
    public int PhysicsStepsThisFrame { get; internal set; }

    internal double PhysicsAccumulator { get; set; }
}
