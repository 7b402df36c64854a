using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SharpGLTF.Schema2;
using Walkthrough.Core.Mathematics;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Reads glTF 2.0 (.gltf with its buffers and images, .glb) into a <see cref="Model"/>. glTF is right-handed; the
/// model is left-handed: every position, normal and node transform has its z mirrored and every triangle's corner
/// order is turned round, so faces keep facing out. Buffers are read only from the model's folder; images also from
/// folders up from it (see <see cref="SideFiles"/>).
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a model is read once, when it is first asked for (ModelStore keeps it)")]
internal static class GltfModelReader
{
    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Model Read(string path, ModelLoad load)
    {
        string file = Path.GetFileName(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        ModelLimits limits = load.Limits;
        ModelRoot root;
        var warnings = new List<string>();
        try
        {
            using FileStream stream = File.OpenRead(path);
            // The document is looked over before the library reads it: the library walks the node tree by recursion.
            Stream source = stream;
            byte[]? json = GltfOutline.GlbJson(stream, limits.MaxFileBytes);
            if (json == null)
            {
                json = new byte[stream.Length];
                stream.ReadExactly(json);
                source = new MemoryStream(json, writable: false);
            }
            GltfOutline outline = GltfOutline.Read(json, file, limits);
            if (outline.EmbeddedBytes > limits.MaxEmbeddedBytes)
                throw new ModelFormatException(file, 0, $"embeds {Mebibytes(outline.EmbeddedBytes)} MiB of base64 data, more than the {Mebibytes(limits.MaxEmbeddedBytes)} MiB a glTF file may embed (setting ModelLimits.MaxEmbeddedBytes); keep large buffers in a .bin file beside it, or save it as .glb");
            load.CountBytes(outline.EmbeddedBytes, "the data it embeds");
            ReadContext context = ReadContext.Create(name => ReadSideFile(folder, file, name, load, warnings));
            root = context.ReadSchema2(source);
        }
        catch (ModelFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library wraps what the side-file reader threw (a missing buffer, the load past its budget) in its own exceptions.
            for (Exception? inner = e.InnerException; inner != null; inner = inner.InnerException)
                if (inner is ModelFormatException ours) throw ours;
            throw new ModelFormatException(file, 0, $"is not a readable glTF file ({FirstLine(e.Message, file)})", e);
        }
        try
        {
            return new Builder(file, load, warnings).Build(root);
        }
        catch (ModelFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library checks the document as it reads it but reads buffer contents lazily; a broken view shows here.
            throw new ModelFormatException(file, 0, $"has data that cannot be read ({FirstLine(e.Message, file)})", e);
        }
    }

    /// <summary>
    /// The bytes of a side file the document names; a missing or refused image is an empty image (its material is
    /// drawn in its colour, with one warning), a missing buffer refuses the model.
    /// </summary>
    private static ArraySegment<byte> ReadSideFile(string folder, string file, string name, ModelLoad load, List<string> warnings)
    {
        string unescaped = Uri.UnescapeDataString(name);
        bool image = SideFiles.IsImageName(unescaped);
        string? full = SideFiles.Resolve(folder, unescaped, image ? SideFiles.Kind.Image : SideFiles.Kind.Buffer, load, out string problem);
        if (full == null && image)
        {
            // A missing picture costs the look of one material, not the model: it is drawn in its colour.
            warnings.Add($"{file}: image '{name}' {problem}; its material is drawn in its colour only");
            return new ArraySegment<byte>(missingImage);
        }
        if (full == null) throw new ModelFormatException(file, 0, $"refers to '{name}', which {problem}");
        return new ArraySegment<byte>(load.Read(full));
    }

    /// <summary>
    /// What stands for an image that could not be read: the library takes only image files it recognises, so a 1 × 1
    /// PNG, which the builder knows by its bytes and leaves out.
    /// </summary>
    private static readonly byte[] missingImage = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DwHwAFAAH/iZk9HQAAAABJRU5ErkJggg==");

    private static string Mebibytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The library's message cut to its first line, without the advice it appends about an outside validator and
    /// without the model's file name, which the message already starts with.
    /// </summary>
    private static string FirstLine(string text, string file)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        if (end >= 0) text = text[..end];
        int advice = text.IndexOf("Model generated by", StringComparison.Ordinal);
        if (advice >= 0) text = text[..advice];
        text = text.Replace(file + " ", "", StringComparison.Ordinal).Replace(file, "", StringComparison.Ordinal);
        return text.Trim().TrimEnd('.');
    }

