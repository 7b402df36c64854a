using System.Numerics;
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Static batching on the GPU: the batches of a <see cref="BatchPlan"/> merged into meshes in the world's frame, so a
/// house of furniture costs a few draw calls instead of one per object. Colours and texture repeats go into the
/// vertices, so a batch draws with one texture and one lighting switch; see-through batches are drawn after the opaque
/// ones. Each batch keeps its box, so a view skips the batches it cannot see.
/// </summary>
public sealed unsafe class StaticBatches : IDisposable
{
    private readonly Runtime runtime;
    private readonly MeshLibrary primitives;
    private readonly TextureCache textures;
    private readonly ModelCache models;
    private readonly BatchPlan plan;
    private readonly Dictionary<BatchPlan.Batch, Merged> merged = new();
    private readonly List<Merged> drawOrder = new();
    private readonly List<Merged> visible = new();
    private readonly Builder builder = new();

    public StaticBatches(Runtime runtime, MeshLibrary primitives, TextureCache textures, ModelCache models)
    {
        this.runtime = runtime;
        this.primitives = primitives;
        this.textures = textures;
        this.models = models;
        plan = new BatchPlan(runtime.Models);
    }

    /// <summary>How many batches are drawn.</summary>
    public int Count => drawOrder.Count;

    /// <summary>How many triangles the batches drew for the last view (opaque and see-through passes together).</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>How many renderers the batches draw.</summary>
    public int RendererCount => plan.RendererCount;

    /// <summary>Whether a batch draws this renderer (so it must not be drawn on its own).</summary>
    public bool Contains(Renderer r) => plan.Contains(r);

    /// <summary>Once per drawn frame: brings the plan up to date and merges the batches it changed.</summary>
    public void Update(Scene current, List<Renderer> opaque, List<Renderer> seeThrough)
    {
        bool changed = plan.Update(current, opaque, seeThrough);
        Release(plan.Removed);
        if (!changed) return;
        foreach (BatchPlan.Batch batch in plan.Batches)
        {
            if (!batch.Dirty) continue;
            if (!merged.TryGetValue(batch, out Merged? m))
            {
                m = new Merged(batch, TextureOf(batch), EmissiveTextureOf(batch));
                merged[batch] = m;
                drawOrder.Add(m);
            }
            m.Release();
            // A batch with spheres or capsules is merged once per level of detail of theirs; a view takes the coarsest
            // level its nearest point allows for the largest of them.
            m.RoundRadius = 0f;
            foreach (Renderer r in batch.Members)
                if (r.Model == null && MeshLibrary.IsRound(r.Primitive)) m.RoundRadius = MathF.Max(m.RoundRadius, RoundRadius(r));
            int levels = m.RoundRadius > 0f ? RoundDetail.Count : 1;
            for (int level = 0; level < levels; level++)
            {
                builder.Clear();
                foreach (Renderer r in batch.Members) Bake(r, batch.Key, builder, level);
                builder.Upload(m, level);
            }
            batch.Dirty = false;
        }
    }

    /// <summary>
    /// Draws the opaque or the see-through batches whose boxes may be in view from <paramref name="eye"/> (GL coordinates),
    /// or every one of them when <paramref name="cull"/> is off; returns the number of draw calls made. Opaque batches go nearest first, so that what they hide fails the depth
    /// test before it is shaded; see-through ones keep the scene's order, as single objects do.
    /// </summary>
    /// <remarks><paramref name="pixelScale"/> is the view's <see cref="RoundDetail.PixelScale"/>.</remarks>
    public int Draw(in Frustum view, bool cull, Vector3 eye, float pixelScale, LitShader shader, ref Material material, bool seeThrough)
    {
        visible.Clear();
        for (int b = 0; b < drawOrder.Count; b++)
        {
            Merged batch = drawOrder[b];
            if (batch.Plan.Key.SeeThrough != seeThrough || (cull && !view.MayContain(batch.Min, batch.Max))) continue;
            float nearest = DistanceSquared(eye, batch.Min, batch.Max);
            batch.Detail = batch.RoundRadius > 0f && nearest > 0f ? RoundDetail.For(batch.RoundRadius / MathF.Sqrt(nearest) * pixelScale) : 0;
            batch.Distance = seeThrough ? visible.Count : nearest;
            // Insertion by distance: a few dozen batches, no allocation.
            int at = visible.Count;
            visible.Add(batch);
            while (at > 0 && visible[at - 1].Distance > batch.Distance)
            {
                visible[at] = visible[at - 1];
                at--;
            }
            visible[at] = batch;
        }
        int calls = 0;
        if (!seeThrough) LastTriangleCount = 0;
        for (int b = 0; b < visible.Count; b++)
        {
            Merged batch = visible[b];
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = batch.Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            material.Maps[(int)MaterialMapIndex.Emission].Texture = batch.EmissiveTexture;
            material.Shader = shader.SetObject(batch.Texture.Id != 0 ? LitShader.TextureMode.MeshUv : LitShader.TextureMode.None, 1f, batch.Plan.Key.Unlit, Vector3.One,
                SceneRenderer.Glow(batch.Plan.Key.Emissive), batch.EmissiveTexture.Id != 0);
            List<Mesh> meshes = batch.Levels[Math.Min(batch.Detail, batch.Levels.Length - 1)];
            for (int m = 0; m < meshes.Count; m++)
            {
                Raylib.DrawMesh(meshes[m], material, Matrix4x4.Identity);
                LastTriangleCount += meshes[m].TriangleCount;
                calls++;
            }
        }
        return calls;
    }

