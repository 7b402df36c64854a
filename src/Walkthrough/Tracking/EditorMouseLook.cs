using Walkthrough.Core;

namespace Walkthrough.Tracking;

/// <summary>A placeholder of the view-control family without any steps.</summary>
public sealed class EditorMouseLook : Component
{
}
