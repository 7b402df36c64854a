/*
 * Checks the user interface service: buttons that call an operation on another object's component
 * by name, screen-space hit testing, pointer events, slider rows and text labels. Most button
 * tests use Load, which builds a scene with a target (Menu/Controller), a configurable world
 * button (Panel, with a child Face) and a fixed screen button (Overlay). They then click through
 * the button, the service or the event system, and read what MenuActions recorded. Slider rows are
 * asked for anew in each frame, so those tests alternate calls with frames.
 */
using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Pointer;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Services;

public sealed class UiServiceTests
{
    /// <summary>Operations for buttons to call.</summary>
    public sealed class MenuActions : Component
    {
        /// <summary>
        /// Count adds 1 and Hidden adds 10, so the total tells which operation ran.
        /// </summary>
        public int Counted;
        /// <summary>
        /// Null until Say is called, which keeps "called with an empty string" apart from "not
        /// called".
        /// </summary>
        public string? Said;
        public bool Blinked;

        public void Count() => Counted++;

        public void Say(string text) => Said = text;

#pragma warning disable IDE0051 // called by name
        private void Hidden() => Counted += 10;
#pragma warning restore IDE0051

        /// <summary>
        /// Returns an enumerator, so a click has to run it as a sequence over time. The flag is set
        /// after the 1 s wait, which gives a test time to stop it midway.
        /// </summary>
        public IEnumerator<Wait> Blink()
        {
            yield return Wait.Seconds(1f);
            Blinked = true;
        }
    }

    /// <summary>
    /// With two dollar signs, double braces mark the inserted values and single braces remain JSON.
    /// A null argument leaves out the "Argument" key altogether. Values go in unescaped, so a quote
    /// or backslash in one would break the JSON. Overlay is bound to Count whatever is passed in.
    /// </summary>
    private static string ButtonScene(string target, string component, string operation, string? argument = null) => $$"""
        {
          "objects": [
            { "name": "Menu", "children": [ { "name": "Controller", "components": [ { "type": "MenuActions" } ] } ] },
            { "name": "Panel", "children": [ { "name": "Face" } ],
              "components": [ { "type": "Button", "Target": "{{target}}", "ComponentType": "{{component}}", "Operation": "{{operation}}"{{(argument == null ? "" : $", \"Argument\": \"{argument}\"")}} } ] },
            { "name": "Overlay", "components": [ { "type": "Button", "ScreenSpace": true, "ScreenPosition": [0.5, 0.8], "ScreenSize": [0.2, 0.1],
                "Target": "Menu/Controller", "ComponentType": "MenuActions", "Operation": "Count" } ] }
          ]
        }
        """;

    /// <summary>
    /// Menu/Controller and its MenuActions exist whatever binding is passed, so actions can be read
    /// even when the button's own target is wrong.
    /// </summary>
    private static (TestRuntime t, Button button, MenuActions actions) Load(string target, string component, string operation, string? argument = null)
    {
        TestRuntime t = TestRuntime.WithScene(ButtonScene(target, component, operation, argument));
        return (t, t.Scene.Find("Panel")!.GetComponent<Button>()!, t.Scene.Find("Menu/Controller")!.GetComponent<MenuActions>()!);
    }

