namespace Walkthrough.Platform.Input;

/// <summary>
/// A component that acts on input while it runs: it says which controls act through it now, so the help lists
/// exactly those. Asked only while it is active and enabled, and only when the help is built (never per frame).
/// </summary>
public interface IControlSource
{
    /// <summary>Adds the controls that act through this component now to <paramref name="controls"/>.</summary>
    void ListControls(ControlList controls);
}
