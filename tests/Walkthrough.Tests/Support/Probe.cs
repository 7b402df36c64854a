using Walkthrough.Core;

namespace Walkthrough.Tests.Support;

/// <summary>A component that writes every hook it gets into a shared journal ("A.Load", "B.Frame").</summary>
public sealed class Probe : Component
{
    public string Label = "";

    /// <summary>Set by tests before stepping; every probe of a runtime writes to the same list.</summary>
    public List<string>? Journal;

    /// <summary>An action to run inside the frame step (to switch things mid-frame).</summary>
    public Action<Probe>? OnFrameAction;

    public Action<Probe>? OnStartAction;

    /// <summary>An action to run inside the physics step (to switch things mid-step).</summary>
    public Action<Probe>? OnPhysicsAction;

    public int Frames;
    public int PhysicsSteps;

    private List<string> J => Journal ??= Runtime.Module<TestJournal>().Lines ?? new List<string>();

    private void Note(string hook) => J.Add($"{(Label.Length > 0 ? Label : SceneObject.Name)}.{hook}");

    protected override void OnLoad() => Note("Load");
    protected override void OnEnabled() => Note("Enabled");

    protected override void OnStart()
    {
        Note("Start");
        OnStartAction?.Invoke(this);
    }

    protected override void OnPhysicsStep()
    {
        PhysicsSteps++;
        Note("Physics");
        OnPhysicsAction?.Invoke(this);
    }

    protected override void OnFrame()
    {
        Frames++;
        Note("Frame");
        OnFrameAction?.Invoke(this);
    }

    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
}
