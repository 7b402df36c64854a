/*
 * Tells whether FogSettings' distances or its density shape the fog.
 */
namespace Walkthrough.Platform.Scenes;

public enum FogMode
{
    Linear = 0,
    Exponential = 1,
    ExponentialSquared = 2,
}
