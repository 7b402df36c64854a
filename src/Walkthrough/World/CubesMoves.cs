using Walkthrough.Core;

namespace Walkthrough.World;

/// <summary>
/// Slides an object along the world axes at a constant speed and puts it back at its start
/// position every <see cref="reload"/> seconds, for scenery that drifts past and starts over.
/// </summary>
public sealed class CubesMoves : Component
{
    /// <summary>The object that is moved; may be another object than this one.</summary>
    public SceneObject? Objectmoves;

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Speed along each enabled axis, metres per second.</summary>
    public float speed;

    /// <summary>Seconds between returns to the start; at run time it counts down to the next return.</summary>
    public float reload;

    /// <summary>Move along world +x.</summary>
    public bool toX;

    /// <summary>Move along world +y.</summary>
    public bool toY;

    /// <summary>Move along world +z.</summary>
    public bool toZ;
#pragma warning restore IDE1006

    internal Vec3 startpos;
    internal float startreload;
    internal Vec3 directions;
    internal Vec3 directionX;
    internal Vec3 directionY;
    internal Vec3 directionZ;

    /// <summary>Remembers the start position and the period and builds the axis directions.</summary>
    protected override void OnStart()
    {
        if (Objectmoves == null)
            Log.Warning($"CubesMoves on '{SceneObject.Path}': no Objectmoves is set; nothing is moved.");
        else
            startpos = Objectmoves.Transform.Position;
        startreload = reload;
        directions = Vec3.Zero;
        directionX = directions + Vec3.UnitX;
        directionY = directions + Vec3.UnitY;
        directionZ = directions + Vec3.UnitZ;
    }

    /// <summary>Counts the period down, moves the object along the enabled axes, and returns it to the start when the period is over.</summary>
    protected override void OnFrame()
    {
        SceneObject? target = Objectmoves;
        if (target == null) return;
        if (target.IsDestroyed)
        {
            Log.Warning($"CubesMoves on '{SceneObject.Path}': its Objectmoves was destroyed; nothing is moved any more.");
            Objectmoves = null;
            return;
        }

        float dt = Time.FrameTime;
        reload -= dt;
        Transform t = target.Transform;
        if (toX) t.Position += directionX * speed * dt;
        if (toY) t.Position += directionY * speed * dt;
        if (toZ) t.Position += directionZ * speed * dt;
        if (reload <= 0f)
        {
            t.Position = startpos;
            reload = startreload;
        }
    }
}
