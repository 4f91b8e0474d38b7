using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>Reads the GL renderer string of the current context from the system's GL library.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer string, or none when the GL library or its entry point cannot be found.</summary>
    /// <remarks>Call on the thread that holds the window's context, after the window opened.</remarks>
    internal static string? Renderer()
    {
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var library))
                continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var entry))
                continue;
            var getString = (delegate* unmanaged<uint, byte*>)entry;
            var text = getString(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
