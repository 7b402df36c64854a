using System.Numerics;
using Walkthrough.Core;

namespace Walkthrough.Platform.Pointer;

/// <summary>The state of one pointer, handed to every event it raises. Owned by its input module and reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>A pointer of the given event system.</summary>
    public PointerEventData(EventSystem eventSystem)
    {
        ArgumentNullException.ThrowIfNull(eventSystem);
        EventSystem = eventSystem;
    }

    /// <summary>The event system this pointer belongs to.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>Screen position in pixels (origin top left, y down; eye-image pixels in stereo).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The hit the pointer is over in this frame (empty when none).</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The object the pointer is over after move processing; null when none.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The objects the pointer is over: the entered object and those of its parents that received enter.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <inheritdoc/>
    public override string ToString() => $"pointer at {Position} over {PointerEnter?.Path ?? "nothing"}";
}
