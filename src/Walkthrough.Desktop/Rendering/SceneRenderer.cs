using System.Numerics;
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Draws a scene's renderers (built-in primitives and model files) with the lit shader, and the
/// debug lines of the log. Needs an open window. Call <see cref="BeginFrame"/> once per frame, then
/// <see cref="DrawWorld"/> inside a 3D mode once per view (once, or once per eye).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Runtime runtime;
    private readonly MeshLibrary meshes = new();
    private readonly TextureCache textures;
    private readonly ModelCache models;
    private readonly StaticBatches batches;
    private readonly LitShader shader = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Renderer> blended = new();
    private readonly DrawnLights lights = new();
    private const string StandInPattern = "checker";
    private const int CullFront = 0, CullBack = 1;
    private Material material;
    private int triangles;
    // The eye of the view being drawn (world) and its pixels per radius per distance.
    private Vec3 eye;
    private float pixelScale;
    private bool lightsChosen;

    public SceneRenderer(Runtime runtime)
    {
        this.runtime = runtime;
        textures = new TextureCache(runtime);
        models = new ModelCache(runtime);
        batches = new StaticBatches(runtime, meshes, textures, models);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>How many objects the last <see cref="DrawWorld"/> drew on their own (not in a batch).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>How many draw calls the last <see cref="DrawWorld"/> made (one view: the whole screen, or one eye).</summary>
    public int DrawCallCount { get; private set; }

    /// <summary>How many triangles the last <see cref="DrawWorld"/> sent to the GPU.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>
    /// Whether objects that do not move are merged into one mesh per material and area (<see cref="StaticBatches"/>);
    /// on by default. Off, every object is drawn on its own.
    /// </summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>Whether spheres and capsules take the coarsest level of detail their size on screen allows (<see cref="Rendering.RoundDetail"/>); on by default. Off, all are drawn at level 0.</summary>
    public bool RoundDetail { get; set; } = true;

    /// <summary>Whether objects and batches whose boxes a view cannot see are skipped before they are drawn; on by default.</summary>
    public bool ViewCulling { get; set; } = true;

    /// <summary>The merged meshes of the running scene (empty while <see cref="StaticBatching"/> is off).</summary>
    public StaticBatches Batches => batches;

    /// <summary>
    /// Does for the running scene what needs no window, so its first frame does not wait for it: makes the pixels of the
    /// generated patterns its renderers name. Safe on the thread that loaded the scene, before the window draws it.
    /// </summary>
    public static void Prepare(Runtime runtime)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        IReadOnlyList<Renderer> all = runtime.Index<Renderer>().Items;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Texture is { } name && PatternImages.IsPattern(name)) names.Add(name);
        Parallel.ForEach(names, name => PatternImages.Generate(name));
    }

    /// <summary>Takes this frame's renderers and scene lighting; inactive objects and switched-off renderers are left out.</summary>
    public void BeginFrame()
    {
        Scene scene = runtime.Scene;
        CollectDrawn(runtime, renderers, blended);
        // Switched off, the batches are kept but neither used nor checked; switched on again, the check catches up.
        if (StaticBatching) batches.Update(scene, renderers, blended);
        shader.SetScene(scene.Settings);
        lightsChosen = false;
    }

    /// <summary>The lights besides the sun that light the frame, chosen at its first view.</summary>
    public DrawnLights Lights => lights;

    /// <summary>
    /// Fills the lists with the running scene's renderers to draw this frame, from the runtime's index of them:
    /// enabled ones on active objects, opaque ones in creation order and see-through ones (alpha below 1) apart, to
    /// be drawn after them. The lists are cleared first.
    /// </summary>
    public static void CollectDrawn(Runtime runtime, List<Renderer> opaque, List<Renderer> seeThrough)
    {
        opaque.Clear();
        seeThrough.Clear();
        IReadOnlyList<Renderer> all = runtime.Index<Renderer>().Items;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (!r.Enabled || r.IsDestroyed || !r.SceneObject.ActiveInHierarchy) continue;
            if (r.Color.A < 0.999f) seeThrough.Add(r);
            else opaque.Add(r);
        }
    }

    /// <summary>
    /// Draws the world seen by a GL camera; call between BeginMode3D and EndMode3D with the same camera. The aspect
    /// (width / height of the view) and clip distances give the view volume that what is out of sight is culled by;
    /// the view's height in pixels gives the size round shapes are seen at (<see cref="RoundDetail"/>).
    /// </summary>
    public void DrawWorld(in Camera3D camera, float aspect, float nearClip, float farClip, int heightPixels)
    {
        shader.SetViewPosition(camera.Position);
        eye = WorldToGl.Point(camera.Position);
        // Without levels of detail every round shape counts as seen infinitely large: level 0.
        pixelScale = RoundDetail ? Rendering.RoundDetail.PixelScale(camera.FovY, heightPixels) : float.PositiveInfinity;
        if (!lightsChosen)
        {
            // Chosen once per frame, from the first view's eye: both eyes of a stereo frame are lit alike.
            lights.Choose(runtime.Index<Light>().Items, WorldToGl.Point(camera.Position));
            shader.SetLights(lights);
            lightsChosen = true;
        }
        bool batching = StaticBatching && batches.Count > 0;
        var view = new Frustum(camera, aspect, nearClip, farClip);
        int drawn = 0, calls = 0;
        triangles = 0;
        if (batching) calls += batches.Draw(view, ViewCulling, camera.Position, pixelScale, shader, ref material, seeThrough: false);
        DrawEach(renderers, batching, view, ref drawn, ref calls);
        if (batching) calls += batches.Draw(view, ViewCulling, camera.Position, pixelScale, shader, ref material, seeThrough: true);
        DrawEach(blended, batching, view, ref drawn, ref calls);
        DrawnCount = drawn;
        DrawCallCount = calls;
        TriangleCount = triangles + (batching ? batches.LastTriangleCount : 0);
    }

    private void DrawEach(List<Renderer> list, bool batching, in Frustum view, ref int drawn, ref int calls)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (batching && batches.Contains(list[i])) continue;
            int c = Draw(list[i], view);
            calls += c;
            drawn += c > 0 ? 1 : 0;
        }
    }

    /// <summary>Draws the debug lines and rays components submitted, while they are shown (<see cref="Log.DebugLinesShown"/>); call inside the 3D mode.</summary>
    public void DrawDebugLines()
    {
        if (!runtime.Log.DebugLinesShown) return;
        IReadOnlyList<DebugLine> lines = runtime.Log.DebugLines;
        for (int i = 0; i < lines.Count; i++)
        {
            DebugLine l = lines[i];
            Raylib.DrawLine3D(WorldToGl.Point(l.From), WorldToGl.Point(l.To), Colors.ToRaylib(l.Color));
        }
    }

    /// <summary>Draws one renderer on its own; returns the draw calls made (0 when nothing could be drawn).</summary>
    private int Draw(Renderer r, in Frustum view)
    {
        Core.Transform t = r.Transform;
        Matrix4x4 world = t.LocalToWorld;
        if (ViewCulling && !InView(r, view, world)) return 0;
        Vec3 scale = t.LossyScale;
        var tint = Colors.ToRaylib(r.Color);
        if (r.Model != null)
        {
            if (!models.TryGet(r.Model, out UploadedModel model)) return DrawStandIn(r, world, scale, tint);
            int calls = 0;
            IReadOnlyList<UploadedModel.Part> parts = model.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                UploadedModel.Part part = parts[p];
                bool textured = part.Texture.Id != 0;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = part.Texture;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Multiply(Colors.ToRaylib(part.Material.BaseColor), tint);
                material.Maps[(int)MaterialMapIndex.Emission].Texture = part.EmissiveTexture;
                material.Shader = shader.SetObject(textured ? LitShader.TextureMode.MeshUv : LitShader.TextureMode.None, r.TextureScale, r.Unlit, new Vector3(scale.X, scale.Y, scale.Z),
                    Glow(part.Material.Emissive), part.EmissiveTexture.Id != 0);
                Matrix4x4 placed = part.Placement * world;
                for (int m = 0; m < part.Meshes.Length; m++) DrawMesh(part.Meshes[m], placed);
                calls += part.Meshes.Length;
            }
            return calls;
        }
        int detail = MeshLibrary.IsRound(r.Primitive) ? Rendering.RoundDetail.For(RadiusPixels(r.Primitive, world.Translation, scale)) : 0;
        if (!meshes.TryGet(r.Primitive, detail, out Mesh mesh)) return 0;
        LitShader.TextureMode mode = LitShader.TextureMode.None;
        Texture2D texture = default;
        if (r.Texture != null && textures.TryGet(r.Texture, r, out texture, out bool pattern))
            mode = pattern ? LitShader.TextureMode.PerMetre : LitShader.TextureMode.MeshUv;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        material.Maps[(int)MaterialMapIndex.Emission].Texture = default;
        material.Shader = shader.SetObject(mode, r.TextureScale, r.Unlit, new Vector3(scale.X, scale.Y, scale.Z));
        DrawMesh(mesh, world);
        return 1;
    }

    /// <summary>
    /// How many pixels long the radius of a round primitive at <paramref name="centre"/> (world) is seen at its nearest,
    /// for the view being drawn; infinite when the eye is within its reach.
    /// </summary>
    private float RadiusPixels(PrimitiveType type, Vec3 centre, Vec3 scale)
    {
        float largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float radius = 0.5f * largest;
        // A capsule reaches twice as far along its length as its radius.
        float reach = type == PrimitiveType.Capsule ? largest : radius;
        float distance = Vector3.Distance(eye, centre) - reach;
        return distance > 0f ? radius / distance * pixelScale : float.PositiveInfinity;
    }

    /// <summary>Whether a renderer's box may be in view (true when its box is not known: a stand-in is drawn whatever happens).</summary>
    private bool InView(Renderer r, in Frustum view, in Matrix4x4 world)
    {
        if (r.Model != null)
        {
            Walkthrough.Platform.Models.Model? model = runtime.Models.Get(r.Model);
            return model == null || view.MayContain(model.BoundsMin, model.BoundsMax, world);
        }
        return !meshes.TryGetBounds(r.Primitive, out Vec3 min, out Vec3 max) || view.MayContain(min, max, world);
    }

    /// <summary>A model that cannot be had shows as a checkered box of the object's size, so the gap is visible.</summary>
    private int DrawStandIn(Renderer r, in Matrix4x4 world, Vec3 scale, Raylib_cs.Color tint)
    {
        if (!meshes.TryGet(PrimitiveType.Cube, out Mesh cube)) return 0;
        bool patterned = textures.TryGet(StandInPattern, r, out Texture2D texture, out _);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = patterned ? texture : default;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        material.Maps[(int)MaterialMapIndex.Emission].Texture = default;
        material.Shader = shader.SetObject(patterned ? LitShader.TextureMode.PerMetre : LitShader.TextureMode.None, 4f, r.Unlit, new Vector3(scale.X, scale.Y, scale.Z));
        DrawMesh(cube, world);
        return 1;
    }

    /// <summary>Draws a GL-local mesh placed by a world matrix; a mirroring matrix turns the culled side round so its faces still show.</summary>
    private void DrawMesh(in Mesh mesh, in Matrix4x4 world)
    {
        bool mirrors = world.GetDeterminant() < 0f;
        if (mirrors) Rlgl.SetCullFace(CullFront);
        Raylib.DrawMesh(mesh, material, WorldToGl.Model(world));
        triangles += mesh.TriangleCount;
        if (mirrors) Rlgl.SetCullFace(CullBack);
    }

    /// <summary>A material's glow as the shader takes it (linear colour, no alpha).</summary>
    internal static Vector3 Glow(Walkthrough.Core.Mathematics.Color emissive) => new(emissive.R, emissive.G, emissive.B);

    private static Raylib_cs.Color Multiply(Raylib_cs.Color a, Raylib_cs.Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public void Dispose()
    {
        batches.Dispose();
        meshes.Dispose();
        textures.Dispose();
        models.Dispose();
        shader.Dispose();
        Raylib.MemFree(material.Maps);
    }
}
