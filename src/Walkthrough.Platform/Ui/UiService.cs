using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Ui;

/// <summary>
/// On-screen text, buttons and the immediate-mode overlay of one runtime. Components submit overlay rows during
/// their frame steps; the host draws this frame's labels, buttons and rows when the frame is drawn and feeds slider
/// drags back through <see cref="SetSliderValue"/>. The mouse's clicks come here too, read from the input each
/// frame before the frame steps: a click selects the button under the mouse (<see cref="ClickAtPixel"/>), and only
/// that; the gaze pointer's selection button is the gaze pointer's own. Main thread only.
/// </summary>
public sealed class UiService : RuntimeModule
{
    private readonly Time time;
    private readonly InputService input;
    private readonly DisplayService display;
    private readonly PhysicsWorld physics;
    private readonly List<TextLabel> labels = new();
    private readonly List<Button> buttons = new();
    private readonly List<SliderRowState> rows = new();
    private long rowsFrame = -1;
    private int pendingRow = -1;
    private float pendingValue;
    private long pendingFrame;

    private readonly List<Button> scratchButtons = new();

    /// <summary>Mouse movement, pixels, up to which a press and release still count as a click (more is a drag, which looks around).</summary>
    public const float ClickSlopPixels = 6f;
    private bool pressing;
    private Vector2 pressedAt;
    private float dragged;

    /// <summary>Creates the service: frames counted by <paramref name="time"/>, clicks read from <paramref name="input"/>, placed through <paramref name="display"/> and cast into <paramref name="physics"/>.</summary>
    public UiService(Time time, InputService input, DisplayService display, PhysicsWorld physics)
    {
        this.time = time;
        this.input = input;
        this.display = display;
        this.physics = physics;
    }

    /// <summary>Labels enabled on active objects, in the order they were switched on. Do not keep the list.</summary>
    public IReadOnlyList<TextLabel> Labels => labels;

    /// <summary>Buttons enabled on active objects, in the order they were switched on. Do not keep the list.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>The overlay rows submitted in this frame, in order; empty in a frame that submitted none.</summary>
    public IReadOnlyList<SliderRowState> SliderRows
    {
        get
        {
            if (rowsFrame != time.FrameCount) rows.Clear();
            return rows;
        }
    }

    /// <summary>
    /// One overlay row: a label and a horizontal slider from <paramref name="min"/> to <paramref name="max"/> that shows
    /// <paramref name="value"/>. Returns the slider's value: the value given, or the one the user set on this row
    /// (the row's place among this frame's rows) since the previous frame, clamped to the range.
    /// </summary>
    public float SliderRow(string label, float min, float max, float value)
    {
        long frame = time.FrameCount;
        if (rowsFrame != frame)
        {
            rows.Clear();
            rowsFrame = frame;
            if (pendingRow >= 0 && pendingFrame < frame - 1) pendingRow = -1;
        }
        int index = rows.Count;
        if (pendingRow == index)
        {
            value = Math.Clamp(pendingValue, MathF.Min(min, max), MathF.Max(min, max));
            pendingRow = -1;
        }
        rows.Add(new SliderRowState(label ?? "", min, max, value));
        return value;
    }

    /// <summary>Host: the user moved the slider of this frame's row <paramref name="row"/> to <paramref name="value"/>; the row returns it next frame.</summary>
    public void SetSliderValue(int row, float value)
    {
        if (row < 0 || float.IsNaN(value)) return;
        pendingRow = row;
        pendingValue = value;
        pendingFrame = time.FrameCount;
    }

    /// <summary>Clicks the front-most (last switched on) interactable screen button at the viewport point; whether one took the click.</summary>
    public bool ClickScreenPoint(Vector2 viewportPoint) => FrontScreenButton(viewportPoint) is Button b && b.Click();

