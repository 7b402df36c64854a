using Walkthrough.Core;

namespace Walkthrough.Locomotion;

/// <summary>Keeps this object at a fixed world-space offset from <see cref="locParent"/>, following its position but never its rotation.</summary>
public sealed class ChildOnlyPosition : Component
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The object whose position is followed.</summary>
    public SceneObject? locParent;
#pragma warning restore IDE1006

    private Vec3 offset;

    protected override void OnStart()
    {
        if (Live(locParent)) offset = Transform.Position - locParent!.Transform.Position;
    }

    protected override void OnFrame()
    {
        if (Live(locParent)) Transform.Position = locParent!.Transform.Position + offset;
    }

    private static bool Live(SceneObject? o) => o != null && !o.IsDestroyed;
}
