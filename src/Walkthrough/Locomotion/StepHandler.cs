namespace Walkthrough.Locomotion;

/// <summary>
/// A step listener: no arguments, no result. As a multicast delegate it holds an ordered list of
/// entries; <c>+=</c> appends one, <c>-=</c> removes the most recently added entry with the same
/// target and method, and invoking calls every entry in the order added. Null means no listeners.
/// </summary>
public delegate void StepHandler();
