using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>The few OpenGL calls raylib does not wrap: the renderer's name and multisampled render buffers.</summary>
/// <remarks>
/// raylib loads every OpenGL function into exported pointers (glad's <c>glad_gl…</c>) once the window exists, so these
/// read the pointers raylib itself calls through. A build of raylib that does not export them leaves them unavailable.
/// </remarks>
internal static unsafe class GlFunctions
{
    public const int Renderer = 0x1F01;
    public const int MaxSamples = 0x8D57;
    public const int RenderbufferTarget = 0x8D41;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    private static bool loaded;
    private static delegate* unmanaged<int, byte*> getString;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;

    /// <summary>True when the calls for multisampled render buffers are there; call with the window open.</summary>
    public static bool HasMultisampling
    {
        get
        {
            Load();
            return getIntegerv != null && genRenderbuffers != null && deleteRenderbuffers != null
                && bindRenderbuffer != null && renderbufferStorageMultisample != null && blitFramebuffer != null;
        }
    }

    /// <summary>The OpenGL renderer's name (e.g. "llvmpipe (LLVM 19.1.7, 256 bits)"), or null when it cannot be asked.</summary>
    public static string? RendererName()
    {
        Load();
        if (getString == null)
            return null;
        byte* name = getString(Renderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    public static int GetInteger(int name)
    {
        int value = 0;
        getIntegerv(name, &value);
        return value;
    }

    /// <summary>A multisampled render buffer of <paramref name="format"/>; 0 when the driver refuses.</summary>
    public static uint MultisampledBuffer(int samples, int format, int width, int height)
    {
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(RenderbufferTarget, id);
        renderbufferStorageMultisample(RenderbufferTarget, samples, format, width, height);
        bindRenderbuffer(RenderbufferTarget, 0);
        return id;
    }

    /// <summary>Copies the colour of the bound read framebuffer onto the bound draw framebuffer, pixel for pixel.</summary>
    public static void Blit(int width, int height) => blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);

    public static void DeleteBuffer(uint id)
    {
        if (id != 0)
            deleteRenderbuffers(1, &id);
    }

    private static void Load()
    {
        // The pointers are filled when the window opens.
        if (loaded || !Raylib.IsWindowReady())
            return;
        loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
            return;
        getString = (delegate* unmanaged<int, byte*>)Pointer(raylib, "glGetString");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Pointer(raylib, "glGetIntegerv");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(raylib, "glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(raylib, "glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Pointer(raylib, "glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Pointer(raylib, "glRenderbufferStorageMultisample");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Pointer(raylib, "glBlitFramebuffer");
    }

    private static nint Pointer(nint library, string function) =>
        NativeLibrary.TryGetExport(library, "glad_" + function, out var slot) ? *(nint*)slot : 0;
}
