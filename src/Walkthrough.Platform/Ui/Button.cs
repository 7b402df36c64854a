using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Pointer;
using Walkthrough.Platform.Tweening;

namespace Walkthrough.Platform.Ui;

/// <summary>
/// A button whose click calls an authored operation: an operation (public or private, with no parameter or one
/// string) of a component, named by its class name, on a target object named by its path. An operation that
/// returns a timed sequence (<c>IEnumerator&lt;Wait&gt;</c>) is started as a sequence owned by that component.
/// A world button (with a collider on its object) is clicked by the gaze pointer and by the mouse through the
/// host; a screen button by the mouse inside its rectangle. A binding that names no object, component or
/// operation is reported when the scene loads (or when the button is added later), and such a button does nothing.
/// </summary>
public sealed class Button : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IControlSource
{
    /// <summary>The id of the help's line for clicking a panel or button.</summary>
    public const string ClickControl = "click";

    private Component? boundComponent;
    private NamedOperation? boundMethod;
    private bool bindingChecked;

    /// <summary>Path of the target object ("Menu/Controller").</summary>
    public string? Target { get; set; }

    /// <summary>Class name of the component on the target object whose operation is called.</summary>
    public string? ComponentType { get; set; }

    /// <summary>Name of the operation called on a click.</summary>
    public string? Operation { get; set; }

    /// <summary>String passed to an operation that takes one; an operation without parameters ignores it.</summary>
    public string? Argument { get; set; }

    /// <summary>Caption the host draws on the button.</summary>
    public string Label { get; set; } = "";

    /// <summary>False: the button ignores clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True: a screen button drawn and clicked in its rectangle; false: a world button clicked on its object's collider.</summary>
    public bool ScreenSpace { get; set; }

    /// <summary>Centre of a screen button in viewport units ((0, 0) top-left, (1, 1) bottom-right).</summary>
    public Vector2 ScreenPosition { get; set; } = new(0.5f, 0.5f);

    /// <summary>Width and height of a screen button in viewport units.</summary>
    public Vector2 ScreenSize { get; set; } = new(0.25f, 0.08f);

    /// <summary>Caption height in pixels on a 720-pixel-high view.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Background colour of a screen button.</summary>
    public Color Color { get; set; } = new(0.2f, 0.25f, 0.35f, 0.9f);

    /// <summary>Caption colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Whether the binding names an existing object, component and operation.</summary>
    public bool IsBound => boundMethod != null && boundComponent != null && !boundComponent.IsDestroyed;

    /// <summary>How many clicks called the operation.</summary>
    public int ClickCount { get; private set; }

    /// <summary>The sequence the last click started, or null.</summary>
    public Sequence? LastSequence { get; private set; }

    /// <summary>Whether the button stands for the choice in force (the display mode in use); the host draws it marked.</summary>
    public bool Marked { get; set; }

    /// <summary>Whether a pointer (the gaze) is over the button now; the host may highlight it.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Whether a viewport point lies inside this screen button's rectangle (laid out in the display's screen UI area).</summary>
    public bool Contains(Vector2 viewportPoint)
    {
        Vector2 point = Runtime.Display.ToScreenUi(viewportPoint);
        Vector2 half = ScreenSize * 0.5f;
        Vector2 d = Vector2.Abs(point - ScreenPosition);
        return d.X <= half.X && d.Y <= half.Y;
    }

    /// <summary>Calls the bound operation, as a click does. Returns whether it was called.</summary>
    public bool Click()
    {
        if (IsDestroyed || !Interactable) return false;
        if (!IsBound && !Bind(out string problem))
        {
            Log.Warning($"Button '{SceneObject.Path}' was clicked, but {problem}; nothing happens.");
            return false;
        }
        ClickCount++;
        LastSequence = boundMethod!.Invoke(boundComponent!, Argument ?? "", "button operation");
        return true;
    }

    /// <summary>The gaze pointer's click: calls the bound operation.</summary>
    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>The gaze pointer came onto the button.</summary>
    public void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    /// <summary>The gaze pointer left the button.</summary>
    public void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    /// <inheritdoc/>
    protected override void OnLoad() => CheckBinding();

    /// <summary>Resolves the binding and reports a broken one, once per button: when its scene loads (also while it is inactive) or when it is first loaded.</summary>
    internal void CheckBinding()
    {
        if (bindingChecked || IsDestroyed) return;
        bindingChecked = true;
        if (!Bind(out string problem))
            Log.Warning($"Button '{SceneObject.Path}': {problem}; the button does nothing when clicked.");
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => Runtime.Ui.Register(this);

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        IsHovered = false;
        Runtime.Ui.Unregister(this);
    }

    private bool Bind(out string problem)
    {
        boundComponent = null;
        boundMethod = null;
        if (string.IsNullOrEmpty(Target) || string.IsNullOrEmpty(ComponentType) || string.IsNullOrEmpty(Operation))
        {
            problem = "its Target, ComponentType and Operation are not all set";
            return false;
        }
        SceneObject? target = Scene.Find(Target);
        if (target == null)
        {
            problem = $"its target object '{Target}' does not exist";
            return false;
        }
        Component? component = FindComponent(target, ComponentType);
        if (component == null)
        {
            problem = $"its target '{Target}' has no component {ComponentType}";
            return false;
        }
        Type type = component.GetType();
        NamedOperation? method = Argument != null
            ? NamedOperation.FindWithString(type, Operation) ?? NamedOperation.FindParameterless(type, Operation)
            : NamedOperation.FindParameterless(type, Operation) ?? NamedOperation.FindWithString(type, Operation);
        if (method == null)
        {
            problem = $"{ComponentType} on '{Target}' has no operation {Operation} taking nothing or one string";
            return false;
        }
        boundComponent = component;
        boundMethod = method;
        problem = "";
        return true;
    }

    private static Component? FindComponent(SceneObject target, string typeName)
    {
        foreach (Component c in target.Components)
        {
            if (c.IsDestroyed) continue;
            for (Type? t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    /// <summary>A button that takes clicks lists the mouse's click.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (Interactable) controls.Add(ClickControl, "Left click", "press the panel or button under the mouse");
    }
}
