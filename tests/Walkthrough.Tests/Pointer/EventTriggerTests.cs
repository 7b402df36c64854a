/*
 * Checks how pointer events reach the callbacks of an EventTrigger. The first test goes the full
 * way: a scripted raycaster supplies the hit, a test module on the event system's object turns it
 * into events, and the trigger's callbacks write to a list. The other two call ExecuteEvents
 * directly, to check error handling and the search for a handler up the hierarchy, and need no
 * frames for that.
 */
using Walkthrough.Core;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Pointer;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Pointer;

public sealed class EventTriggerTests
{
    [Fact]
    public void EventTrigger_EveryKind_RunsItsEntriesInOrder()
    {
        var t = new TestRuntime();
        Scene s = t.Runtime.NewScene("trigger");
        var log = new List<string>();
        SceneObject parent = s.CreateObject("Waypoint");
        SceneObject child = s.CreateObject("Marker", parent.Transform);
        EventTrigger trigger = parent.AddComponent<EventTrigger>();
        foreach (PointerEventKind kind in Enum.GetValues<PointerEventKind>())
        {
            PointerEventKind k = kind;
            trigger.Add(k, _ => log.Add(k.ToString()));
        }
        // The loop added one entry per kind in enum order, and entry 0 is the one for Enter. A
        // second callback in that entry must run straight after the first.
        trigger.Triggers[0].Callbacks.Add(_ => log.Add("Enter2"));
        SceneObject system = s.CreateObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<TestPointerModule>();
        ScriptedRaycaster caster = s.CreateObject("Camera").AddComponent<ScriptedRaycaster>();

        // The hit is on the child while the trigger sits on the parent, so the events have to
        // climb one level.
        caster.Hits.Add((child, 1f));
        // Tapped before the first frame, so entering and pressing fall into the same frame; Enter
        // must still come first. Exit follows in the next frame, when the hit is gone.
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1);
        caster.Hits.Clear();
        t.Run(1);

        Assert.Equal(new[] { "Enter", "Enter2", "Down", "Up", "Click", "Exit" }, log);
        Assert.Same(parent, ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
    }

    [Fact]
    public void Execute_HandlerThrows_ErrorLoggedAndOtherHandlersStillRun()
    {
        var t = new TestRuntime();
        Scene s = t.Runtime.NewScene("throwing");
        SceneObject o = s.CreateObject("Target");
        var ran = new List<string>();
        // The throwing trigger is added before the working one, so the second callback runs only
        // if the exception is caught per handler.
        o.AddComponent<EventTrigger>().Add(PointerEventKind.Click, _ => throw new InvalidOperationException("broken callback"));
        o.AddComponent<EventTrigger>().Add(PointerEventKind.Click, _ => ran.Add("second"));
        SceneObject system = s.CreateObject("EventSystem");
        EventSystem es = system.AddComponent<EventSystem>();

        bool handled = ExecuteEvents.Execute(o, new PointerEventData(es), ExecuteEvents.PointerClickHandler);

        // The event counts as handled even though one of its handlers threw.
        Assert.True(handled);
        Assert.Equal(new[] { "second" }, ran);
        Assert.Contains(t.Log.Lines, l => l.Contains("broken callback"));
    }

    [Fact]
    public void GetEventHandler_InactiveOrDisabledHandler_IsSkipped()
    {
        var t = new TestRuntime();
        Scene s = t.Runtime.NewScene("skip");
        SceneObject root = s.CreateObject("Root");
        SceneObject mid = s.CreateObject("Mid", root.Transform);
        SceneObject leaf = s.CreateObject("Leaf", mid.Transform);
        root.AddComponent<EventTrigger>();
        EventTrigger midTrigger = mid.AddComponent<EventTrigger>();
        Assert.Same(mid, ExecuteEvents.GetEventHandler<IPointerDownHandler>(leaf));
        midTrigger.Enabled = false;
        // With the nearer trigger disabled, the search carries on upwards instead of stopping at
        // mid.
        Assert.Same(root, ExecuteEvents.GetEventHandler<IPointerDownHandler>(leaf));
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerDownHandler>(s.CreateObject("Alone")));
    }
}
