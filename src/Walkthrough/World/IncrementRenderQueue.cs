using Walkthrough.Core;

namespace Walkthrough.World;

/// <summary>An empty component kept so scenes that carry it still load; its start and frame hooks do nothing.</summary>
public sealed class IncrementRenderQueue : Component
{
}
