using Walkthrough.Platform.Models;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// What a grid was baked from, so that a surface of the next scene baking the same solids with the same settings can
/// take the grid over instead of baking it again (an opened model's probe scene, then its walk-through): the
/// surface's settings and, for every obstacle, the model its mesh collider was built from with that collider's scale
/// and pose. A grid with any other obstacle (a box, a mesh given in code) is not handed over.
/// </summary>
internal sealed partial class NavGrid
{
    /// <summary>What this grid was baked from, or null when it cannot be handed over.</summary>
    internal BakeInputs? Inputs { get; private set; }

    /// <summary>Gives the grid to <paramref name="surface"/>, which takes it over as its bake.</summary>
    internal void HandTo(NavMeshSurface surface) => Owner = surface;

    /// <summary>
    /// What a bake for <paramref name="owner"/> over the physics world's colliders now would be made from; null when an
    /// obstacle is not a model's mesh collider. <paramref name="leaveOutMovingObstacles"/> passes over the colliders of
    /// moving obstacles (<see cref="NavMeshObstacle"/>: a door's leaf), which can be baked into a grid afterwards.
    /// </summary>
    internal static BakeInputs? InputsOf(NavMeshSurface owner, PhysicsWorld physics, bool leaveOutMovingObstacles = false)
    {
        if (owner.CollectObjects != NavMeshCollectObjects.All) return null;
        var solids = new List<BakeInputs.Solid>();
        IReadOnlyList<Collider> colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Obstacle(owner, c) || (leaveOutMovingObstacles && OfMovingObstacle(c))) continue;
            if (c is not MeshCollider { BuiltFrom: { } model }) return null;
            solids.Add(new BakeInputs.Solid(model, c.BuiltScale, c.Transform.Position, c.Transform.Rotation));
        }
        return new BakeInputs(owner.AgentRadius, owner.AgentHeight, owner.MaxSlope, owner.StepHeight, owner.CellSize, owner.LayerMask, [.. solids]);
    }

    /// <summary>Whether a switched-on <see cref="NavMeshObstacle"/> on the collider's object or above it follows the collider.</summary>
    private static bool OfMovingObstacle(Collider c)
    {
        for (Core.Transform? t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<NavMeshObstacle>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>The settings of a bake and the solids it was made from, in the order the bake took them.</summary>
    internal sealed record BakeInputs(float AgentRadius, float AgentHeight, float MaxSlope, float StepHeight, float CellSize, int LayerMask, BakeInputs.Solid[] Solids)
    {
        /// <summary>Whether a bake from <paramref name="other"/> gives the grid a bake from these gave: the same settings, the same solids in the same order.</summary>
        public bool SameAs(BakeInputs other) =>
            AgentRadius == other.AgentRadius && AgentHeight == other.AgentHeight && MaxSlope == other.MaxSlope && StepHeight == other.StepHeight
            && CellSize == other.CellSize && LayerMask == other.LayerMask && Solids.AsSpan().SequenceEqual(other.Solids);

        /// <summary>A model's triangles as a mesh collider placed them: scale, position and rotation of its object.</summary>
        internal readonly record struct Solid(Model Model, Vec3 Scale, Vec3 Position, Quat Rotation);
    }
}
