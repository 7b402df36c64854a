using System.Numerics;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Ui;

/// <summary>
/// On-screen text, buttons and the immediate-mode overlay of one runtime. Components submit overlay rows during
/// their frame steps; the host draws this frame's labels, buttons and rows when the frame is drawn, and feeds
/// mouse clicks and slider drags back through <see cref="ClickScreenPoint"/>, <see cref="ClickObject"/> and
/// <see cref="SetSliderValue"/>. Main thread only.
/// </summary>
public sealed class UiService
{
    private readonly Runtime runtime;
    private readonly List<TextLabel> labels = new();
    private readonly List<Button> buttons = new();
    private readonly List<SliderRowState> rows = new();
    private long rowsFrame = -1;
    private int pendingRow = -1;
    private float pendingValue;
    private long pendingFrame;

    private readonly List<Button> scratchButtons = new();

    internal UiService(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SceneLoaded += CheckButtons;
    }

    internal Runtime Runtime => runtime;

    /// <summary>Labels enabled on active objects, in the order they were switched on. Do not keep the list.</summary>
    public IReadOnlyList<TextLabel> Labels => labels;

    /// <summary>Buttons enabled on active objects, in the order they were switched on. Do not keep the list.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>The overlay rows submitted in this frame, in order; empty in a frame that submitted none.</summary>
    public IReadOnlyList<SliderRowState> SliderRows
    {
        get
        {
            if (rowsFrame != runtime.Time.FrameCount) rows.Clear();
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
        long frame = runtime.Time.FrameCount;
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
        pendingFrame = runtime.Time.FrameCount;
    }

    /// <summary>Host's mouse hook for screen buttons: clicks the front-most (last switched on) interactable screen button at the viewport point.</summary>
    public bool ClickScreenPoint(Vector2 viewportPoint)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            Button b = buttons[i];
            if (b.ScreenSpace && b.Interactable && b.IsActiveAndEnabled && b.Contains(viewportPoint)) return b.Click();
        }
        return false;
    }

    /// <summary>Host's mouse hook for screen buttons with the mouse position in the view's pixels (top-left origin).</summary>
    public bool ClickScreenPixel(Vector2 pixels)
    {
        runtime.Display.GetViewPixelSize(out int width, out int height);
        return ClickScreenPoint(new Vector2(pixels.X / width, pixels.Y / height));
    }

    /// <summary>
    /// Host's one mouse hook: a click at a point in the view's pixels (top-left origin) goes to the front-most screen
    /// button there, else to the world button whose collider the main camera's ray through the point hits first.
    /// Returns whether a button took it.
    /// </summary>
    public bool ClickAtPixel(Vector2 pixels)
    {
        if (ClickScreenPixel(pixels)) return true;
        Camera? camera = runtime.Display.MainCamera;
        if (camera == null) return false;
        Ray ray = camera.ScreenPointToRay(pixels);
        return runtime.Physics.Raycast(ray, out RaycastHit hit, camera.FarClip) && ClickObject(hit.SceneObject);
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

    /// <summary>Reports broken button bindings of a newly loaded scene, inactive buttons included.</summary>
    private void CheckButtons(Scene scene)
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
