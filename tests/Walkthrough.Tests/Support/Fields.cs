using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Tests.Support;

public enum Mood
{
    Calm = 0,
    Busy = 1,
}

/// <summary>A record authored as an element of a list.</summary>
public sealed class Link
{
#pragma warning disable IDE1006 // camelCase on purpose: fields named the way components publish theirs
    public SceneObject? target;
    public float weight;
#pragma warning restore IDE1006
}

/// <summary>A component with one field of every kind a scene file can set.</summary>
public sealed class Fields : Component
{
#pragma warning disable IDE1006 // camelCase on purpose: fields named the way components publish theirs
    public int count;
    public float speed;
    public bool flag;
    public string? label;
    public Mood mood;
    public Vec3 offset;
    public Color tint;
    public LayerMask mask;
    public SceneObject? other;
    public Transform? otherTransform;
    public Probe? probe;
    public Template? prefab;
    public List<Link> links = new();
    public List<SceneObject> route = new();
    public float[] weights = Array.Empty<float>();
#pragma warning restore IDE1006
}
