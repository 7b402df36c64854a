/*
 * Appends "down:" and its object's name to a replaceable list, so a test can supply one shared
 * log.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Pointer;

/// <summary>Takes only pointer-down.</summary>
public sealed class DownOnlyHandler : Component, IPointerDownHandler
{
    public List<string> Events { get; set; } = new();

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down:" + SceneObject.Name);
}
