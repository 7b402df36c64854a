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

    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, byte*> getString;

    /// <summary>Whether every call here can be made.</summary>
    public static bool Available
    {
        get
        {
            Load();
            return genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null && renderbufferStorageMultisample != null
                && bindFramebuffer != null && blitFramebuffer != null && getIntegerv != null && getString != null;
        }
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"); "" when it cannot be had.</summary>
    public static string Renderer()
    {
        if (!Available) return "";
        byte* name = getString(RendererName);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    /// <summary>The most samples a multisampled buffer may have (0 when it cannot be had).</summary>
    public static int MostSamples()
    {
        if (!Available) return 0;
        int most = 0;
        getIntegerv(MaxSamples, &most);
        return most;
    }

    /// <summary>A new renderbuffer of <paramref name="samples"/> samples per pixel in <paramref name="format"/>.</summary>
    public static uint MultisampledRenderbuffer(int samples, int format, int width, int height)
    {
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    /// <summary>Frees a renderbuffer.</summary>
    public static void DeleteRenderbuffer(uint id) => deleteRenderbuffers(1, &id);

    /// <summary>Copies (and so resolves) the colour of framebuffer <paramref name="from"/> into <paramref name="to"/> (0: the window), both <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static void Resolve(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    private static void Load()
    {
        // Read again until found: the loader fills its variables when a window opens.
        if (genRenderbuffers != null) return;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out nint library)) return;
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glad_glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glad_glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Pointer(library, "glad_glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Pointer(library, "glad_glRenderbufferStorageMultisample");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)Pointer(library, "glad_glBindFramebuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Pointer(library, "glad_glBlitFramebuffer");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Pointer(library, "glad_glGetIntegerv");
        getString = (delegate* unmanaged<int, byte*>)Pointer(library, "glad_glGetString");
    }

    /// <summary>The function a loader variable of the native library holds once the window is open (null when it is not exported or not loaded).</summary>
    private static nint Pointer(nint library, string variable) =>
        NativeLibrary.TryGetExport(library, variable, out nint address) ? *(nint*)address : 0;
}
