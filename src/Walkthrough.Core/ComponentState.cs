namespace Walkthrough.Core;

/// <summary>
/// Where a component is in its life. It only moves forward: created → loaded → started, and from any of them to
/// destroyed. Whether it is enabled and whether its object is active are kept apart from this.
/// </summary>
public enum ComponentState : byte
{
    /// <summary>Added to its object; its load hook has not run (the object has not been active yet).</summary>
    Created,
    /// <summary>Its load hook has run; its start step has not.</summary>
    Loaded,
    /// <summary>Its start step has run; it gets frame and physics steps while enabled and active.</summary>
    Started,
    /// <summary>It or its object has been destroyed; it gets no more hooks.</summary>
    Destroyed,
}
