using System.Runtime.InteropServices;
using Raylib_cs;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the window library's bindings do not offer (multisampled storage, the renderer's name) or offer
/// with a wrong signature (the framebuffer blit), called through the GL loader's own function pointers, which the
/// window library's native build exports (glad_glName): the same functions of the same context it calls itself.
/// Needs an open window. Where the native library exports none of them, <see cref="Available"/> is false.
/// </summary>
internal static unsafe class GlCalls
{
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, Renderbuffer = 0x8D41;
    public const int ColorBufferBit = 0x4000, Nearest = 0x2600;
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, MaxSamples = 0x8D57, RendererName = 0x1F01;

    // Where the loader keeps each function: the variables live in the window library, which stays loaded, but what they
    // hold changes with every window (the GL library is unloaded when a window closes and loaded anew, elsewhere, for
    // the next), so they are read at each call, never kept.
    private static nint genRenderbuffers, deleteRenderbuffers, bindRenderbuffer, renderbufferStorageMultisample;
    private static nint bindFramebuffer, blitFramebuffer, getIntegerv, getString, texParameteri, texImage2D;
    private static bool found;

    /// <summary>Whether every call here can be made (the window library exports the loader's variables and a window has filled them).</summary>
    public static bool Available
    {
        get
        {
            Find();
            return found && Fn(genRenderbuffers) != 0 && Fn(deleteRenderbuffers) != 0 && Fn(bindRenderbuffer) != 0 && Fn(renderbufferStorageMultisample) != 0
                && Fn(bindFramebuffer) != 0 && Fn(blitFramebuffer) != 0 && Fn(getIntegerv) != 0 && Fn(getString) != 0;
        }
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"); "" when it cannot be had.</summary>
    public static string Renderer()
    {
        if (!Available) return "";
        byte* name = ((delegate* unmanaged<int, byte*>)Fn(getString))(RendererName);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    /// <summary>The most samples a multisampled buffer may have (0 when it cannot be had).</summary>
    public static int MostSamples()
    {
        if (!Available) return 0;
        int most = 0;
        ((delegate* unmanaged<int, int*, void>)Fn(getIntegerv))(MaxSamples, &most);
        return most;
    }

    /// <summary>
    /// Makes levels 0 to <paramref name="maxLevel"/> the whole mipmap chain of a texture, so that making its mipmaps
    /// makes only those; false (nothing changed) when the call cannot be made.
    /// </summary>
    public static bool LimitMipmapLevels(uint texture, int maxLevel)
    {
        Find();
        if (Fn(texParameteri) == 0) return false;
        const int texture2D = 0x0DE1, textureMaxLevel = 0x813D;
        Rlgl.EnableTexture(texture);
        ((delegate* unmanaged<int, int, int, void>)Fn(texParameteri))(texture2D, textureMaxLevel, maxLevel);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>Whether <see cref="SetLevel"/> can be called.</summary>
    public static bool CanSetLevels
    {
        get
        {
            Find();
            return Fn(texImage2D) != 0;
        }
    }

    /// <summary>Fills mipmap level <paramref name="level"/> of a texture with RGBA pixels (see <see cref="CanSetLevels"/>).</summary>
    public static void SetLevel(uint texture, int level, int width, int height, byte* rgba)
    {
        const int texture2D = 0x0DE1, rgba8 = 0x8058, rgbaFormat = 0x1908, unsignedByte = 0x1401;
        Rlgl.EnableTexture(texture);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Fn(texImage2D))(texture2D, level, rgba8, width, height, 0, rgbaFormat, unsignedByte, rgba);
        Rlgl.DisableTexture();
    }

    /// <summary>A new renderbuffer of <paramref name="samples"/> samples per pixel in <paramref name="format"/>.</summary>
    public static uint MultisampledRenderbuffer(int samples, int format, int width, int height)
    {
        uint id = 0;
        var bind = (delegate* unmanaged<int, uint, void>)Fn(bindRenderbuffer);
        ((delegate* unmanaged<int, uint*, void>)Fn(genRenderbuffers))(1, &id);
        bind(Renderbuffer, id);
        ((delegate* unmanaged<int, int, int, int, int, void>)Fn(renderbufferStorageMultisample))(Renderbuffer, samples, format, width, height);
        bind(Renderbuffer, 0);
        return id;
    }

    /// <summary>Frees a renderbuffer.</summary>
    public static void DeleteRenderbuffer(uint id) => ((delegate* unmanaged<int, uint*, void>)Fn(deleteRenderbuffers))(1, &id);

    /// <summary>Copies (and so resolves) the colour of framebuffer <paramref name="from"/>, <paramref name="width"/> × <paramref name="height"/>, into <paramref name="to"/> (0: the window) from its column <paramref name="left"/>.</summary>
    public static void Resolve(uint from, uint to, int width, int height, int left = 0)
    {
        Rlgl.DrawRenderBatchActive();
        var bind = (delegate* unmanaged<int, uint, void>)Fn(bindFramebuffer);
        bind(ReadFramebuffer, from);
        bind(DrawFramebuffer, to);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Fn(blitFramebuffer))(0, 0, width, height, left, 0, left + width, height, ColorBufferBit, Nearest);
        bind(Framebuffer, 0);
    }

    private static void Find()
    {
        if (found) return;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out nint library)) return;
        genRenderbuffers = Variable(library, "glad_glGenRenderbuffers");
        deleteRenderbuffers = Variable(library, "glad_glDeleteRenderbuffers");
        bindRenderbuffer = Variable(library, "glad_glBindRenderbuffer");
        renderbufferStorageMultisample = Variable(library, "glad_glRenderbufferStorageMultisample");
        bindFramebuffer = Variable(library, "glad_glBindFramebuffer");
        blitFramebuffer = Variable(library, "glad_glBlitFramebuffer");
        getIntegerv = Variable(library, "glad_glGetIntegerv");
        getString = Variable(library, "glad_glGetString");
        texParameteri = Variable(library, "glad_glTexParameteri");
        texImage2D = Variable(library, "glad_glTexImage2D");
        found = genRenderbuffers != 0 && deleteRenderbuffers != 0 && bindRenderbuffer != 0 && renderbufferStorageMultisample != 0
            && bindFramebuffer != 0 && blitFramebuffer != 0 && getIntegerv != 0 && getString != 0;
    }

    /// <summary>The address of a loader variable of the native library, 0 when it is not exported.</summary>
    private static nint Variable(nint library, string name) => NativeLibrary.TryGetExport(library, name, out nint address) ? address : 0;

    /// <summary>The function a loader variable holds now (0 before a window has filled it).</summary>
    private static nint Fn(nint variable) => variable == 0 ? 0 : *(nint*)variable;
}