    /// <summary>
    /// The mouse's one click path: a click at a point of the screen (pixels, top-left origin) selects what is under
    /// it, in whichever eye's image it falls in stereo (through the lenses in the viewer mode): the front-most
    /// screen button there, else the world button whose collider the main camera's ray through the point (from that
    /// eye) hits first. A click on anything else, or on nothing, selects nothing. Returns whether a button took it.
    /// </summary>
    public bool ClickAtPixel(Vector2 screenPixels)
    {
        if (!display.ScreenPointToView(screenPixels, out StereoTargetEye eye, out Vector2 view)) return false;
        display.GetViewPixelSize(out int width, out int height);
        if (FrontScreenButton(new Vector2(view.X / width, view.Y / height)) is Button screenButton) return screenButton.Click();
        Camera? camera = display.MainCamera;
        if (camera == null) return false;
        Ray ray = eye == StereoTargetEye.None ? camera.ScreenPointToRay(view) : camera.EyePointToRay(view, eye);
        return physics.Raycast(ray, out RaycastHit hit, camera.FarClip) && ClickObject(hit.SceneObject);
    }

    /// <summary>Whether a mouse click (a press and release without a drag, begun in this scene) ended in this frame, on a button or not.</summary>
    public bool Clicked { get; private set; }

    /// <summary>Host: the mouse press in progress went to the host's own overlay (a slider it drags); its release clicks nothing.</summary>
    public void CancelMouseClick() => pressing = false;

    /// <summary>
    /// Once per frame, before the frame steps: a left-button press and release with at most
    /// <see cref="ClickSlopPixels"/> of movement between them clicks where the button went down (capturing the
    /// cursor for looking may move it after that), in the scene it went down in. Nothing is pressed while the input is withheld.
    /// </summary>
    protected override void BeforeFrameSteps()
    {
        Clicked = false;
        if (input.Withheld)
        {
            pressing = false;
            return;
        }
        if (input.GetMouseButtonDown(0))
        {
            pressing = true;
            pressedAt = input.MousePosition;
            dragged = 0f;
        }
        else if (pressing && input.GetMouseButton(0))
        {
            dragged += input.MouseDelta.Length();
        }
        if (!input.GetMouseButtonUp(0) || !pressing) return;
        pressing = false;
        if (dragged > ClickSlopPixels) return;
        Clicked = true;
        ClickAtPixel(pressedAt);
    }

    /// <summary>The front-most (last switched on) interactable screen button at a viewport point, or null.</summary>
    private Button? FrontScreenButton(Vector2 viewportPoint)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            Button b = buttons[i];
            if (b.ScreenSpace && b.Interactable && b.IsActiveAndEnabled && b.Contains(viewportPoint)) return b;
        }
        return null;
    }

    /// <summary>Host's mouse hook for world buttons: clicks the first enabled button on the object under the mouse or up its parent chain.</summary>
    public bool ClickObject(SceneObject? hit)
    {
        for (SceneObject? o = hit; o != null; o = o.Parent)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
            Button? b = o.GetComponent<Button>();
            if (b != null && b.Enabled && !b.ScreenSpace) return b.Click();
        }
        return false;
    }

    /// <summary>A press begun in the scene being left is no click in the next one: its release there clicks nothing.</summary>
    protected override void SceneLoading(Scene scene) => pressing = false;

    /// <summary>Reports broken button bindings of a newly loaded scene, inactive buttons included.</summary>
    protected override void SceneLoaded(Scene scene)
    {
        scratchButtons.Clear();
        scene.FindComponents(scratchButtons, includeInactive: true);
        foreach (Button b in scratchButtons) b.CheckBinding();
        scratchButtons.Clear();
    }

    internal void Register(TextLabel label)
    {
        if (!labels.Contains(label)) labels.Add(label);
    }

    internal void Unregister(TextLabel label) => labels.Remove(label);

    internal void Register(Button button)
    {
        if (!buttons.Contains(button)) buttons.Add(button);
    }

    internal void Unregister(Button button) => buttons.Remove(button);
}