    [Theory]
    // viewport point, whether it hits the overlay button at (0.5, 0.8) ± (0.1, 0.05) of a screen UI area (0.2, 0.1, 0.6, 0.8)
    [InlineData(0.5f, 0.74f, true)]   // the button's centre inside the area: 0.1 + 0.8 × 0.8
    [InlineData(0.5f, 0.8f, false)]   // where it would be on the whole view: outside it in the area
    [InlineData(0.55f, 0.74f, true)]  // its right part: its edges lie at 0.2 + 0.6 × 0.4 = 0.44 and 0.2 + 0.6 × 0.6 = 0.56
    [InlineData(0.57f, 0.74f, false)] // just beyond its right edge
    public void ClickScreenPoint_ScreenUiArea_HitsTheButtonWhereItIsLaidOut(float x, float y, bool hit)
    {
        (TestRuntime t, _, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Count");
        // The area is x, y, width and height as fractions of the view. The button's vertical edges
        // come out at 0.1 + 0.8 × 0.75 = 0.70 and 0.1 + 0.8 × 0.85 = 0.78, which puts 0.74 inside
        // and 0.8 outside.
        t.Runtime.Display.ScreenUiArea = new System.Numerics.Vector4(0.2f, 0.1f, 0.6f, 0.8f);

        Assert.Equal(hit, t.Runtime.Ui.ClickScreenPoint(new System.Numerics.Vector2(x, y)));
        Assert.Equal(hit ? 1 : 0, actions.Counted);
    }

    [Fact]
    public void Click_ParameterlessOperation_IsCalled()
    {
        (TestRuntime t, Button button, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Count");

        Assert.True(button.Click());
        Assert.True(button.Click());

        Assert.Equal(2, actions.Counted);
        Assert.Empty(t.Log.Lines);
    }

    /// <summary>
    /// A string operation without a configured argument is still called, and receives an empty
    /// string, not null.
    /// </summary>
    [Theory]
    [InlineData("Say", "menu", "menu")]
    [InlineData("Say", null, "")]
    public void Click_StringOperation_GetsTheArgument(string operation, string? argument, string expected)
    {
        (_, Button button, MenuActions actions) = Load("Menu/Controller", "MenuActions", operation, argument);

        button.Click();

        Assert.Equal(expected, actions.Said);
    }

    [Fact]
    public void Click_PrivateOperation_IsCalled()
    {
        (_, Button button, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Hidden");

        button.Click();

        Assert.Equal(10, actions.Counted);
    }

    [Fact]
    public void Click_SequenceOperation_StartedAsSequenceOwnedByItsComponent()
    {
        (TestRuntime t, Button button, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Blink");

        button.Click();

        Assert.NotNull(button.LastSequence);
        // The owner is the component that holds the operation, not the button. The sequence's life
        // therefore follows the target object, as the next test shows.
        Assert.Same(actions, button.LastSequence!.Owner);
        Assert.Equal(1, t.Runtime.RunningSequenceCount);
        // 1.1 s passes the 1 s wait in Blink, so the sequence can finish.
        t.RunFor(1.1f);
        Assert.True(actions.Blinked);
        Assert.False(button.LastSequence.IsRunning);
    }

    [Fact]
    public void Click_SequenceOperation_EndsWhenItsComponentsObjectIsDeactivated()
    {
        (TestRuntime t, Button button, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Blink");
        button.Click();
        t.Run(10);

        // Ten frames are well short of the 1 s wait, so Blink is still waiting here. The button's
        // own object stays active; deactivating the target alone must end the sequence.
        actions.SceneObject.SetActive(false);
        t.RunFor(2f);

        Assert.False(actions.Blinked);
        Assert.False(button.LastSequence!.IsRunning);
    }

    /// <summary>
    /// Each case breaks one link of the binding: the object path, the component on an existing
    /// object, the component type, the operation name, and a target left empty. The log fragment
    /// shows which link was found broken.
    /// </summary>
    [Theory]
    [InlineData("Menu/Nowhere", "MenuActions", "Count", "target object 'Menu/Nowhere' does not exist")]
    [InlineData("Menu", "MenuActions", "Count", "has no component MenuActions")]
    [InlineData("Menu/Controller", "Door", "Count", "has no component Door")]
    [InlineData("Menu/Controller", "MenuActions", "Dance", "has no operation Dance")]
    [InlineData("", "MenuActions", "Count", "are not all set")]
    public void Load_BrokenBinding_ReportedOnceAtLoadAndClickDoesNothing(string target, string component, string operation, string fragment)
    {
        (TestRuntime t, Button button, MenuActions actions) = Load(target, component, operation);

        // Read before any click, so the report comes from loading. Exactly one line also means
        // that the valid Overlay button reports nothing.
        string report = Assert.Single(t.Log.Lines);
        Assert.Contains("Button 'Panel'", report, StringComparison.Ordinal);
        Assert.Contains(fragment, report, StringComparison.Ordinal);
        Assert.False(button.IsBound);

        Assert.False(button.Click());
        Assert.Equal(0, actions.Counted);
        // One line from loading and one from the click: an unbound button says so when it is
        // clicked, too.
        Assert.Equal(2, t.Log.Lines.Count);
    }

    [Fact]
    public void Load_BrokenBindingOnInactiveButton_ReportedAtSceneLoadOnlyOnce()
    {
        TestRuntime t = TestRuntime.WithScene("""
            { "objects": [ { "name": "Hidden", "active": false,
                "components": [ { "type": "Button", "Target": "Gone", "ComponentType": "MenuActions", "Operation": "Count" } ] } ] }
            """);
        Assert.Single(t.Log.Lines, l => l.Contains("'Gone' does not exist", StringComparison.Ordinal));

        // The inactive button was already reported when the scene loaded, so activating it must
        // not report it again.
        t.Scene.Find("Hidden")!.SetActive(true);
        t.Run(2);

        Assert.Single(t.Log.Lines);
    }

    [Fact]
    public void Click_TargetDestroyedAfterLoad_LogsAndDoesNothing()
    {
        (TestRuntime t, Button button, _) = Load("Menu/Controller", "MenuActions", "Count");

        // The binding was good at load, so the click itself has to notice that the target is gone;
        // it returns false and does not call into a destroyed component.
        t.Scene.Find("Menu/Controller")!.Destroy();

        Assert.False(button.Click());
        Assert.Single(t.Log.Lines, l => l.Contains("does not exist", StringComparison.Ordinal));
    }

    /// <summary>
    /// Overlay covers 0.4 to 0.6 across and 0.75 to 0.85 down the other axis, so (0.59, 0.84) lies
    /// just inside a corner and 0.62 is past the side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8f, true)]
    [InlineData(0.59f, 0.84f, true)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.62f, 0.8f, false)]
    public void ClickScreenPoint_InsideScreenButton_Clicks(float x, float y, bool expected)
    {
        (TestRuntime t, _, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Say", "x");

        bool clicked = t.Runtime.Ui.ClickScreenPoint(new Vector2(x, y));

        Assert.Equal(expected, clicked);
        Assert.Equal(expected ? 1 : 0, actions.Counted);
    }

    [Fact]
    public void ClickObject_ChildOfWorldButton_ClicksIt_InactiveButtonDoesNot()
    {
        (TestRuntime t, _, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Count");
        SceneObject face = t.Scene.Find("Panel/Face")!;

        // Face has no button of its own; the click has to climb to Panel. Once Panel is inactive,
        // the same child finds nothing to click.
        Assert.True(t.Runtime.Ui.ClickObject(face));
        t.Scene.Find("Panel")!.SetActive(false);
        Assert.False(t.Runtime.Ui.ClickObject(face));

        Assert.Equal(1, actions.Counted);
    }

    [Fact]
    public void PointerClick_DeliveredUpFromAChild_CallsTheOperationAndTracksHover()
    {
        (TestRuntime t, Button button, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Count");
        EventSystem events = t.Scene.CreateObject("Events").AddComponent<EventSystem>();
        var pointer = new PointerEventData(events);
        SceneObject face = t.Scene.Find("Panel/Face")!;

        ExecuteEvents.ExecuteHierarchy(face, pointer, ExecuteEvents.PointerEnterHandler);
        Assert.True(button.IsHovered);
        SceneObject? handler = ExecuteEvents.ExecuteHierarchy(face, pointer, ExecuteEvents.PointerClickHandler);

        // ExecuteHierarchy returns the object that handled the event, which is Panel and not the
        // Face where the search began.
        Assert.Same(button.SceneObject, handler);
        Assert.Equal(1, actions.Counted);
    }

    /// <summary>
    /// In a view of 1280 by 720, pixel (640, 576) is the fraction (0.5, 0.8), the centre of
    /// Overlay, and (640, 360) is the middle of the view, which Overlay does not cover.
    /// </summary>
    [Theory]
    [InlineData(640f, 576f, true)]
    [InlineData(640f, 360f, false)]
    public void ScreenButtonRaycaster_PointerOverScreenButton_ReportsItFrontMost(float x, float y, bool expected)
    {
        (TestRuntime t, _, _) = Load("Menu/Controller", "MenuActions", "Count");
        SceneObject events = t.Scene.CreateObject("Events");
        EventSystem system = events.AddComponent<EventSystem>();
        events.AddComponent<ScreenButtonRaycaster>();
        var pointer = new PointerEventData(system) { Position = new Vector2(x, y) };
        var hits = new List<RaycastResult>();

        system.RaycastAll(pointer, hits);

        Assert.Equal(expected, hits.Count == 1 && hits[0].SceneObject == t.Scene.Find("Overlay"));
        // The raycaster and the direct pixel click have to agree about the same point.
        Assert.Equal(expected, t.Runtime.Ui.ClickAtPixel(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(640f, 360f, 1)]
    [InlineData(20f, 20f, 0)]
    public void ClickAtPixel_MouseOverWorldButtonCollider_ClicksIt(float x, float y, int expected)
    {
        // Eye is given no position and Sign stands at (0, 0, 4), so the middle pixel (640, 360)
        // meets the box collider, while (20, 20) near a corner passes it by. No screen button is
        // present, so the hit has to come through the camera.
        TestRuntime t = TestRuntime.WithScene("""
            { "objects": [
                { "name": "Controller", "components": [ { "type": "MenuActions" } ] },
                { "name": "Eye", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
                { "name": "Sign", "position": [0, 0, 4], "components": [ { "type": "BoxCollider" },
                    { "type": "Button", "Target": "Controller", "ComponentType": "MenuActions", "Operation": "Count" } ] } ] }
            """);
        t.Run(2);

        t.Runtime.Ui.ClickAtPixel(new Vector2(x, y));

        Assert.Equal(expected, t.Scene.Find("Controller")!.GetComponent<MenuActions>()!.Counted);
    }

    [Fact]
    public void Click_NotInteractable_Ignored()
    {
        (_, Button button, MenuActions actions) = Load("Menu/Controller", "MenuActions", "Count");
        button.Interactable = false;

        // The binding itself is valid; Interactable alone makes Click return false before the
        // operation is reached.
        Assert.False(button.Click());
        Assert.Equal(0, actions.Counted);
    }

    [Fact]
    public void SliderRow_Untouched_ReturnsValueAndListsTheRows()
    {
        var t = new TestRuntime();
        t.Run(1);

        float a = t.Runtime.Ui.SliderRow("speed", 0f, 10f, 3f);
        float b = t.Runtime.Ui.SliderRow("gain", -1f, 1f, 0.5f);

        Assert.Equal(3f, a);
        Assert.Equal(0.5f, b);
        // Rows are listed in call order with their range and value. That order gives each row the
        // index used by SetSliderValue.
        Assert.Equal(new[] { new SliderRowState("speed", 0f, 10f, 3f), new SliderRowState("gain", -1f, 1f, 0.5f) }, t.Runtime.Ui.SliderRows);
        t.Run(1);
        // A new frame starts with an empty list, so a row exists just for the frame in which it
        // was asked for.
        Assert.Empty(t.Runtime.Ui.SliderRows);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(5f, 1f)]
    [InlineData(-5f, -1f)]
    public void SliderRow_UserMovedTheSlider_NextFrameReturnsItClamped(float moved, float expected)
    {
        var t = new TestRuntime();
        t.Run(1);
        t.Runtime.Ui.SliderRow("speed", 0f, 10f, 3f);
        t.Runtime.Ui.SliderRow("gain", -1f, 1f, 0.5f);

        // Index 1 is the second row, "gain". The moved value is held until that row is asked for
        // in the next frame, and then comes back limited to -1 to 1, so 5 gives 1. The "speed" row
        // must still return the 3 passed to it.
        t.Runtime.Ui.SetSliderValue(1, moved);
        t.Run(1);
        float first = t.Runtime.Ui.SliderRow("speed", 0f, 10f, 3f);
        float second = t.Runtime.Ui.SliderRow("gain", -1f, 1f, 0.5f);
        t.Run(1);
        float later = t.Runtime.Ui.SliderRow("speed", 0f, 10f, 3f);
        // The caller passes the returned value back in, as code that keeps its own setting would,
        // and the row must hold it without another move.
        float secondLater = t.Runtime.Ui.SliderRow("gain", -1f, 1f, second);

        Assert.Equal(3f, first);
        Assert.Equal(expected, second);
        Assert.Equal(3f, later);
        Assert.Equal(expected, secondLater);
        Assert.Equal(expected, t.Runtime.Ui.SliderRows[1].Value);
    }

    [Fact]
    public void TextLabel_Exists_FalseOnceDestroyed_DrawnOnlyWhileActive()
    {
        TestRuntime t = TestRuntime.WithScene("""
            { "objects": [ { "name": "Hud", "components": [ { "type": "TextLabel", "Text": "(0.0, -1.0, 0.0)", "ScreenSpace": true } ] } ] }
            """);
        SceneObject hud = t.Scene.Find("Hud")!;
        TextLabel label = hud.GetComponent<TextLabel>()!;

        Assert.True(TextLabel.Exists(label));
        Assert.Same(label, Assert.Single(t.Runtime.Ui.Labels));
        // Labels follows the active state at once: no frame runs between these calls and the
        // checks.
        hud.SetActive(false);
        Assert.Empty(t.Runtime.Ui.Labels);
        hud.SetActive(true);
        Assert.Single(t.Runtime.Ui.Labels);

        hud.Destroy();
        // The reference is still not null after Destroy, so a null check would not do; Exists also
        // looks at whether the label is destroyed, and accepts null.
        Assert.False(TextLabel.Exists(label));
        Assert.False(TextLabel.Exists(null));
        Assert.Empty(t.Runtime.Ui.Labels);
    }
}
