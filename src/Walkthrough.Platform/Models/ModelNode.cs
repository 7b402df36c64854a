using System.Numerics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// A named place in a model's tree: its transform relative to its parent (left-handed, like scene objects), the
/// meshes drawn there and its children. The model's root node stands for the file itself.
/// </summary>
public sealed class ModelNode
{
    private readonly List<ModelNode> children = new();
    private readonly List<ModelMesh> meshes = new();

    /// <summary>A node called <paramref name="name"/> with a local matrix (System.Numerics layout: a point is row vector × matrix).</summary>
    internal ModelNode(string name, Matrix4x4 localMatrix)
    {
        Name = name;
        LocalMatrix = localMatrix;
        if (Matrix4x4.Decompose(localMatrix, out Vector3 scale, out Quaternion rotation, out Vector3 translation))
        {
            LocalPosition = translation;
            LocalRotation = Quaternion.Normalize(rotation);
            LocalScale = scale;
        }
        else
        {
            LocalPosition = localMatrix.Translation;
            LocalRotation = Quaternion.Identity;
            LocalScale = new Vec3(
                new Vec3(localMatrix.M11, localMatrix.M12, localMatrix.M13).Length(),
                new Vec3(localMatrix.M21, localMatrix.M22, localMatrix.M23).Length(),
                new Vec3(localMatrix.M31, localMatrix.M32, localMatrix.M33).Length());
        }
        ModelMatrix = localMatrix;
    }

    /// <summary>The node's name in the file ("" when it has none).</summary>
    public string Name { get; }

    /// <summary>The parent node, or null for the root.</summary>
    public ModelNode? Parent { get; private set; }

    /// <summary>The child nodes, in file order.</summary>
    public IReadOnlyList<ModelNode> Children => children;

    /// <summary>The meshes drawn at this node.</summary>
    public IReadOnlyList<ModelMesh> Meshes => meshes;

    /// <summary>Parent-relative transform, System.Numerics layout.</summary>
    public Matrix4x4 LocalMatrix { get; }

    /// <summary>Parent-relative position, metres.</summary>
    public Vec3 LocalPosition { get; }

    /// <summary>Parent-relative rotation (identity when the matrix shears and has no exact rotation).</summary>
    public Quat LocalRotation { get; }

    /// <summary>Parent-relative scale along the node's own axes.</summary>
    public Vec3 LocalScale { get; }

    /// <summary>The transform from this node's frame to the model's frame (the root's frame).</summary>
    public Matrix4x4 ModelMatrix { get; private set; }

    /// <summary>The light the file places here, shining along this node's +z, or null.</summary>
    public ModelLight? Light { get; internal set; }

    /// <summary>When the file places a camera here (looking along this node's +z): its vertical field of view in degrees; null otherwise.</summary>
    public float? CameraFieldOfView { get; internal set; }

    internal void AddChild(ModelNode child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void AddMesh(ModelMesh mesh) => meshes.Add(mesh);

    /// <summary>Sets the model matrices of this subtree from the parents' ones (parents first, without recursion: a tree may be deep).</summary>
    internal void PlaceSubtree()
    {
        foreach (ModelNode n in SelfAndDescendants())
            n.ModelMatrix = n.Parent == null ? n.LocalMatrix : n.LocalMatrix * n.Parent.ModelMatrix;
    }

    /// <summary>This node and every node below it, depth first, parents before children.</summary>
    public IEnumerable<ModelNode> SelfAndDescendants()
    {
        var stack = new Stack<ModelNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            ModelNode n = stack.Pop();
            yield return n;
            for (int i = n.children.Count - 1; i >= 0; i--) stack.Push(n.children[i]);
        }
    }

    /// <summary>The first node at or below this one with exactly this name (ordinal), or null.</summary>
    public ModelNode? Find(string name)
    {
        foreach (ModelNode n in SelfAndDescendants())
            if (string.Equals(n.Name, name, StringComparison.Ordinal)) return n;
        return null;
    }
}
