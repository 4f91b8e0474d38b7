using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>Reads the GL renderer string of the current context from the system's GL library.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    private const uint GlSamples = 0x80A9;

    /// <summary>The renderer string, or none when the GL library or its entry point cannot be found.</summary>
    /// <remarks>Call on the thread that holds the window's context, after the window opened.</remarks>
    internal static string? Renderer()
    {
        if (Entry("glGetString") is not { } entry)
            return null;
        var text = ((delegate* unmanaged<uint, byte*>)entry)(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Samples a pixel of the bound framebuffer (0 when it is not multisampled), or none when it cannot be read.</summary>
    internal static int? Samples()
    {
        if (Entry("glGetIntegerv") is not { } entry)
            return null;
        var samples = 0;
        ((delegate* unmanaged<uint, int*, void>)entry)(GlSamples, &samples);
        return samples;
    }

    /// <summary>Whether <paramref name="renderer"/> names a renderer that draws on the processor (Mesa's llvmpipe,
    /// softpipe and swrast, SwiftShader, Windows' fallback), where every sample of every pixel is the processor's work.</summary>
    internal static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareRenderers.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SwiftShader", "GDI Generic", "Basic Render"];

    private static nint? Entry(string function)
    {
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var entry))
                return entry;
        return null;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