    /// <summary>Squared distance from a point to the nearest point of a box (0 inside it).</summary>
    private static float DistanceSquared(Vector3 p, Vector3 min, Vector3 max) => Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    /// <summary>Forgets every batch; the running scene is watched and merged again.</summary>
    public void Clear()
    {
        plan.Forget();
        Release(plan.Removed);
    }

    private void Release(IReadOnlyList<BatchPlan.Batch> gone)
    {
        for (int i = 0; i < gone.Count; i++)
        {
            if (!merged.Remove(gone[i], out Merged? m)) continue;
            m.Release();
            drawOrder.Remove(m);
        }
    }

    /// <summary>The GPU texture of a batch key (id 0 for none or one that cannot be had).</summary>
    private Texture2D TextureOf(BatchPlan.Batch batch)
    {
        switch (batch.Key.Texture)
        {
            case ModelTexture t:
                foreach (Renderer r in batch.Members)
                    return models.TextureOf(t, r.Model!);
                return default;
            case string name:
                foreach (Renderer r in batch.Members)
                    return textures.TryGet(name, r, out Texture2D texture, out _) ? texture : default;
                return default;
            default:
                return default;
        }
    }

    /// <summary>The GPU image of a batch's glow (id 0 for none).</summary>
    private Texture2D EmissiveTextureOf(BatchPlan.Batch batch)
    {
        if (batch.Key.EmissiveTexture is not { } image) return default;
        foreach (Renderer r in batch.Members)
            return models.TextureOf(image, r.Model!);
        return default;
    }

