/*
 * Loads each texture on its first request and answers later requests from a dictionary. TryGet
 * calls Load on a miss, and Load either generates a pattern or reads an asset's image; both go to
 * the GPU through Mipmaps.Upload. The cache owns the textures until Dispose unloads them.
 */
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Desktop.Rendering;

/// <summary>Textures by the name a renderer gives: a generated pattern, or an image under assets/. A name that cannot be loaded is reported once and draws untextured.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Runtime runtime;
    /// <summary>
    /// Failures are stored too, as a texture of id 0, so a bad name is neither retried nor logged
    /// again.
    /// </summary>
    private readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> patterns = new(StringComparer.Ordinal);

    public TextureCache(Runtime runtime) => this.runtime = runtime;

    /// <summary>The texture of a name; false (and one log line) when it cannot be had.</summary>
    public bool TryGet(string name, Renderer owner, out Texture2D texture, out bool pattern)
    {
        if (!loaded.TryGetValue(name, out texture))
        {
            texture = Load(name, owner);
            loaded[name] = texture;
        }
        pattern = patterns.Contains(name);
        return texture.Id != 0;
    }

    private Texture2D Load(string name, Renderer owner)
    {
        if (PatternImages.IsPattern(name))
        {
            Texture2D t = Mipmaps.Upload(PatternImages.Generate(name), PatternImages.Size, PatternImages.Size);
            patterns.Add(name);
            return t;
        }
        if (!runtime.Assets.TryResolve(name, out string path))
        {
            runtime.Log.Warning($"Renderer on '{owner.SceneObject.Path}': texture '{name}' is neither a generated pattern (checker, grid, wood, tiles, noise) nor an image under assets/; drawing it untextured.");
            return default;
        }
        Image image = Raylib.LoadImage(path);
        Texture2D loadedTexture = default;
        if (Raylib.IsImageValid(image))
        {
            // Four bytes per pixel are needed before the upload: the span below takes width ×
            // height × 4 bytes, 16,384 for a 64 × 64 image, and would overrun a narrower format.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            loadedTexture = Mipmaps.Upload(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        // Freed only after the upload, because the span points into this image's memory.
        Raylib.UnloadImage(image);
        if (loadedTexture.Id == 0)
        {
            runtime.Log.Warning($"Renderer on '{owner.SceneObject.Path}': image '{name}' could not be read; drawing it untextured.");
            return default;
        }
        return loadedTexture;
    }

    public void Dispose()
    {
        // Failed names hold id 0 and have nothing to unload.
        foreach (Texture2D t in loaded.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        loaded.Clear();
    }
}
