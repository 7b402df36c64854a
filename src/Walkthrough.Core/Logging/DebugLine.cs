using Walkthrough.Core.Mathematics;

namespace Walkthrough.Core.Logging;

/// <summary>A line segment submitted for the developer overlay, with the game time until which it shows.</summary>
public readonly record struct DebugLine(Vec3 From, Vec3 To, Color Color, double Until);
