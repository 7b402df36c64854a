using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Walkthrough.Platform.Models;

/// <summary>Taking a model apart: the model without some subtrees, a subtree as a model of its own, the model with other meshes.</summary>
public sealed partial class Model
{
    /// <summary>A copy of this model that leaves out the subtrees of <paramref name="cut"/> (the meshes are shared, not copied).</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a model is taken apart when it is opened as a walk-through")]
    public Model Without(IReadOnlyCollection<ModelNode> cut)
    {
        ArgumentNullException.ThrowIfNull(cut);
        ModelNode root = CopyTree(Root, Root.LocalMatrix, n => !cut.Contains(n));
        return new Model(Source, root, MeshesOf(root), Materials, Warnings);
    }

    /// <summary>
    /// The subtree of <paramref name="node"/> as a model of its own, expressed in <paramref name="frame"/> (a frame
    /// given in this model's frame, System.Numerics layout): put where that frame is, the part is drawn exactly where
    /// the subtree was.
    /// </summary>
    public Model Part(ModelNode node, Matrix4x4 frame)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!Matrix4x4.Invert(frame, out Matrix4x4 inverse)) throw new ArgumentException("The frame cannot be inverted.", nameof(frame));
        ModelNode root = CopyTree(node, node.ModelMatrix * inverse, _ => true);
        return new Model(Source, root, MeshesOf(root), Materials, Array.Empty<string>());
    }

    /// <summary>A copy of this model in which each mesh is replaced by what <paramref name="swap"/> makes of it (called once per mesh).</summary>
    internal Model WithMeshes(Func<ModelMesh, ModelMesh> swap)
    {
        var swapped = new Dictionary<ModelMesh, ModelMesh>();
        ModelMesh Swap(ModelMesh m)
        {
            if (!swapped.TryGetValue(m, out ModelMesh? made))
            {
                made = swap(m);
                swapped[m] = made;
            }
            return made;
        }
        ModelNode root = CopyTree(Root, Root.LocalMatrix, _ => true, Swap);
        return new Model(Source, root, MeshesOf(root), Materials, Warnings);
    }

    /// <summary>
    /// A copy of the subtree of <paramref name="node"/> (its own matrix <paramref name="local"/>), without the children
    /// <paramref name="keep"/> refuses, each mesh through <paramref name="swap"/> when given; made without recursion, as a
    /// tree may be deep. Lights and cameras stay on their nodes.
    /// </summary>
    private static ModelNode CopyTree(ModelNode node, Matrix4x4 local, Func<ModelNode, bool> keep, Func<ModelMesh, ModelMesh>? swap = null)
    {
        var top = new ModelNode(node.Name, local) { Light = node.Light, CameraFieldOfView = node.CameraFieldOfView };
        var pending = new Stack<(ModelNode Source, ModelNode Copy)>();
        pending.Push((node, top));
        while (pending.Count > 0)
        {
            (ModelNode source, ModelNode copy) = pending.Pop();
            foreach (ModelMesh m in source.Meshes) copy.AddMesh(swap == null ? m : swap(m));
            foreach (ModelNode child in source.Children)
            {
                if (!keep(child)) continue;
                var made = new ModelNode(child.Name, child.LocalMatrix) { Light = child.Light, CameraFieldOfView = child.CameraFieldOfView };
                copy.AddChild(made);
                pending.Push((child, made));
            }
        }
        return top;
    }

    private static List<ModelMesh> MeshesOf(ModelNode root)
    {
        var meshes = new List<ModelMesh>();
        foreach (ModelNode n in root.SelfAndDescendants())
            foreach (ModelMesh m in n.Meshes)
                if (!meshes.Contains(m)) meshes.Add(m);
        return meshes;
    }
}
