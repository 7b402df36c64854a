using Walkthrough.Core;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Marks its object as an obstacle that moves (a door's leaf, a gate, a sliding panel): the colliders on it and on
/// its children are baked into the walkable surfaces where they stand, as every collider is, and whenever the object
/// (or a parent) moves, navigation bakes the surfaces again around where those colliders stood and where they stand
/// now, before its next query or the next frame's steps, and agents whose path crosses that ground plan again. A
/// closed door is then a wall, an open one leaves its doorway free and is an obstacle where its leaf stands.
/// Switching the obstacle (or its object) on or off bakes the ground under it again too.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private readonly List<Collider> colliders = new();

    /// <summary>Whether the move of the object has been noted and not yet baked.</summary>
    internal bool Moved { get; set; }

    /// <summary>The box around the colliders when the surfaces were last baked with them; Valid false before that.</summary>
    internal (Vec3 Min, Vec3 Max, bool Valid) Baked { get; set; }

    /// <summary>Whether the surfaces have been baked with the obstacle since it was last switched on.</summary>
    internal bool Followed { get; set; }

    /// <summary>The object's world position and rotation when the surfaces were last baked with it.</summary>
    internal (Vec3 Position, Quat Rotation) BakedPose { get; set; }

    /// <inheritdoc/>
    protected override void OnEnabled() => Runtime.Navigation.AddObstacle(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => Runtime.Navigation.RemoveObstacle(this);

    /// <summary>
    /// The box around the solids of the colliders on the object and its children as the physics world holds them
    /// now; false when none of them is in the world.
    /// </summary>
    internal bool Bounds(PhysicsWorld physics, out Vec3 min, out Vec3 max)
    {
        min = max = default;
        bool any = false;
        colliders.Clear();
        Collect(Transform);
        for (int i = 0; i < colliders.Count; i++)
        {
            if (!physics.TryGetGeometry(colliders[i], out ColliderGeometry solid)) continue;
            min = any ? Vec3.Min(min, solid.BoundsMin) : solid.BoundsMin;
            max = any ? Vec3.Max(max, solid.BoundsMax) : solid.BoundsMax;
            any = true;
        }
        colliders.Clear();
        return any;
    }

    private void Collect(Transform t)
    {
        t.SceneObject.GetComponents(colliders);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}