    /// <summary>The radius of a round primitive's renderer in the world (half its largest scale).</summary>
    private static float RoundRadius(Renderer r)
    {
        Vec3 s = r.Transform.LossyScale;
        return 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>Adds the renderer's triangles of the batch's material to the builder, in the world's frame, round primitives at level of detail <paramref name="detail"/>.</summary>
    private void Bake(Renderer r, BatchKey key, Builder into, int detail)
    {
        Matrix4x4 world = r.Transform.LocalToWorld;
        Raylib_cs.Color tint = Colors.ToRaylib(r.Color);
        if (r.Model != null)
        {
            Model? model = runtime.Models.Get(r.Model);
            if (model == null) return;
            foreach (ModelMeshPlacement p in model.Placements)
            {
                if (!key.Holds(p.Mesh.Material)) continue;
                Raylib_cs.Color color = Multiply(Colors.ToRaylib(p.Mesh.Material.BaseColor), tint);
                ModelMesh mesh = p.Mesh.DrawnAs ?? p.Mesh;
                into.Add(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, p.Node.ModelMatrix * world, color, r.TextureScale);
            }
            return;
        }
        if (!primitives.TryGet(r.Primitive, detail, out Mesh gl)) return;
        bool patterned = r.Texture != null && PatternImages.IsPattern(r.Texture);
        into.AddPrimitive(gl, world, r.Transform.LossyScale, patterned, r.TextureScale, tint);
    }

    private static Raylib_cs.Color Multiply(Raylib_cs.Color a, Raylib_cs.Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public void Dispose() => Clear();

    /// <summary>A planned batch's meshes (per level of detail of its round members) and the box around them (GL coordinates).</summary>
    private sealed class Merged(BatchPlan.Batch plan, Texture2D texture, Texture2D emissiveTexture)
    {
        public BatchPlan.Batch Plan { get; } = plan;
        public Texture2D Texture { get; } = texture;
        public Texture2D EmissiveTexture { get; } = emissiveTexture;

        /// <summary>The meshes of each level of detail; one level when the batch holds nothing round.</summary>
        public List<Mesh>[] Levels { get; } = NewLevels();

        /// <summary>The largest radius of its spheres and capsules in the world, 0 for none.</summary>
        public float RoundRadius { get; set; }

        /// <summary>The level of detail of the view being drawn.</summary>
        public int Detail { get; set; }
        public Vector3 Min { get; set; }
        public Vector3 Max { get; set; }

        /// <summary>The sort key of the view being drawn.</summary>
        public float Distance { get; set; }

        public void Release()
        {
            foreach (List<Mesh> level in Levels)
            {
                foreach (Mesh m in level) Raylib.UnloadMesh(m);
                level.Clear();
            }
        }

        private static List<Mesh>[] NewLevels()
        {
            var levels = new List<Mesh>[RoundDetail.Count];
            for (int i = 0; i < levels.Length; i++) levels[i] = new List<Mesh>();
            return levels;
        }
    }

    /// <summary>Collects placed triangles in the world's frame with a colour per vertex, then uploads them into a batch.</summary>
    private sealed class Builder
    {
        private readonly List<Vec3> positions = new();
        private readonly List<Vec3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Raylib_cs.Color> colors = new();
        private readonly List<int> indices = new();

        public void Clear()
        {
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            indices.Clear();
        }

        /// <summary>Adds triangles given in a local frame of the world's handedness, placed by <paramref name="toWorld"/>; <paramref name="vertexColors"/> (one per vertex, or empty) multiply <paramref name="color"/>.</summary>
        public void Add(Vec3[] p, Vec3[] n, Vector2[] uv, Walkthrough.Core.Mathematics.Color[] vertexColors, int[] idx, in Matrix4x4 toWorld, Raylib_cs.Color color, float textureScale)
        {
            int first = positions.Count;
            Matrix4x4 normalMatrix = NormalMatrix(toWorld);
            for (int i = 0; i < p.Length; i++)
            {
                positions.Add(Vector3.Transform(p[i], toWorld));
                normals.Add(SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)));
                uvs.Add(uv[i] * textureScale);
                colors.Add(vertexColors.Length > 0 ? Multiply(Colors.ToRaylib(vertexColors[i]), color) : color);
            }
            bool mirrors = toWorld.GetDeterminant() < 0f;
            for (int i = 0; i < idx.Length; i += 3)
            {
                indices.Add(first + idx[i]);
                indices.Add(first + idx[mirrors ? i + 2 : i + 1]);
                indices.Add(first + idx[mirrors ? i + 1 : i + 2]);
            }
        }

        /// <summary>
        /// Adds a built-in GL-local mesh placed by an object's local-to-world matrix. A pattern's per-metre tiling, which the
        /// shader works out from the object's own coordinates and scale, is baked into texture coordinates here, and so are
        /// the texture's repeats.
        /// </summary>
        public void AddPrimitive(in Mesh gl, in Matrix4x4 world, Vec3 scale, bool patterned, float textureScale, Raylib_cs.Color color)
        {
            int first = positions.Count;
            Matrix4x4 normalMatrix = NormalMatrix(world);
            for (int i = 0; i < gl.VertexCount; i++)
            {
                var pg = new Vector3(gl.Vertices[i * 3], gl.Vertices[i * 3 + 1], gl.Vertices[i * 3 + 2]);
                var ng = new Vector3(gl.Normals[i * 3], gl.Normals[i * 3 + 1], gl.Normals[i * 3 + 2]);
                positions.Add(Vector3.Transform(WorldToGl.Point(pg), world));
                normals.Add(SafeNormalize(Vector3.TransformNormal(WorldToGl.Point(ng), normalMatrix)));
                Vector2 uv = gl.TexCoords != null ? new Vector2(gl.TexCoords[i * 2], gl.TexCoords[i * 2 + 1]) : Vector2.Zero;
                if (patterned)
                {
                    // As the shader's per-metre mode: the object's scaled coordinates along the two axes across the normal's largest one.
                    Vector3 s = pg * scale;
                    Vector3 a = Vector3.Abs(ng);
                    uv = a.X >= a.Y && a.X >= a.Z ? new Vector2(s.Z, s.Y) : a.Y >= a.Z ? new Vector2(s.X, s.Z) : new Vector2(s.X, s.Y);
                }
                uvs.Add(uv * textureScale);
                colors.Add(color);
            }
            // GL-local triangles face out counter-clockwise in a right-handed frame; in the world's frame two corners swap,
            // and swap back when the object's matrix mirrors.
            bool swap = world.GetDeterminant() >= 0f;
            int count = gl.Indices != null ? gl.TriangleCount * 3 : gl.VertexCount;
            for (int i = 0; i + 2 < count; i += 3)
            {
                int a = gl.Indices != null ? gl.Indices[i] : i;
                int b = gl.Indices != null ? gl.Indices[i + 1] : i + 1;
                int c = gl.Indices != null ? gl.Indices[i + 2] : i + 2;
                indices.Add(first + a);
                indices.Add(first + (swap ? c : b));
                indices.Add(first + (swap ? b : c));
            }
        }

        /// <summary>Uploads what was collected as the batch's meshes of level <paramref name="level"/>; level 0 sets the batch's box.</summary>
        public void Upload(Merged batch, int level)
        {
            GlMeshUpload.Upload(
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices),
                batch.Levels[level]);
            if (level > 0) return;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            foreach (Vec3 p in positions)
            {
                Vector3 g = WorldToGl.Point(p);
                min = Vector3.Min(min, g);
                max = Vector3.Max(max, g);
            }
            batch.Min = min;
            batch.Max = max;
        }

        private static Matrix4x4 NormalMatrix(in Matrix4x4 m) =>
            Matrix4x4.Invert(m, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : m;

        private static Vector3 SafeNormalize(Vector3 v)
        {
            float length = v.Length();
            return length > 1e-12f ? v / length : Vector3.UnitY;
        }
    }
}
