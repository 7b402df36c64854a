using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Platform.Ui;

/// <summary>
/// Lets the pointer-event system hit screen buttons: reports every interactable screen button whose rectangle
/// holds the pointer's position (in the view's pixels: one eye image in stereo) as a hit in front of anything in
/// the world, front-most button first. Put one in a scene whose screen buttons the gaze pointer should select.
/// </summary>
public sealed class ScreenButtonRaycaster : BaseRaycaster
{
    /// <summary>Ahead of world casters at equal distance.</summary>
    public override int SortOrderPriority => 100;

    /// <inheritdoc/>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Runtime.Display.GetViewPixelSize(out int width, out int height);
        Vector2 viewport = new(eventData.Position.X / width, eventData.Position.Y / height);
        IReadOnlyList<Button> buttons = Runtime.Ui.Buttons;
        int index = 0;
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            Button b = buttons[i];
            if (!b.ScreenSpace || !b.Interactable || !b.IsActiveAndEnabled || !b.Contains(viewport)) continue;
            results.Add(new RaycastResult(b.SceneObject, this, 0f, Vec3.Zero, Vec3.Zero, eventData.Position, index++));
        }
    }
}