    private sealed class Builder
    {
        private readonly string file;
        private readonly ModelLoad load;
        private readonly ModelLimits limits;
        private readonly Dictionary<int, List<ModelMesh>> meshesByIndex = new();
        private readonly Dictionary<int, ModelMaterial> materialsByIndex = new();
        private readonly Dictionary<int, ModelTexture?> texturesByImage = new();
        private readonly List<ModelMesh> meshes = new();
        private readonly List<ModelMaterial> materials = new();
        private readonly List<string> warnings;
        private int nodeCount, vertexCount, triangleCount;
        private long placedTriangles;
        private bool skippedNonTriangles;

        public Builder(string file, ModelLoad load, List<string> warnings)
        {
            this.file = file;
            this.load = load;
            limits = load.Limits;
            this.warnings = warnings;
        }

        public Model Build(ModelRoot gltf)
        {
            var root = new ModelNode(Path.GetFileNameWithoutExtension(file), Matrix4x4.Identity);
            IEnumerable<GltfNode> top = gltf.DefaultScene?.VisualChildren
                ?? (gltf.LogicalScenes.Count > 0 ? gltf.LogicalScenes[0].VisualChildren : null)
                ?? gltf.LogicalNodes.Where(n => n.VisualParent == null);
            var pending = new Stack<(GltfNode Source, ModelNode Parent)>();
            foreach (GltfNode n in top.Reverse()) pending.Push((n, root));
            while (pending.Count > 0)
            {
                (GltfNode source, ModelNode parent) = pending.Pop();
                if (++nodeCount > limits.MaxNodes)
                    throw new ModelFormatException(file, 0, $"has more than {limits.MaxNodes} nodes (setting ModelLimits.MaxNodes)");
                string what = $"node '{source.Name ?? ""}' (#{source.LogicalIndex})";
                Matrix4x4 local = mirror * source.LocalMatrix * mirror;
                MeshChecks.CheckMatrix(file, what, local, limits);
                var node = new ModelNode(source.Name ?? "", local) { Light = LightOf(source.PunctualLight) };
                if (source.Camera != null)
                {
                    // An orthographic camera has no angle; it is taken as a plain view.
                    float fov = source.Camera.Settings is CameraPerspective { VerticalFOV: var yfov } && float.IsFinite(yfov) && yfov > 0.01f && yfov < 3.1f ? yfov * (180f / MathF.PI) : 60f;
                    node.CameraFieldOfView = fov;
                }
                parent.AddChild(node);
                if (source.Mesh != null)
                {
                    foreach (ModelMesh m in MeshesOf(source.Mesh))
                    {
                        // A mesh drawn at many nodes is drawn (and collided with) that many times: count every placement.
                        placedTriangles += m.TriangleCount;
                        if (placedTriangles > limits.MaxTriangles)
                            throw new ModelFormatException(file, 0, $"draws more than {limits.MaxTriangles} triangles, counting each node that draws a mesh (setting ModelLimits.MaxTriangles)");
                        node.AddMesh(m);
                    }
                }
                foreach (GltfNode child in source.VisualChildren.Reverse()) pending.Push((child, node));
            }
            if (triangleCount == 0)
                throw new ModelFormatException(file, 0, "has no triangles to draw");
            if (skippedNonTriangles) warnings.Add($"{file}: lines and points are left out; only triangles are drawn");
            return new Model(file, root, meshes, materials, warnings);
        }

