using System.Numerics;
using Raylib_cs;
using Walkthrough.Platform;
using Walkthrough.Platform.Logging;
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
    private readonly LitShader shader = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Renderer> blended = new();
    private Material material;
    private readonly uint defaultTextureId;

    public SceneRenderer(Runtime runtime)
    {
        this.runtime = runtime;
        textures = new TextureCache(runtime);
        models = new ModelCache(runtime);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        defaultTextureId = Rlgl.GetTextureIdDefault();
    }

    /// <summary>How many objects the last <see cref="DrawWorld"/> drew.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Takes this frame's renderers and scene lighting; inactive objects and switched-off renderers are left out.</summary>
    public void BeginFrame()
    {
        Scene scene = runtime.Scene;
        CollectDrawn(scene, renderers, blended);
        shader.SetScene(scene.Settings);
    }

    /// <summary>
    /// Fills the lists with the renderers to draw this frame: enabled ones on active objects, opaque ones in scene
    /// order and see-through ones (alpha below 1) apart, to be drawn after them. The lists are cleared first.
    /// </summary>
    public static void CollectDrawn(Scene scene, List<Renderer> opaque, List<Renderer> seeThrough)
    {
        opaque.Clear();
        seeThrough.Clear();
        scene.FindComponents(opaque);
        int kept = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            Renderer r = opaque[i];
            if (!r.Enabled || r.IsDestroyed) continue;
            if (r.Color.A < 0.999f) seeThrough.Add(r);
            else opaque[kept++] = r;
        }
        opaque.RemoveRange(kept, opaque.Count - kept);
    }

    /// <summary>Draws the world seen from a GL eye position (for fog); call between BeginMode3D and EndMode3D.</summary>
    public void DrawWorld(Vector3 glEyePosition)
    {
        shader.SetViewPosition(glEyePosition);
        int drawn = 0;
        for (int i = 0; i < renderers.Count; i++) drawn += Draw(renderers[i]) ? 1 : 0;
        for (int i = 0; i < blended.Count; i++) drawn += Draw(blended[i]) ? 1 : 0;
        DrawnCount = drawn;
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

    private bool Draw(Renderer r)
    {
        Walkthrough.Platform.Transform t = r.Transform;
        Matrix4x4 world = t.LocalToWorld;
        Vec3 scale = t.LossyScale;
        var tint = Colors.ToRaylib(r.Color);
        if (r.Model != null)
        {
            if (!models.TryGet(r.Model, r, out Model model)) return false;
            Matrix4x4 meshLocal = Matrix4x4.Transpose(model.Transform);
            Matrix4x4 glModel = WorldToGl.Model(meshLocal, world);
            for (int m = 0; m < model.MeshCount; m++)
            {
                Material source = model.Materials[model.MeshMaterial[m]];
                MaterialMap map = source.Maps[(int)MaterialMapIndex.Albedo];
                bool textured = map.Texture.Id != 0 && map.Texture.Id != defaultTextureId;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? map.Texture : default;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Multiply(map.Color, tint);
                shader.SetObject(textured ? LitShader.TextureMode.MeshUv : LitShader.TextureMode.None, r.TextureScale, r.Unlit, new Vector3(scale.X, scale.Y, scale.Z));
                Raylib.DrawMesh(model.Meshes[m], material, glModel);
            }
            return true;
        }
        if (!meshes.TryGet(r.Primitive, out Mesh mesh)) return false;
        LitShader.TextureMode mode = LitShader.TextureMode.None;
        Texture2D texture = default;
        if (r.Texture != null && textures.TryGet(r.Texture, r, out texture, out bool pattern))
            mode = pattern ? LitShader.TextureMode.PerMetre : LitShader.TextureMode.MeshUv;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        shader.SetObject(mode, r.TextureScale, r.Unlit, new Vector3(scale.X, scale.Y, scale.Z));
        Raylib.DrawMesh(mesh, material, WorldToGl.Model(world));
        return true;
    }

    private static Raylib_cs.Color Multiply(Raylib_cs.Color a, Raylib_cs.Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        models.Dispose();
        shader.Dispose();
        Raylib.MemFree(material.Maps);
    }
}
