using System.Numerics;

namespace Walkthrough.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent and in the world.
/// World values are cached and recomputed only after a change up the parent chain.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;
    private Transform? parent;

    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quat worldRotation = Quat.Identity;
    private Vec3 worldScale = Vec3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Grows every time the world pose of this transform changes; followers compare it.</summary>
    public int Version { get; private set; }

    // The modules watching this transform (a physics world holding a collider or body of this object): a change of
    // the world pose is reported to each once, until it acknowledges it, so no module searches for what moved.
    private Watcher[]? watches;
    private int watchCount;

    private struct Watcher
    {
        public RuntimeModule Module;
        public int Holds;
        public bool Reported;
    }

    /// <summary>
    /// Makes <paramref name="module"/> watch this transform: its <see cref="RuntimeModule.TransformMoved"/> is called
    /// when the world pose changes (this transform's or a parent's). Calls are counted: the watch ends after as many
    /// <see cref="Unwatch"/> calls.
    /// </summary>
    public void Watch(RuntimeModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        for (int i = 0; i < watchCount; i++)
        {
            if (watches![i].Module != module) continue;
            watches[i].Holds++;
            return;
        }
        watches ??= new Watcher[1];
        if (watchCount == watches.Length) Array.Resize(ref watches, watchCount * 2);
        watches[watchCount++] = new Watcher { Module = module, Holds = 1 };
    }

    /// <summary>Ends one <see cref="Watch"/> of <paramref name="module"/>; the last one stops the reports.</summary>
    public void Unwatch(RuntimeModule module)
    {
        for (int i = 0; i < watchCount; i++)
        {
            if (watches![i].Module != module) continue;
            if (--watches[i].Holds > 0) return;
            watches[i] = watches[--watchCount];
            watches[watchCount] = default;
            return;
        }
    }

    /// <summary>The watching module has dealt with the moves reported so far; the next change is reported again.</summary>
    public void AcknowledgeMove(RuntimeModule module)
    {
        for (int i = 0; i < watchCount; i++)
            if (watches![i].Module == module) watches[i].Reported = false;
    }

    private void ReportMove()
    {
        for (int i = 0; i < watchCount; i++)
        {
            ref Watcher w = ref watches![i];
            if (w.Reported) continue;
            w.Reported = true;
            w.Module.TransformMoved(this);
        }
    }

    /// <summary>The parent transform, or null at the top of the hierarchy.</summary>
    public Transform? Parent => parent;
    /// <summary>How many direct children this transform has.</summary>
    public int ChildCount => children.Count;
    /// <summary>The direct child at <paramref name="index"/>, in the order the children were added.</summary>
    public Transform GetChild(int index) => children[index];
    /// <summary>The direct children, in the order they were added.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The top of this transform's parent chain.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>Position relative to the parent, metres in the parent's frame.</summary>
    public Vec3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent; a value set is normalised.</summary>
    public Quat LocalRotation
    {
        get => localRotation;
        set { localRotation = Mathematics.Rotation.Normalized(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vec3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees; read back in [0, 360).</summary>
    public Vec3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>World position in metres.</summary>
    public Vec3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out Matrix4x4 inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) { LocalRotation = value; return; }
            LocalRotation = Quat.Conjugate(parent.Rotation) * value;
        }
    }

    /// <summary>World Euler angles in degrees; read back in [0, 360).</summary>
    public Vec3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>Scale in the world (the product of the scales up the chain; shear is ignored).</summary>
    public Vec3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    /// <summary>The matrix from this object's local frame to the world.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    /// <summary>The object's local +z axis in the world (unit length).</summary>
    public Vec3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The object's local +x axis in the world (unit length).</summary>
    public Vec3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's local +y axis in the world (unit length).</summary>
    public Vec3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns by Euler angles in degrees about the object's own axes or the world's.</summary>
    public void Rotate(Vec3 eulerDegrees, Space space = Space.Self)
    {
        Quat turn = Mathematics.Rotation.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns by Euler angles in degrees about the object's own axes or the world's.</summary>
    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vec3(x, y, z), space);

    /// <summary>Moves by a displacement in metres along the world's axes or the object's own.</summary>
    public void Translate(Vec3 displacement, Space space = Space.World)
    {
        if (space == Space.Self) displacement = Vector3.Transform(displacement, Rotation);
        Position += displacement;
    }

    /// <summary>A point in this object's local frame, in the world (position, rotation and scale applied).</summary>
    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A direction in this object's local frame, turned into the world (scale not applied).</summary>
    public Vec3 TransformDirection(Vec3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world point in this object's local frame.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>A world direction turned into this object's local frame (scale not applied).</summary>
    public Vec3 InverseTransformDirection(Vec3 world) => Vector3.Transform(world, Quat.Conjugate(Rotation));

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Changes the parent. With <paramref name="keepWorldPose"/> the world position, rotation and
    /// (as far as possible) scale stay as they were; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{newParent.SceneObject.Name}'.");
        if (newParent != null && newParent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("Objects of different scenes cannot be parented to each other.");

        Vec3 pos = Position;
        Quat rot = Rotation;
        Vec3 scale = LossyScale;

        parent?.children.Remove(this);
        SceneObject.Scene?.OnParentChanging(SceneObject, parent == null);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject.Scene?.OnParentChanged(SceneObject, newParent == null);

        if (keepWorldPose)
        {
            if (newParent == null)
            {
                localRotation = rot;
                localPosition = pos;
                localScale = scale;
            }
            else
            {
                localRotation = Mathematics.Rotation.Normalized(Quat.Conjugate(newParent.Rotation) * rot);
                Matrix4x4.Invert(newParent.LocalToWorld, out Matrix4x4 inv);
                localPosition = Vector3.Transform(pos, inv);
                Vec3 ps = newParent.LossyScale;
                localScale = new Vec3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnHierarchyChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void RemoveChildForDestroy(Transform child) => children.Remove(child);

    private void MarkDirty()
    {
        worldDirty = true;
        Version++;
        if (watchCount > 0) ReportMove();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Mathematics.Rotation.Normalized(parent.Rotation * localRotation);
            worldScale = parent.LossyScale * localScale;
        }
        worldDirty = false;
    }
}
