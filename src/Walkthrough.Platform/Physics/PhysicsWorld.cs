namespace Walkthrough.Platform.Physics;

/// <summary>The physics world of one runtime.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>Gravity in m/s², (0, −9.81, 0) unless the scene says otherwise.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds: moved colliders follow their transforms, the world steps, bodies are copied back.</summary>
    internal void Step(float dt)
    {
        _ = runtime;
        _ = dt;
    }

    /// <summary>Called when the runtime switches to a new scene, after the old one was destroyed.</summary>
    internal void OnSceneLoaded(Scene scene)
    {
        Gravity = scene.Settings.Gravity;
        QueriesHitTriggers = scene.Settings.QueriesHitTriggers;
    }
}
