namespace Walkthrough.Core;

/// <summary>The component hooks the runtime calls.</summary>
internal enum Hook
{
    Load,
    Enabled,
    Start,
    PhysicsStep,
    Frame,
    Disabled,
    Destroyed,
}
