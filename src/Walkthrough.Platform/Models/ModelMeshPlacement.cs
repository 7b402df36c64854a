namespace Walkthrough.Platform.Models;

/// <summary>One mesh drawn at one node; the node's <see cref="ModelNode.ModelMatrix"/> places it in the model's frame.</summary>
public readonly record struct ModelMeshPlacement(ModelMesh Mesh, ModelNode Node);
