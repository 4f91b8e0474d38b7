using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Input;

/// <summary>Every press and release of the pointer's buttons, read from the X server on a connection of its own.</summary>
/// <remarks>
/// The window library keeps only the buttons' state at each poll, so a click that starts and ends between two polls
/// leaves no trace there. The X input extension's raw button events are sent for every change, whichever window has
/// the pointer, so they are read here into a ring that each reader follows with its own cursor. A press counts only
/// when the window under the pointer, as the server has it then, is this process's (its <c>_NET_WM_PID</c>), which is
/// where the server sends that click; the window library's focus flag is not asked, as it can lag a poll behind and
/// another program's new window takes it at once. A release always counts, so a drag that leaves the window still ends. One connection per process, opened on first use and kept; main thread only.
/// Where there is no X display with the input extension 2.1 or later (Wayland without XWayland, Windows, macOS), there
/// are no events and the readers keep to the polled state.
/// </remarks>
internal sealed unsafe partial class X11ButtonEvents
{
    /// <summary>Buttons in the engine's order: 0 primary (left), 1 secondary (right), 2 middle.</summary>
    internal const int ButtonCount = 3;

    private const int RingSize = 128;
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIMaskBytes = 4;
    private const nuint XACardinal = 6;
    private const int MaxWindowDepth = 16;

    private static bool tried;
    private static X11ButtonEvents? shared;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly nuint pidAtom;
    private readonly (byte Button, bool Down)[] ring = new (byte, bool)[RingSize];
    private readonly byte[] mapping = new byte[256];
    private int mapped;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        ReadMapping();
    }

    /// <summary>The process's button events, or none where X cannot give them (said once in the log).</summary>
    public static X11ButtonEvents? Shared
    {
        get
        {
            if (!tried)
            {
                tried = true;
                shared = Open(out var why);
                Log.Debug(shared != null
                    ? "Pointer buttons are latched from the X input extension's raw events."
                    : $"Pointer buttons are polled once a frame: {why}");
            }
            return shared;
        }
    }

    /// <summary>The number of events written so far; a new reader starts here.</summary>
    public long Written { get; private set; }

    /// <summary>Reads what the server has sent since the last drain, without waiting.</summary>
    public void Drain()
    {
        XEvent e;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &e);
            if (e.Type == MappingNotify && e.Mapping.Request == MappingPointer)
            {
                ReadMapping();
                continue;
            }
            if (e.Type != GenericEvent || e.Cookie.Extension != opcode || XGetEventData(display, &e.Cookie) == 0)
                continue;
            try
            {
                var type = e.Cookie.EvType;
                if (type is not (XIRawButtonPress or XIRawButtonRelease))
                    continue;
                var button = ToEngineButton(((XIRawEvent*)e.Cookie.Data)->Detail);
                var down = type == XIRawButtonPress;
                if (button < 0 || (down && !PointerOverOwnWindow()))
                    continue;
                ring[(int)(Written % RingSize)] = ((byte)button, down);
                Written++;
            }
            finally
            {
                XFreeEventData(display, &e.Cookie);
            }
        }
    }

    /// <summary>The next event after <paramref name="cursor"/>, moving it on; false when the reader is up to date.</summary>
    /// <remarks>A reader left behind by more than the ring holds skips to the oldest event still kept.</remarks>
    public bool TryRead(ref long cursor, out int button, out bool down)
    {
        if (cursor < Written - RingSize)
            cursor = Written - RingSize;
        if (cursor >= Written)
        {
            (button, down) = (0, false);
            return false;
        }
        var e = ring[(int)(cursor % RingSize)];
        (button, down) = (e.Button, e.Down);
        cursor++;
        return true;
    }

    // Raw events carry the device's own button number, before the user's button mapping (a left-handed swap).
    private int ToEngineButton(int physical)
    {
        var logical = physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;
        return logical switch
        {
            1 => 0,
            3 => 1,
            2 => 2,
            _ => -1,
        };
    }

    // Follows the windows under the pointer down from the root. Another program's window can vanish between two
    // questions; the error that brings is caught here rather than by Xlib's default handler, which ends the process.
    private bool PointerOverOwnWindow()
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var window = XDefaultRootWindow(display);
            nuint root, child;
            int rootX, rootY, x, y;
            uint mask;
            for (var depth = 0; depth < MaxWindowDepth; depth++)
            {
                if (XQueryPointer(display, window, &root, &child, &rootX, &rootY, &x, &y, &mask) == 0 || child == 0)
                    return false;
                if (IsOwn(child))
                    return true;
                window = child;
            }
            return false;
        }
        finally
        {
            _ = XSync(display, 0);
            _ = XSetErrorHandler(previous);
        }
    }

    private bool IsOwn(nuint window)
    {
        nuint type, items, after;
        int format;
        byte* data;
        if (pidAtom == 0 || XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XACardinal, &type, &format, &items, &after, &data) != 0 ||
            data == null)
            return false;
        var own = format == 32 && items == 1 && *(nuint*)data == (nuint)Environment.ProcessId;
        _ = XFree(data);
        return own;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private void ReadMapping()
    {
        fixed (byte* map = mapping)
            mapped = Math.Clamp(XGetPointerMapping(display, map, mapping.Length), 0, mapping.Length);
    }

    private static X11ButtonEvents? Open(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display.";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out _) || !NativeLibrary.TryLoad("libXi.so.6", out _))
        {
            why = "the X client libraries (libX11.so.6, libXi.so.6) are not installed.";
            return null;
        }
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            why = "the X display cannot be opened.";
            return null;
        }
        // 2.1 or later: an older client gets no raw events while a button's implicit grab is on, and so no releases.
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 ||
            XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            _ = XCloseDisplay(display);
            why = "the X server has no input extension 2.1 or later.";
            return null;
        }
        var bits = stackalloc byte[XIMaskBytes];
        new Span<byte>(bits, XIMaskBytes).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = XIMaskBytes, Mask = bits };
        _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        _ = XFlush(display);
        return new X11ButtonEvents(display, opcode);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    /// <summary>Xlib's event union: 24 longs.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(0)] public XGenericEventCookie Cookie;
        [FieldOffset(0)] public XMappingEvent Mapping;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
