/*
 * Pins down the order in which component hooks run: when a scene loads, when objects or components
 * are switched on and off, when they are destroyed and when the scene changes. Start loads a JSON
 * scene whose Probe components write "name.Hook" lines into a shared journal; a test then runs
 * frames of a chosen length and compares the journal. The length matters: 0.02 s makes one physics
 * step, 0.04 s two, and 0.005 s keeps physics out of a short test. Clearing the journal first
 * drops the lines of the set-up.
 */
using Walkthrough.Core;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal has to be in place before the load, because Load and Enabled run inside
    /// LoadSceneNow; on return those lines are already written, while Start waits for the first
    /// frame. A scene that fails to load fails the test with the log as its message.
    /// </summary>
    private static (TestRuntime t, List<string> journal) Start(string json)
    {
        var t = new TestRuntime(new Walkthrough.Core.Scenes.SceneCatalog());
        var journal = new List<string>();
        t.Runtime.Module<TestJournal>().Lines = journal;
        t.Runtime.Catalog.AddText("s", json);
        Assert.True(t.Runtime.LoadSceneNow("s"), string.Join("\n", t.Log.Lines));
        return (t, journal);
    }

    private const string TwoObjects = """
        { "objects": [
            { "name": "A", "components": [ { "type": "Probe" } ] },
            { "name": "B", "components": [ { "type": "Probe" } ] } ] }
        """;

    /// <summary>
    /// Load and Enabled go object by object, but Start waits until the whole scene is loaded, so a
    /// Start hook can rely on other objects having had their Load.
    /// </summary>
    [Fact]
    public void SceneStart_EveryLoadBeforeAnyStart_StartBeforeFirstFrame()
    {
        var (t, j) = Start(TwoObjects);
        t.Run(1, 0.02f);
        Assert.Equal(new[] { "A.Load", "A.Enabled", "B.Load", "B.Enabled", "A.Start", "B.Start", "A.Physics", "B.Physics", "A.Frame", "B.Frame" }, j);
    }

    /// <summary>
    /// A disabled component on an active object still gets Load; on an inactive object, or below an
    /// inactive parent, it gets nothing at all.
    /// </summary>
    [Theory]
    // what is authored → which hooks run in the first two frames of 1/50 s
    [InlineData("""{ "name": "A", "components": [ { "type": "Probe", "enabled": false } ] }""", "A.Load")]
    [InlineData("""{ "name": "A", "active": false, "components": [ { "type": "Probe" } ] }""", "")]
    [InlineData("""{ "name": "P", "active": false, "children": [ { "name": "A", "components": [ { "type": "Probe" } ] } ] }""", "")]
    [InlineData("""{ "name": "P", "children": [ { "name": "A", "components": [ { "type": "Probe" } ] } ] }""", "A.Load A.Enabled A.Start A.Physics A.Frame A.Physics A.Frame")]
    public void AuthoredState_DecidesWhichHooksRun(string obj, string expected)
    {
        var (t, j) = Start($$"""{ "objects": [ {{obj}} ] }""");
        t.Run(2, 0.02f);
        Assert.Equal(expected, string.Join(" ", j));
    }

    [Fact]
    public void InactiveObject_GetsLoadAndStartOnFirstActivation_ThenStopsWhenDeactivated()
    {
        var (t, j) = Start("""{ "objects": [ { "name": "A", "active": false, "components": [ { "type": "Probe" } ] } ] }""");
        // Half a physics step goes by while A is inactive; the next 0.01 s completes it, which is
        // why A.Physics shows up in the frame after activation.
        t.Run(1, 0.01f);
        Assert.Empty(j);
        SceneObject a = t.Scene.Find("A")!;
        a.SetActive(true);
        t.Run(1, 0.01f);
        Assert.Equal(new[] { "A.Load", "A.Enabled", "A.Start", "A.Physics", "A.Frame" }, j);
        j.Clear();
        a.SetActive(false);
        t.Run(3, 0.02f);
        // Deactivating is not destroying: Disabled is written once, and three more frames add
        // nothing.
        Assert.Equal(new[] { "A.Disabled" }, j);
    }

    /// <summary>A component with a frame step and no physics step.</summary>
    private sealed class FrameOnly : Component
    {
        public List<string> Journal = new();

        /// <summary>
        /// The prefix would show up in the journal if Start ran inside a physics step, so the
        /// expected plain "F.Start" also proves when it ran.
        /// </summary>
        protected override void OnStart() => Journal.Add((Time.InPhysicsStep ? "physics pass: " : "") + "F.Start");

        protected override void OnFrame() => Journal.Add("F.Frame");
    }

    [Fact]
    public void FrameOnlyComponentSwitchedOnDuringPhysicsStep_GetsStartJustBeforeItsFirstFrameStep()
    {
        var (t, j) = Start(TwoObjects);
        t.Run(1, 0.02f);
        FrameOnly f = t.Scene.Find("B")!.AddComponent<FrameOnly>();
        f.Journal = j;
        // Switched off before a frame can start it, so that its Start is still to come when A's
        // physics step switches it on.
        f.Enabled = false;
        t.Scene.Find("A")!.GetComponent<Probe>()!.OnPhysicsAction = p => f.Enabled = true;
        j.Clear();
        t.Run(1, 0.04f);
        // F is switched on in the first of two physics steps, yet having no physics step of its
        // own it is started only in the frame pass, after B.Frame.
        Assert.Equal(new[] { "A.Physics", "B.Physics", "A.Physics", "B.Physics", "A.Frame", "B.Frame", "F.Start", "F.Frame" }, j);
    }

    [Fact]
    public void ComponentSwitchedOnDuringPhysicsStep_GetsStartInThePhysicsPassBeforeItsFirstPhysicsStep()
    {
        var (t, j) = Start("""
            { "objects": [
                { "name": "A", "components": [ { "type": "Probe" } ] },
                { "name": "B", "components": [ { "type": "Probe", "enabled": false } ] } ] }
            """);
        t.Run(1, 0.02f);
        Probe a = t.Scene.Find("A")!.GetComponent<Probe>()!;
        // Runs in both physics steps of the 0.04 s frame; the second time B is already on, and no
        // second B.Enabled or B.Start appears.
        a.OnPhysicsAction = static p => p.Scene.Find("B")!.GetComponent<Probe>()!.Enabled = true;
        j.Clear();
        t.Run(1, 0.04f);
        Assert.Equal(new[] { "A.Physics", "B.Enabled", "B.Start", "B.Physics", "A.Physics", "B.Physics", "A.Frame", "B.Frame" }, j);
    }

    [Fact]
    public void ComponentSwitchedOnDuringFrame_GetsStartBeforeItsFirstFrameStep()
    {
        var (t, j) = Start(TwoObjects);
        Probe b = t.Scene.Find("B")!.GetComponent<Probe>()!;
        // B was enabled by the load but has not started yet; switching it off now leaves its Start
        // for the frame in which A switches it on again.
        b.Enabled = false;
        t.Run(1, 0.005f);
        j.Clear();
        t.Scene.Find("A")!.GetComponent<Probe>()!.OnFrameAction = _ => b.Enabled = true;
        t.Run(1, 0.005f);
        Assert.Equal(new[] { "A.Frame", "B.Enabled", "B.Start", "B.Frame" }, j);
    }

    [Fact]
    public void SwitchedOffComponent_GetsNoFrameOrPhysicsSteps()
    {
        var (t, _) = Start(TwoObjects);
        Probe a = t.Scene.Find("A")!.GetComponent<Probe>()!;
        t.Run(1, 0.02f);
        a.Enabled = false;
        t.Run(10, 0.02f);
        // Both counters stay at the 1 from the frame before the switch, through ten more frames of
        // one physics step each.
        Assert.Equal(1, a.Frames);
        Assert.Equal(1, a.PhysicsSteps);
    }

    [Fact]
    public void Destroy_RunsDisabledThenDestroyed_AndRemovesFromSceneAtOnce()
    {
        var (t, j) = Start("""{ "objects": [ { "name": "P", "components": [ { "type": "Probe" } ], "children": [ { "name": "C", "components": [ { "type": "Probe" } ] } ] } ] }""");
        t.Run(1, 0.01f);
        j.Clear();
        SceneObject p = t.Scene.Find("P")!;
        p.Destroy();
        // Disabled goes from parent to child, Destroyed from child to parent, so a parent's
        // destroy hook runs after its children's.
        Assert.Equal(new[] { "P.Disabled", "C.Disabled", "C.Destroyed", "P.Destroyed" }, j);
        // No frame has run since Destroy: the object can no longer be found as soon as the call
        // returns.
        Assert.Null(t.Scene.Find("P"));
        Assert.True(p.IsDestroyed);
        j.Clear();
        t.Run(2, 0.02f);
        Assert.Empty(j);
    }

    /// <summary>Changes its own object's components from its disable or destroy hook.</summary>
    private sealed class Rearranger : Component
    {
        /// <summary>
        /// Adds a Probe while the object is being taken down, so the component list grows during
        /// the walk over it.
        /// </summary>
        public bool AddOnDisabled;
        /// <summary>
        /// Removed from the destroy hook, so the list shrinks during the walk.
        /// </summary>
        public Component? RemoveOnDestroyed;

        protected override void OnDisabled()
        {
            if (AddOnDisabled) SceneObject.AddComponent<Probe>();
        }

        protected override void OnDestroyed()
        {
            if (RemoveOnDestroyed != null) SceneObject.RemoveComponent(RemoveOnDestroyed);
        }
    }

    /// <summary>
    /// Adding and removing are each tried with a direct Destroy and with a scene change, as both
    /// ways must cope with a list that changes under them.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Destroy_HookChangesItsObjectsComponents_EveryComponentStillDestroyed(bool add, bool remove, bool bySceneChange)
    {
        var t = new TestRuntime();
        t.Runtime.Catalog.AddText("next", """{ "objects": [] }""");
        SceneObject o = t.Runtime.NewScene("s").CreateObject("A");
        Rearranger r = o.AddComponent<Rearranger>();
        Probe sibling = o.AddComponent<Probe>();
        r.AddOnDisabled = add;
        if (remove) r.RemoveOnDestroyed = sibling;
        t.Run(1);
        // A copy, because the hooks change the object's own list: it holds the sibling even after
        // its removal, while o.Components below covers a Probe added on the way.
        var before = new List<Component>(o.Components);
        if (bySceneChange) Assert.True(t.Runtime.LoadSceneNow("next"));
        else o.Destroy();
        Assert.True(o.IsDestroyed);
        Assert.All(before, c => Assert.True(c.IsDestroyed));
        Assert.All(o.Components, c => Assert.True(c.IsDestroyed));
        t.Run(1);
    }

    [Fact]
    public void SceneChange_HappensAtEndOfFrame_OldDestroyed_NewLoadedStartsNextFrame()
    {
        var (t, j) = Start(TwoObjects);
        t.Runtime.Catalog.AddText("next", """{ "objects": [ { "name": "N", "components": [ { "type": "Probe" } ] } ] }""");
        t.Run(1, 0.005f);
        j.Clear();
        // LoadScene only makes a request: B still gets its frame step, and the old scene is taken
        // down object by object before N is loaded. N.Start comes a frame later.
        t.Scene.Find("A")!.GetComponent<Probe>()!.OnFrameAction = p => p.Runtime.LoadScene("next");
        t.Run(1, 0.005f);
        Assert.Equal(new[] { "A.Frame", "B.Frame", "A.Disabled", "A.Destroyed", "B.Disabled", "B.Destroyed", "N.Load", "N.Enabled" }, j);
        Assert.Equal("next", t.Scene.Name);
        j.Clear();
        t.Run(1, 0.005f);
        Assert.Equal(new[] { "N.Start", "N.Frame" }, j);
    }

    /// <summary>
    /// Names that look like paths get the same answer as an unknown word: one error that quotes
    /// them, and the running scene stays.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("../scenes/demo")]
    [InlineData("/etc/passwd")]
    public void UnknownSceneName_LogsOneErrorNamingIt_AndKeepsCurrentScene(string name)
    {
        var (t, _) = Start(TwoObjects);
        t.Runtime.LoadScene(name);
        t.Run(1);
        Assert.Equal("s", t.Scene.Name);
        Assert.NotNull(t.Scene.Find("A"));
        Assert.Single(t.Log.Entries, e => e.Level == Walkthrough.Core.Logging.LogLevel.Error && e.Text.Contains($"'{name}'"));
    }

    /// <summary>
    /// An unknown name does not cancel an earlier good request: "next s2 nowhere" ends in s2.
    /// </summary>
    [Theory]
    // requests made in one frame, in order → the scene running after the frame
    [InlineData("next nowhere", "next")]
    [InlineData("nowhere next", "next")]
    [InlineData("next s2", "s2")]
    [InlineData("next s2 nowhere", "s2")]
    public void SceneChange_SeveralRequestsInOneFrame_LastKnownNameStands(string requests, string expected)
    {
        var (t, _) = Start(TwoObjects);
        t.Runtime.Catalog.AddText("next", """{ "objects": [ { "name": "N" } ] }""");
        t.Runtime.Catalog.AddText("s2", """{ "objects": [ { "name": "M" } ] }""");
        t.Scene.Find("A")!.GetComponent<Probe>()!.OnFrameAction = p =>
        {
            foreach (string name in requests.Split(' ')) p.Runtime.LoadScene(name);
            p.OnFrameAction = null;
        };
        t.Run(1);

        Assert.Equal(expected, t.Scene.Name);
        int unknown = requests.Split(' ').Count(n => n == "nowhere");
        // The unknown name is reported even when another request in the frame succeeds.
        Assert.Equal(unknown, t.Log.Entries.Count(e => e.Level == Walkthrough.Core.Logging.LogLevel.Error && e.Text.Contains("'nowhere'")));
    }

    [Fact]
    public void ExceptionInHook_IsLoggedOnce_CountedAfter_AndOthersGoOn()
    {
        var (t, j) = Start(TwoObjects);
        t.Scene.Find("A")!.GetComponent<Probe>()!.OnFrameAction = _ => throw new InvalidOperationException("broken lamp");
        t.Run(5, 0.01f);
        Assert.Equal(5, t.Scene.Find("B")!.GetComponent<Probe>()!.Frames);
        Assert.Single(t.Log.Lines, l => l.Contains("broken lamp"));
        string line = t.Log.Lines.Single(l => l.Contains("broken lamp"));
        Assert.Contains("OnFrame of Probe on 'A'", line);
        Assert.Contains("LifecycleTests", line); // the stack is printed
        // The hook throws in five frames: the first is logged, the other four are only counted.
        // B's five frames show that the exception stops neither the frame nor other components.
        Assert.Equal(4, t.Runtime.SuppressedExceptionCount);
    }

    private sealed class DestroysSibling : Component
    {
        public SceneObject? Sibling;
        protected override void OnDisabled() => Sibling?.Destroy();
    }

    [Fact]
    public void Destroy_HookThatDestroysAnEarlierSibling_LaterSiblingsStillGetBothHooks()
    {
        var (t, j) = Start("""{ "objects": [ { "name": "P", "children": [ { "name": "A", "components": [ { "type": "Probe" } ] }, { "name": "B", "components": [ { "type": "Probe" } ] }, { "name": "C", "components": [ { "type": "Probe" } ] } ] } ] }""");
        t.Run(1, 0.005f);
        // Added after B's Probe, so B.Disabled is written before A is destroyed.
        t.Scene.Find("P/B")!.AddComponent<DestroysSibling>().Sibling = t.Scene.Find("P/A");
        j.Clear();
        t.Scene.Find("P")!.Destroy();
        // A is destroyed while P is still disabling its children. C must not be skipped when A
        // drops out, and A must not get its hooks a second time when P reaches the destroy pass. P
        // has no Probe and so leaves no lines.
        Assert.Equal(new[] { "A.Disabled", "B.Disabled", "A.Destroyed", "C.Disabled", "B.Destroyed", "C.Destroyed" }, j);
    }
}
