using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>The few OpenGL renderbuffer calls raylib does not offer, reached through the loader pointers raylib exports.</summary>
/// <remarks>
/// raylib gives a render texture's depth buffer the driver's unsized depth format, so its precision is the driver's
/// choice; these calls give it a sized one and read back what the driver made. They also make the multisampled buffers
/// of <see cref="MultisampleTarget"/> and resolve it (raylib's own blit call takes no rectangles in this binding).
/// Main thread, with a window open.
/// </remarks>
internal static class GlRenderbuffers
{
    private const int Renderbuffer = 0x8D41;
    private const int DepthSize = 0x8D54;
    private const int DepthComponent16 = 0x81A5;
    private const int DepthComponent24 = 0x81A6;
    private const int DepthComponent32 = 0x81A7;
    private const int Rgba8 = 0x8058;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BindRenderbufferFn(int target, uint renderbuffer);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void RenderbufferStorageFn(int target, int internalFormat, int width, int height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetRenderbufferParameterFn(int target, int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void RenderbufferStorageMultisampleFn(int target, int samples, int internalFormat, int width, int height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void RenderbuffersFn(int count, ref uint ids);

    private static readonly Lazy<(BindRenderbufferFn Bind, RenderbufferStorageFn Storage, GetRenderbufferParameterFn Get)> Calls = new(Load);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BlitFramebufferFn(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    private static readonly Lazy<(RenderbuffersFn Generate, RenderbuffersFn Delete, RenderbufferStorageMultisampleFn Storage, BlitFramebufferFn Blit)> MultisampleCalls = new(() =>
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        return (Pointer<RenderbuffersFn>(raylib, "glad_glGenRenderbuffers"), Pointer<RenderbuffersFn>(raylib, "glad_glDeleteRenderbuffers"),
            Pointer<RenderbufferStorageMultisampleFn>(raylib, "glad_glRenderbufferStorageMultisample"), Pointer<BlitFramebufferFn>(raylib, "glad_glBlitFramebuffer"));
    });

    /// <summary>Copies the colour of the bound read framebuffer into the bound draw framebuffer, same size, averaging samples.</summary>
    public static void BlitColor(int width, int height)
    {
        const int colorBufferBit = 0x4000;
        const int nearest = 0x2600;
        MultisampleCalls.Value.Blit(0, 0, width, height, 0, 0, width, height, colorBufferBit, nearest);
    }

    /// <summary>A new renderbuffer of <paramref name="samples"/> samples a pixel: colour (8 bits a channel) or 24-bit depth.</summary>
    public static uint CreateMultisampled(bool depth, int samples, int width, int height)
    {
        var (generate, _, storage, _) = MultisampleCalls.Value;
        var id = 0u;
        generate(1, ref id);
        Calls.Value.Bind(Renderbuffer, id);
        storage(Renderbuffer, samples, depth ? DepthComponent24 : Rgba8, width, height);
        Calls.Value.Bind(Renderbuffer, 0);
        return id;
    }

    public static void Delete(uint id)
    {
        if (id != 0)
            MultisampleCalls.Value.Delete(1, ref id);
    }

    /// <summary>Gives the depth renderbuffer <paramref name="id"/> a sized format of <paramref name="bits"/> bits and returns the bits the driver made.</summary>
    public static int SetDepthStorage(uint id, int bits, int width, int height)
    {
        var format = bits switch
        {
            16 => DepthComponent16,
            24 => DepthComponent24,
            32 => DepthComponent32,
            _ => throw new ArgumentOutOfRangeException(nameof(bits), bits, "A depth buffer has 16, 24 or 32 bits."),
        };
        var (bind, storage, _) = Calls.Value;
        bind(Renderbuffer, id);
        storage(Renderbuffer, format, width, height);
        bind(Renderbuffer, 0);
        return DepthBits(id);
    }

    /// <summary>The depth bits of renderbuffer <paramref name="id"/> as the driver reports them.</summary>
    public static int DepthBits(uint id)
    {
        var (bind, _, get) = Calls.Value;
        bind(Renderbuffer, id);
        get(Renderbuffer, DepthSize, out var bits);
        bind(Renderbuffer, 0);
        return bits;
    }

    private static (BindRenderbufferFn, RenderbufferStorageFn, GetRenderbufferParameterFn) Load()
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        return (Pointer<BindRenderbufferFn>(raylib, "glad_glBindRenderbuffer"),
            Pointer<RenderbufferStorageFn>(raylib, "glad_glRenderbufferStorage"),
            Pointer<GetRenderbufferParameterFn>(raylib, "glad_glGetRenderbufferParameteriv"));
    }

    // Each export is a variable holding the function's address, filled in when the window's context was made.
    private static T Pointer<T>(IntPtr library, string name) where T : Delegate
    {
        var address = Marshal.ReadIntPtr(NativeLibrary.GetExport(library, name));
        if (address == IntPtr.Zero)
            throw new InvalidOperationException($"The OpenGL function behind {name} is not loaded (is a window open?).");
        return Marshal.GetDelegateForFunctionPointer<T>(address);
    }
}
