/*
 * Checks the enter, exit and press events that a pointer module sends as the pointer moves over a
 * small object tree. The nested Rig builds the tree, gives each object a journal and lets a
 * scripted raycaster decide what is hit. Its Frame method points at one object, runs one frame and
 * returns the events of that frame as text, so a test reads as a series of frames and expected
 * strings. The last two tests build their own scenes, for a target that gets no press and for the
 * choice of module.
 */
using Walkthrough.Core;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Pointer;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Pointer;

public sealed class PointerMoveTests
{
    // Hierarchy used by every case:  A ─ B ─ C,  A ─ E,  D (a second root).
    private sealed class Rig
    {
        public readonly TestRuntime T = new();
        /// <summary>
        /// The journals share this one list, so it records the order of events across objects as
        /// well as on each one.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly Dictionary<string, SceneObject> Objects = new();
        public readonly ScriptedRaycaster Caster;
        public readonly TestPointerModule Module;

        public Rig()
        {
            Scene s = T.Runtime.NewScene("pointer");
            // Parents have to exist before their children, as each child takes its parent's
            // transform when it is created.
            SceneObject a = Add(s, "A", null), b = Add(s, "B", a), e = Add(s, "E", a);
            Add(s, "C", b);
            Add(s, "D", null);
            _ = e;
            SceneObject system = s.CreateObject("EventSystem");
            system.AddComponent<EventSystem>();
            Module = system.AddComponent<TestPointerModule>();
            Caster = s.CreateObject("Camera").AddComponent<ScriptedRaycaster>();
        }

        private SceneObject Add(Scene s, string name, SceneObject? parent)
        {
            SceneObject o = s.CreateObject(name, parent?.Transform);
            o.AddComponent<PointerJournal>().Events = Events;
            Objects[name] = o;
            return o;
        }

        /// <summary>Points at the named object ("-" for nothing) for one frame and returns the events of that frame.</summary>
        public string Frame(string target)
        {
            // Both lists are emptied first, so the result holds only this frame's events and the
            // previous target is no longer hit.
            Events.Clear();
            Caster.Hits.Clear();
            if (target != "-") Caster.Hits.Add((Objects[target], 1f));
            T.Run(1);
            return string.Join(" ", Events);
        }
    }

