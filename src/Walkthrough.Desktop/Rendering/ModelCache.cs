using Raylib_cs;
using StbImageSharp;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The GPU copies of the runtime's models (<c>Runtime.Models</c>), made once per model from the checked
/// arrays: nothing of a model file reaches the window library except those arrays and decoded pixels. Images are
/// decoded in managed code; one that cannot be decoded draws its material untextured, with one log line.
/// </summary>
public sealed unsafe class ModelCache : IDisposable
{
    /// <summary>Widest and tallest texture decoded, pixels; larger images draw untextured.</summary>
    public const int MaxTextureSize = 8192;

    private readonly Runtime runtime;
    private readonly Dictionary<Model, UploadedModel> uploaded = new();
    private readonly Dictionary<ModelMesh, Mesh[]> meshes = new();
    private readonly Dictionary<ModelTexture, Texture2D> textures = new();

    public ModelCache(Runtime runtime) => this.runtime = runtime;

    /// <summary>The GPU copy of a model asset; false when the model cannot be had (the store has logged why).</summary>
    public bool TryGet(string name, out UploadedModel model)
    {
        model = null!;
        Model? source = runtime.Models.Get(name);
        if (source == null) return false;
        if (!uploaded.TryGetValue(source, out UploadedModel? known))
        {
            known = Upload(source);
            uploaded[source] = known;
        }
        model = known;
        return true;
    }

    /// <summary>The texture of a model material (decoded and uploaded once); id 0 when there is none or it cannot be decoded.</summary>
    public Texture2D TextureOf(ModelMaterial material, string modelName) => TextureOf(material.Texture, modelName);

    /// <summary>The GPU copy of a model image (decoded and uploaded once); id 0 for null or an image that cannot be decoded.</summary>
    public Texture2D TextureOf(ModelTexture? image, string modelName)
    {
        if (image == null) return default;
        if (!textures.TryGetValue(image, out Texture2D texture))
        {
            texture = Decode(image, modelName);
            textures[image] = texture;
        }
        return texture;
    }

    private UploadedModel Upload(Model source)
    {
        var parts = new UploadedModel.Part[source.Placements.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            ModelMeshPlacement p = source.Placements[i];
            if (!meshes.TryGetValue(p.Mesh, out Mesh[]? gpu))
            {
                var list = new List<Mesh>();
                ModelMesh m = p.Mesh.DrawnAs ?? p.Mesh;
                var colors = new Raylib_cs.Color[m.Colors.Length];
                for (int c = 0; c < colors.Length; c++) colors[c] = Colors.ToRaylib(m.Colors[c]);
                GlMeshUpload.Upload(m.Positions, m.Normals, m.Uvs, colors, m.Indices, list);
                gpu = list.ToArray();
                meshes[p.Mesh] = gpu;
            }
            ModelMaterial material = p.Mesh.Material;
            parts[i] = new UploadedModel.Part(gpu, p.Node.ModelMatrix, material, TextureOf(material, source.Source), TextureOf(material.EmissiveTexture, source.Source));
        }
        return new UploadedModel(source, parts);
    }

    private Texture2D Decode(ModelTexture t, string modelName)
    {
        ImageResult? pixels = DecodePixels(t, out string? problem);
        if (pixels == null)
        {
            runtime.Log.Warning($"Model '{modelName}': image '{t.Name}' {problem}; its material is drawn in its colour only.");
            return default;
        }
        return Mipmaps.Upload(pixels.Data, pixels.Width, pixels.Height);
    }

    /// <summary>
    /// The image's pixels as RGBA rows, top row first; null and why (a phrase that follows the image's name) when it
    /// cannot be decoded or is larger than <see cref="MaxTextureSize"/> a side. A BMP stored top row first (a negative
    /// height in its header) is as tall as that height says.
    /// </summary>
    public static ImageResult? DecodePixels(ModelTexture t, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(t);
        byte[] bytes = t.Content.ToArray();
        problem = null;
        try
        {
            using (var header = new MemoryStream(bytes, false))
            {
                ImageInfo? info = ImageInfo.FromStream(header);
                int width = info?.Width ?? 0, height = Math.Abs(info?.Height ?? 0);
                if (info == null) problem = "is not an image the program can decode";
                else if (width <= 0 || height <= 0 || width > MaxTextureSize || height > MaxTextureSize)
                    problem = $"is {width} × {height} pixels, more than {MaxTextureSize} × {MaxTextureSize}";
            }
            if (problem == null) return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException or NotSupportedException)
        {
            problem = $"cannot be decoded ({e.Message})";
        }
        problem ??= "cannot be decoded";
        return null;
    }

    public void Dispose()
    {
        foreach (Mesh[] list in meshes.Values)
            foreach (Mesh m in list) Raylib.UnloadMesh(m);
        foreach (Texture2D t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        meshes.Clear();
        textures.Clear();
        uploaded.Clear();
    }
}
