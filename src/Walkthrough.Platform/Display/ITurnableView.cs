using Walkthrough.Core;

namespace Walkthrough.Platform.Display;

/// <summary>
/// A view controller that the turn and recentre controls act on (<see cref="ViewTurning"/>): the component that sets
/// the heading of the object it turns (a head tracker, the mouse camera). Only active, enabled ones are asked.
/// </summary>
public interface ITurnableView
{
    /// <summary>The object whose heading this controller sets (the one a turn rotates), or null when it turns none.</summary>
    SceneObject? TurnedObject { get; }

    /// <summary>Whether this controller reads the left and right arrow keys itself; a turn then comes from the other turn keys only.</summary>
    bool TakesArrowKeys => false;

    /// <summary>
    /// The turned object has just been rotated by <paramref name="degrees"/> about the world's vertical (positive to
    /// the right): the controller keeps that turn from now on instead of undoing it.
    /// </summary>
    void Turned(float degrees);

    /// <summary>
    /// The phone's heading now becomes forward: the view is put at once to face <paramref name="forwardHeading"/>
    /// (degrees, world, positive to the right of +z), level where the controller follows the phone's tilt.
    /// </summary>
    void Recentre(float forwardHeading);
}