        /// <summary>The node's light as the model keeps it, or null. The library has checked its numbers (a negative intensity refuses the file).</summary>
        private static ModelLight? LightOf(PunctualLight? light)
        {
            if (light == null) return null;
            Vector3 c = light.Color;
            var type = light.LightType switch
            {
                PunctualLightType.Directional => Rendering.LightType.Directional,
                PunctualLightType.Spot => Rendering.LightType.Spot,
                _ => Rendering.LightType.Point,
            };
            float inner = Math.Clamp(light.InnerConeAngle * (180f / MathF.PI), 0f, 90f), outer = Math.Clamp(light.OuterConeAngle * (180f / MathF.PI), 0f, 90f);
            return new ModelLight(type, new Color(Math.Max(c.X, 0f), Math.Max(c.Y, 0f), Math.Max(c.Z, 0f)), Math.Max(light.Intensity, 0f), light.Range > 0f ? light.Range : float.PositiveInfinity, inner, outer);
        }

        private List<ModelMesh> MeshesOf(GltfMesh source)
        {
            if (meshesByIndex.TryGetValue(source.LogicalIndex, out List<ModelMesh>? known)) return known;
            var list = new List<ModelMesh>();
            string meshName = string.IsNullOrEmpty(source.Name) ? $"mesh {source.LogicalIndex}" : source.Name;
            for (int p = 0; p < source.Primitives.Count; p++)
            {
                MeshPrimitive primitive = source.Primitives[p];
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    skippedNonTriangles = true;
                    continue;
                }
                string name = source.Primitives.Count == 1 ? meshName : $"{meshName} #{p}";
                ModelMesh? mesh = Primitive(primitive, name);
                if (mesh == null) continue;
                list.Add(mesh);
                meshes.Add(mesh);
            }
            meshesByIndex[source.LogicalIndex] = list;
            return list;
        }

        private ModelMesh? Primitive(MeshPrimitive primitive, string name)
        {
            string what = $"mesh '{name}'";
            Accessor? positionAccessor = primitive.GetVertexAccessor("POSITION");
            if (positionAccessor == null)
                throw new ModelFormatException(file, 0, $"{what} has no positions");
            int count = positionAccessor.Count;
            if (count > limits.MaxVertices - vertexCount)
                throw new ModelFormatException(file, 0, $"has more than {limits.MaxVertices} vertices (setting ModelLimits.MaxVertices)");
            vertexCount += count;
            var positions = new Vec3[count];
            IList<Vector3> sourcePositions = positionAccessor.AsVector3Array();
            for (int i = 0; i < count; i++)
            {
                Vector3 v = sourcePositions[i];
                positions[i] = new Vec3(v.X, v.Y, -v.Z);
            }
            var normals = new Vec3[count];
            Accessor? normalAccessor = primitive.GetVertexAccessor("NORMAL");
            if (normalAccessor != null && normalAccessor.Count == count)
            {
                IList<Vector3> sourceNormals = normalAccessor.AsVector3Array();
                for (int i = 0; i < count; i++)
                {
                    Vector3 n = sourceNormals[i];
                    normals[i] = new Vec3(n.X, n.Y, -n.Z);
                }
            }
            var uvs = new Vector2[count];
            Accessor? uvAccessor = primitive.GetVertexAccessor("TEXCOORD_0");
            if (uvAccessor != null && uvAccessor.Count == count)
            {
                IList<Vector2> sourceUvs = uvAccessor.AsVector2Array();
                for (int i = 0; i < count; i++) uvs[i] = sourceUvs[i];
            }
            var indices = new List<int>();
            foreach ((int a, int b, int c) in primitive.GetTriangleIndices())
            {
                if (indices.Count / 3 >= limits.MaxTriangles - triangleCount)
                    throw new ModelFormatException(file, 0, $"has more than {limits.MaxTriangles} triangles (setting ModelLimits.MaxTriangles)");
                // Mirroring z turns the winding round; swapping two corners turns it back.
                indices.Add(a);
                indices.Add(c);
                indices.Add(b);
            }
            int[] indexArray = indices.ToArray();
            // Without normals a primitive is shaded flat (as glTF says), so a box keeps its edges.
            if (normalAccessor == null && indexArray.Length > 0 && indexArray.Length <= 3L * limits.MaxVertices)
            {
                foreach (int i in indexArray)
                    if ((uint)i >= (uint)positions.Length)
                        throw new ModelFormatException(file, 0, $"{what} has a triangle corner naming vertex {i}, but it has only {positions.Length} vertices");
                (positions, normals, uvs, indexArray) = MeshChecks.FlatShaded(positions, uvs, indexArray);
                if (positions.Length > limits.MaxVertices - vertexCount + count)
                    throw new ModelFormatException(file, 0, $"has more than {limits.MaxVertices} vertices (setting ModelLimits.MaxVertices)");
                vertexCount += positions.Length - count;
            }
            indexArray = MeshChecks.Check(file, what, positions, normals, uvs, indexArray, load);
            triangleCount += indexArray.Length / 3;
            if (indexArray.Length == 0) return null;
            return new ModelMesh(name, positions, normals, uvs, indexArray, MaterialOf(primitive.Material));
        }

