using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>Finds out, before the window library is asked, whether a window can open here.</summary>
/// <remarks>
/// The window library goes on into GL set-up after its platform layer has failed and crashes the process, so the
/// display is probed first: on Linux an X connection is opened and its GLX extension looked for. The probe loads Xlib
/// into the process, so it belongs at a program's start, on its one thread, before anything else talks to the display
/// (in a test process full of windows opened from many threads it has been seen to crash the process).
/// </remarks>
public static partial class DisplayCheck
{
    private static readonly Lazy<string?> Answer = new(Probe);

    /// <summary>What keeps a window from opening, or none when one can open (or this platform cannot be probed).</summary>
    /// <remarks>Probed once per process, before the window library first talks to the display.</remarks>
    public static string? WhyNoWindow() => Answer.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set."
                : "No X display: DISPLAY is not set (the window needs X or XWayland).";
        }
        // Loaded for good: the window library uses it next, and unloading Xlib after a connection leaves its exit
        // handlers pointing at unmapped code.
        if (!NativeLibrary.TryLoad("libX11.so.6", out _))
            return "The X client library (libX11.so.6) is not installed.";
        // First, as Xlib demands of a threaded program: the window library calls it too, and a later first call
        // after a connection was opened leaves Xlib's locks half made.
        _ = XInitThreads();
        var connection = XOpenDisplay(IntPtr.Zero);
        if (connection == IntPtr.Zero)
            return $"Cannot connect to the display {display}.";
        try
        {
            return XQueryExtension(connection, "GLX", out _, out _, out _) == 0
                ? $"The display {display} offers no OpenGL (no GLX extension)."
                : null;
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
