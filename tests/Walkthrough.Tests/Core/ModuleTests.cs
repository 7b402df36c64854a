/*
 * Checks what a RuntimeModule is told and when: scene loads and changes, the phases of a frame,
 * components coming and going, and moves of watched transforms. Start puts a Recorder and the
 * scene's Probe components on one journal, so a single list shows how module and component hooks
 * interleave. Further tests cover the component index, the lifecycle states, the refusal to change
 * scenes in the middle of a step, the phase timings and the independence of the core assembly.
 */
using System.Reflection;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class ModuleTests
{
    /// <summary>A module that writes its hooks into the test's journal.</summary>
    private sealed class Recorder : RuntimeModule
    {
        /// <summary>
        /// Can be set, so that Start can hand in the list the probes write to.
        /// </summary>
        public List<string> Journal { get; set; } = new();
        /// <summary>
        /// Kept apart from the journal, because the watch test compares the transforms themselves.
        /// </summary>
        public List<Transform> Moved { get; } = new();

        protected internal override void BeginFrame() => Journal.Add("M.BeginFrame");
        protected internal override void PhysicsStep(float stepTime) => Journal.Add("M.Physics");
        protected internal override void BeforeFrameSteps() => Journal.Add("M.BeforeFrame");
        protected internal override void AfterFrameSteps() => Journal.Add("M.AfterFrame");
        protected internal override void SceneLoading(Scene scene) => Journal.Add($"M.Loading {scene.Name}");
        protected internal override void SceneLoaded(Scene scene) => Journal.Add($"M.Loaded {scene.Name}");
        protected internal override void ComponentAdded(Component component) => Journal.Add($"M.Added {component.SceneObject.Name}");
        protected internal override void ComponentRemoved(Component component) => Journal.Add($"M.Removed {component.SceneObject.Name}");
        protected internal override void TransformMoved(Transform transform) => Moved.Add(transform);
    }

    /// <summary>A module whose frame hook is its base class's override; the frame must still call it.</summary>
    private class FramedBase : RuntimeModule
    {
        public int Frames { get; private set; }

        protected internal override void BeginFrame() => Frames++;
    }

    /// <summary>
    /// Declares nothing itself: a search for hooks that looks only at a module's own type would
    /// miss BeginFrame here.
    /// </summary>
    private sealed class Framed : FramedBase
    {
    }

    /// <summary>
    /// The order matters: the journal is connected and the module added before the scene is loaded,
    /// so both see the whole load. Clearing in between drops what adding the module may have
    /// written.
    /// </summary>
    private static (TestRuntime t, Recorder m, List<string> j) Start(string json)
    {
        var t = new TestRuntime(new SceneCatalog());
        var j = new List<string>();
        t.Runtime.Module<TestJournal>().Lines = j;
        Recorder m = t.Runtime.AddModule(new Recorder { Journal = j });
        j.Clear();
        t.Runtime.Catalog.AddText("s", json);
        Assert.True(t.Runtime.LoadSceneNow("s"), string.Join("\n", t.Log.Lines));
        return (t, m, j);
    }

    private const string OneProbe = """{ "objects": [ { "name": "A", "components": [ { "type": "Probe" } ] } ] }""";

    [Fact]
    public void SceneLoad_ComponentsAnnouncedBeforeLoading_LoadHooksBetweenLoadingAndLoaded()
    {
        var (_, _, j) = Start(OneProbe);
        // The module hears of A before A's own Load hook runs, so a Load hook can already count on
        // the module knowing its component.
        Assert.Equal(new[] { "M.Added A", "M.Loading s", "A.Load", "A.Enabled", "M.Loaded s" }, j);
    }

    [Fact]
    public void Frame_ModuleHooksRunAtTheirPhases()
    {
        var (t, _, j) = Start(OneProbe);
        j.Clear();
        t.Run(1, 0.02f);
        // At 0.02 s there is one physics step. The module's PhysicsStep follows the components'
        // physics, and its BeforeFrameSteps and AfterFrameSteps enclose the frame steps.
        Assert.Equal(new[] { "M.BeginFrame", "A.Start", "A.Physics", "M.Physics", "M.BeforeFrame", "A.Frame", "M.AfterFrame" }, j);
    }

    [Fact]
    public void Frame_HookOverriddenInAModulesBaseClass_IsCalled()
    {
        var (t, _, _) = Start(OneProbe);
        Framed framed = t.Runtime.AddModule(new Framed());
        t.Run(3);
        Assert.Equal(3, framed.Frames);
    }

    [Fact]
    public void SceneChange_OldComponentsRemoved_NewOnesAdded_FailedFileNeverSeen()
    {
        var (t, _, j) = Start(OneProbe);
        // Probe has no property "nope", so the load fails.
        t.Runtime.Catalog.AddText("broken", """{ "objects": [ { "name": "B", "components": [ { "type": "Probe", "nope": 1 } ] } ] }""");
        t.Runtime.Catalog.AddText("next", """{ "objects": [ { "name": "C", "components": [ { "type": "Probe" } ] } ] }""");
        j.Clear();
        Assert.False(t.Runtime.LoadSceneNow("broken"));
        // A failed load leaves no trace: the running scene is not taken down and the module hears
        // nothing of B.
        Assert.Empty(j);
        Assert.True(t.Runtime.LoadSceneNow("next"));
        // The old scene is gone before the new one is announced, and M.Removed comes after the
        // component's own Destroyed.
        Assert.Equal(new[] { "A.Disabled", "A.Destroyed", "M.Removed A", "M.Added C", "M.Loading next", "C.Load", "C.Enabled", "M.Loaded next" }, j);
    }

    [Fact]
    public void AddModule_LateModule_CatchesUpWithTheRunningScene()
    {
        var t = TestRuntime.WithScene("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe" } ] }, { "name": "B", "active": false, "components": [ { "type": "Probe" } ] } ] }""");
        var m = t.Runtime.AddModule(new Recorder());
        // A module added late gets the announcements it missed, the inactive B included, in the
        // order of a normal load.
        Assert.Equal(new[] { "M.Added A", "M.Added B", "M.Loading test", "M.Loaded test" }, m.Journal);
        Assert.Same(m, t.Runtime.Module<Recorder>());
        // Modules are looked up by type, so a second one of the same type is refused.
        Assert.Throws<InvalidOperationException>(() => t.Runtime.AddModule(new Recorder()));
    }

    [Fact]
    public void Module_MissingFromTheRuntime_ThrowsNamingIt()
    {
        // A runtime without modules: TryGetModule answers false, while Module throws and names the
        // type, so that the message tells what was not registered.
        var bare = new Runtime();
        Assert.False(bare.TryGetModule(out Recorder _));
        var e = Assert.Throws<InvalidOperationException>(() => bare.Module<Recorder>());
        Assert.Contains("Recorder", e.Message);
    }

    [Fact]
    public void ComponentIndex_KeepsLiveComponentsInCreationOrder_InactiveIncluded()
    {
        var t = TestRuntime.WithScene("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe" } ] }, { "name": "B", "active": false, "components": [ { "type": "Probe" } ] } ] }""");
        ComponentIndex<Probe> index = t.Runtime.Index<Probe>();
        // Asking again returns the same index, not a new one.
        Assert.Same(index, t.Runtime.Index<Probe>());
        Assert.Equal(new[] { "A", "B" }, index.Items.Select(p => p.SceneObject.Name));
        t.Scene.CreateObject("C").AddComponent<Probe>();
        t.Scene.Find("A")!.Destroy();
        // The index follows the scene without a frame in between: C is added at the end and A
        // drops out at once, while the inactive B stays.
        Assert.Equal(new[] { "B", "C" }, index.Items.Select(p => p.SceneObject.Name));
        var active = new List<Probe>();
        index.CollectActive(active);
        // CollectActive leaves out B, whose object is inactive.
        Assert.Equal(new[] { "C" }, active.Select(p => p.SceneObject.Name));
        t.Runtime.Catalog.AddText("empty", """{ "objects": [] }""");
        Assert.True(t.Runtime.LoadSceneNow("empty"));
        Assert.Empty(index.Items);
    }

    [Fact]
    public void Watch_MoveReportedOnceUntilAcknowledged_ParentMovesReachChildren_LastUnwatchStops()
    {
        var t = TestRuntime.WithScene("""{ "objects": [ { "name": "P", "children": [ { "name": "C" } ] } ] }""");
        var m = t.Runtime.AddModule(new Recorder());
        Transform p = t.Scene.Find("P")!.Transform, c = t.Scene.Find("P/C")!.Transform;
        c.Watch(m);
        // Watches are counted: two calls to Watch need two calls to Unwatch.
        c.Watch(m);
        c.Position = Vec3.One;
        p.Position = Vec3.UnitX;
        // The parent's move also moves c, but the first report has not been acknowledged, so no
        // second one is made.
        Assert.Equal(new[] { c }, m.Moved);
        c.AcknowledgeMove(m);
        p.Position = Vec3.UnitY;
        // Once acknowledged, c is reported again, this time for a move of its parent alone.
        Assert.Equal(new[] { c, c }, m.Moved);
        c.AcknowledgeMove(m);
        c.Unwatch(m);
        c.Position = Vec3.Zero;
        // One Unwatch leaves one watch, so the third move is still reported.
        Assert.Equal(3, m.Moved.Count);
        // Acknowledged first, so that the silence after the last move comes from Unwatch and not
        // from a report still pending.
        c.AcknowledgeMove(m);
        c.Unwatch(m);
        c.Position = Vec3.One;
        Assert.Equal(3, m.Moved.Count);
    }

    [Fact]
    public void Lifecycle_MovesForwardOnly_CheckedAtEachStep()
    {
        var (t, _, _) = Start("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe" } ] }, { "name": "B", "active": false, "components": [ { "type": "Probe" } ] } ] }""");
        Probe a = t.Scene.Find("A")!.GetComponent<Probe>()!, b = t.Scene.Find("B")!.GetComponent<Probe>()!;
        Assert.Equal(ComponentState.Loaded, a.Lifecycle);
        // B's object is inactive, so the load has created the component but not run its Load.
        Assert.Equal(ComponentState.Created, b.Lifecycle);
        t.Run(1);
        Assert.Equal(ComponentState.Started, a.Lifecycle);
        // Going back from Started to Loaded is refused, and so is skipping Loaded on the way from
        // Created to Started.
        Assert.Throws<InvalidOperationException>(() => a.Advance(ComponentState.Loaded));
        Assert.Throws<InvalidOperationException>(() => b.Advance(ComponentState.Started));
        t.Scene.Find("B")!.Destroy();
        // Destroyed can be reached straight from Created, but only once.
        Assert.Equal(ComponentState.Destroyed, b.Lifecycle);
        Assert.True(b.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => b.Advance(ComponentState.Destroyed));
    }

    [Fact]
    public void LoadSceneNow_FromAFrameStep_IsRefusedAndTheSceneStays()
    {
        var (t, _, _) = Start(OneProbe);
        t.Runtime.Catalog.AddText("other", """{ "objects": [] }""");
        // The call throws inside the hook, where the runtime catches and logs it; the message
        // points to LoadScene, which waits for the end of the frame.
        t.Scene.Find("A")!.GetComponent<Probe>()!.OnFrameAction = p => p.Runtime.LoadSceneNow("other");
        t.Run(1);
        Assert.Equal("s", t.Scene.Name);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("InvalidOperationException") && e.Text.Contains("Use LoadScene"));
    }

    [Fact]
    public void LoadSceneNow_FromTheDrawingStep_Throws()
    {
        var (t, _, _) = Start(OneProbe);
        t.Runtime.Catalog.AddText("other", """{ "objects": [] }""");
        // An exception from a Drawing handler is not caught like one from a component hook: it
        // leaves Step and reaches the caller.
        t.Runtime.Drawing += () => t.Runtime.NewScene("other");
        Assert.Throws<InvalidOperationException>(() => t.Runtime.Step(1f / 60f));
    }

    [Fact]
    public void PhaseTimes_OnlyWhileEnabled_EveryPhaseCharged()
    {
        var (t, _, _) = Start(OneProbe);
        t.Run(3);
        Assert.Equal(0, t.Runtime.PhaseTimes.Frames);
        t.Runtime.PhaseTimes.Enabled = true;
        // Keeps the frame steps busy, so that their mean is clearly above that of the start phase,
        // which has nothing left to start.
        t.Scene.Find("A")!.GetComponent<Probe>()!.OnFrameAction = static _ => Thread.SpinWait(20_000);
        t.Run(4);
        FramePhaseTimes times = t.Runtime.PhaseTimes;
        // The three frames run while timing was off are not counted.
        Assert.Equal(4, times.Frames);
        Assert.True(times.MeanSeconds(FramePhase.FrameSteps) > times.MeanSeconds(FramePhase.Start));
        double total = Enum.GetValues<FramePhase>().Sum(times.TotalSeconds);
        Assert.True(total > 0);
        times.Reset();
        Assert.Equal(0, times.Frames);
        Assert.Equal(0, times.TotalSeconds(FramePhase.FrameSteps));
    }

    [Fact]
    public void CoreAssembly_NamesNoSubsystem()
    {
        Assembly core = typeof(Runtime).Assembly;
        // The first check reads the references of the built assembly.
        Assert.DoesNotContain(core.GetReferencedAssemblies(), a => a.Name!.StartsWith("Walkthrough", StringComparison.Ordinal) || a.Name!.StartsWith("Jitter", StringComparison.Ordinal));
        // The second searches the source text, so the platform's name is not even allowed in a
        // comment. Build output under obj is left out.
        string folder = Path.Combine(RepositoryRoot(), "src", "Walkthrough.Core");
        var offenders = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Where(f => File.ReadAllText(f).Contains("Walkthrough.Platform", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(offenders);
    }

    /// <summary>
    /// Climbs from the folder the tests run in to the one that holds the solution file, so the
    /// tests must run from somewhere below the repository root; otherwise it throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Walkthrough.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