    /// <summary>
    /// In a path, "&gt;" separates frames; in the result, " | " does. Exits run from the old object
    /// upwards and enters from the new one upwards, both stopping below the first shared parent.
    /// For C&gt;E that parent is A: C and B exit, E enters, and A hears nothing. A frame without a
    /// change gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("C", "C.Enter B.Enter A.Enter")]
    [InlineData("C>E", "C.Enter B.Enter A.Enter | C.Exit B.Exit E.Enter")]
    [InlineData("C>D", "C.Enter B.Enter A.Enter | C.Exit B.Exit A.Exit D.Enter")]
    [InlineData("C>-", "C.Enter B.Enter A.Enter | C.Exit B.Exit A.Exit")]
    [InlineData("B>C", "B.Enter A.Enter | C.Enter")]
    [InlineData("C>B", "C.Enter B.Enter A.Enter | C.Exit")]
    [InlineData("C>C>C", "C.Enter B.Enter A.Enter |  | ")]
    [InlineData("C>A>-", "C.Enter B.Enter A.Enter | C.Exit B.Exit | A.Exit")]
    [InlineData("-", "")]
    [InlineData("D>-", "D.Enter | D.Exit")]
    [InlineData("E>C>E", "E.Enter A.Enter | E.Exit C.Enter B.Enter | C.Exit B.Exit E.Enter")]
    public void HandlePointerExitAndEnter_PointerPath_EachObjectGetsItsEvents(string path, string expected)
    {
        var rig = new Rig();
        // Join pulls the frames from Select one at a time and in order, so they run in sequence on
        // the same rig and the hover state carries over.
        string actual = string.Join(" | ", path.Split('>').Select(rig.Frame));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void HandlePointerExitAndEnter_HoveredList_HoldsEnteredObjectAndParents()
    {
        var rig = new Rig();
        rig.Frame("C");
        Assert.Equal(new[] { "C", "B", "A" }, rig.Module.Pointer!.Hovered.Select(o => o.Name));
        Assert.Same(rig.Objects["C"], rig.Module.Pointer.PointerEnter);
        rig.Frame("E");
        // C and B have left the list, A has kept its place, and E was appended behind it. The
        // order is that of entering, not of depth in the tree.
        Assert.Equal(new[] { "A", "E" }, rig.Module.Pointer.Hovered.Select(o => o.Name));
    }

    [Fact]
    public void HandlePointerExitAndEnter_EnteredObjectDestroyed_LiveParentsGetExitOnce()
    {
        var rig = new Rig();
        rig.Frame("C");
        rig.Objects["C"].Destroy();
        // The destroyed object gets no event itself, but its parents were entered through it and
        // still need their exit. The empty second frame shows that the hover list was cleared.
        Assert.Equal("B.Exit A.Exit", rig.Frame("-"));
        Assert.Equal("", rig.Frame("-"));
    }

    [Fact]
    public void Process_FrontMostHitWins_NearerObjectIsEntered()
    {
        var rig = new Rig();
        // The farther hit is added first, so taking the first in the list instead of the nearest
        // would enter D.
        rig.Caster.Hits.Add((rig.Objects["D"], 5f));
        rig.Caster.Hits.Add((rig.Objects["E"], 2f));
        rig.T.Run(1);
        Assert.Equal("E.Enter A.Enter", string.Join(" ", rig.Events));
        Assert.Equal(2f, rig.Module.Pointer!.PointerCurrentRaycast.Distance);
    }

    [Fact]
    public void Process_PressOverChild_DownUpClickGoToFirstHandlerUpTheChain()
    {
        var rig = new Rig();
        // B has no handler of its own now: the press on C goes to C itself; on B it climbs to A.
        rig.Objects["B"].GetComponent<PointerJournal>()!.Enabled = false;
        // Entering B gets a frame of its own, so the next string holds only the press.
        rig.Frame("B");
        rig.T.Input.Tap(KeyCode.LeftControl);
        Assert.Equal("A.Down A.Up A.Click", rig.Frame("B"));
        rig.Frame("B");
        rig.T.Input.Tap(KeyCode.LeftControl);
        // C is new in this frame while A is still hovered, so C's Enter comes before its press,
        // and B, whose journal is off, stays silent.
        Assert.Equal("C.Enter C.Down C.Up C.Click", rig.Frame("C"));
    }

    [Fact]
    public void Process_HeldButton_OneTripleInTheFrameItWentDown()
    {
        var rig = new Rig();
        rig.Frame("D");
        // The key stays down over both frames. The second one must be empty, because only the
        // change from up to down counts as a press.
        rig.T.Input.Hold(KeyCode.LeftControl);
        Assert.Equal("D.Down D.Up D.Click", rig.Frame("D"));
        Assert.Equal("", rig.Frame("D"));
    }

    [Fact]
    public void Process_ObjectWithDownHandlerButNoClickHandler_GetsNoPress()
    {
        var t = new TestRuntime();
        Scene s = t.Runtime.NewScene("down-only");
        var events = new List<string>();
        SceneObject target = s.CreateObject("Target");
        target.AddComponent<PressOnlyJournal>().Events = events;
        SceneObject system = s.CreateObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<TestPointerModule>();
        s.CreateObject("Camera").AddComponent<ScriptedRaycaster>().Hits.Add((target, 1f));
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1);
        // Down, up and click are sent as one set: where no click handler is found, the down event
        // is withheld too.
        Assert.Empty(events);
    }

    [Fact]
    public void EventSystem_ModuleOnOtherObjectOrDisabled_IsNotProcessed()
    {
        var t = new TestRuntime();
        Scene s = t.Runtime.NewScene("modules");
        SceneObject system = s.CreateObject("EventSystem");
        EventSystem es = system.AddComponent<EventSystem>();
        TestPointerModule first = system.AddComponent<TestPointerModule>();
        TestPointerModule second = system.AddComponent<TestPointerModule>();
        TestPointerModule elsewhere = s.CreateObject("Other").AddComponent<TestPointerModule>();
        t.Run(2);
        first.Enabled = false;
        t.Run(3);
        // The first enabled module on the event system's object runs alone: first for 2 frames,
        // then second for 3 once first is off. The module on the other object is never run.
        Assert.Equal((2, 3, 0), (first.ProcessCount, second.ProcessCount, elsewhere.ProcessCount));
        Assert.Same(second, es.CurrentInputModule);
    }
}