        private ModelMaterial MaterialOf(Material? source)
        {
            if (source == null) return ModelMaterial.Default;
            if (materialsByIndex.TryGetValue(source.LogicalIndex, out ModelMaterial? known)) return known;
            Color color = Color.White;
            ModelTexture? texture = null;
            MaterialChannel? channel = source.FindChannel("BaseColor") ?? source.FindChannel("Diffuse");
            if (channel.HasValue)
            {
                Vector4 c = channel.Value.Color;
                bool blended = source.Alpha == AlphaMode.BLEND;
                if (float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z) && float.IsFinite(c.W))
                    color = new Color(Math.Clamp(c.X, 0f, 1f), Math.Clamp(c.Y, 0f, 1f), Math.Clamp(c.Z, 0f, 1f), blended ? Math.Clamp(c.W, 0f, 1f) : 1f);
                texture = TextureOf(channel.Value.Texture);
            }
            // The glow: its factor times the strength of the emissive-strength extension, and its image.
            Color emissive = default;
            ModelTexture? emissiveTexture = null;
            if (source.FindChannel("Emissive") is { } glow)
            {
                float strength = 1f;
                foreach (IMaterialParameter p in glow.Parameters)
                    if (p.Name == "EmissiveStrength" && p.Value is float f && float.IsFinite(f) && f > 0f) strength = Math.Min(f, 100f);
                Vector4 e = glow.Color;
                if (float.IsFinite(e.X + e.Y + e.Z))
                    emissive = new Color(Math.Clamp(e.X * strength, 0f, 16f), Math.Clamp(e.Y * strength, 0f, 16f), Math.Clamp(e.Z * strength, 0f, 16f));
                emissiveTexture = TextureOf(glow.Texture);
            }
            var material = new ModelMaterial(source.Name ?? "", color, texture, emissive, emissiveTexture);
            materialsByIndex[source.LogicalIndex] = material;
            materials.Add(material);
            return material;
        }

        private ModelTexture? TextureOf(Texture? texture)
        {
            Image? image = texture?.PrimaryImage;
            if (image == null) return null;
            if (texturesByImage.TryGetValue(image.LogicalIndex, out ModelTexture? known)) return known;
            ModelTexture? made = null;
            SharpGLTF.Memory.MemoryImage content = image.Content;
            string name = !string.IsNullOrEmpty(content.SourcePath) ? Path.GetFileName(content.SourcePath)
                : !string.IsNullOrEmpty(image.Name) ? image.Name : $"image {image.LogicalIndex}";
            // The stand-in of an image that could not be read has been warned about already.
            bool standIn = content.Content.Span.SequenceEqual(missingImage);
            if (!standIn && (content.IsPng || content.IsJpg))
            {
                made = load.Texture(name, content.Content, content.IsPng ? ".png" : ".jpg", out string problem);
                if (made == null) warnings.Add($"{file}: image '{name}' {problem}; its material is drawn in its colour only");
            }
            else if (!standIn && !content.IsEmpty) warnings.Add($"{file}: image {image.LogicalIndex} is not a PNG or JPEG file; its material is drawn in its colour only");
            texturesByImage[image.LogicalIndex] = made;
            return made;
        }
    }
}
