/*
 * Opens a real window and moves and clicks the real pointer through the X test extension, to check
 * that clicks shorter than a frame reach the touch phases and the GUI, and that reading the
 * buttons allocates nothing. The tests skip when there is no display or no XTest. Pointer actions
 * are sent from the host's Draw handler, so what is sent in frame n is reported in frame n + 1.
 * XTest finds and raises the window and syncs with the X server after sending; ClickProbe reports
 * touches and button clicks back to the test.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Gui;
using Engine.Hosting;
using Engine.Input;
using Xunit.Abstractions;

namespace Engine.Tests.Input;

using Gui = global::Engine.Gui.Gui;

[Collection("Window")]
public partial class MouseClickWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Width and Height size the window and the GUI button and also give the centre that
    /// FrontAndCentre aims at, so they have to stay shared.
    /// </summary>
    private const int Width = 320;
    private const int Height = 240;
    /// <summary>
    /// Frame number of script step 0. The frames before it leave time for raising the window in
    /// frame 2 and, in the allocation test, for the unmeasured calls.
    /// </summary>
    private const int First = 10;
    private const string Title = "Click test";

    /// <summary>What the pointer does, by frame from <see cref="First"/> on; what the game and the GUI should see.</summary>
    /// <remarks>An edge sent here lands inside one poll of the window, so a click sent in one go never changes the polled state.</remarks>
    public static TheoryData<string, string, string, int> Cases => new()
    {
        { "an instant click", "0:click", "1:Began 2:Ended", 1 },
        { "a held press", "0:press 3:release", "1:Began 4:Ended", 1 },
        { "two instant clicks in one frame", "0:click,click", "1:Began 2:Ended 3:Began 4:Ended", 2 },
        { "an instant click outside the window", "0:away,click", "", 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Clicks_between_frames_reach_the_touch_phases_and_the_debug_gui(string name, string script, string phases, int guiClicks)
    {
        WindowTest.SkipWithoutDisplay();
        using var xtest = XTest.Open();
        Skip.If(xtest == null, "XTest unavailable: the X test extension (libxtst6) is not installed or not offered by the display");

        // Turns "0:press 3:release" into { 10: [press], 13: [release] }. A frame may appear once
        // in a script, since ToDictionary throws on a repeated key; actions for one frame are
        // joined by commas.
        var steps = script.Split(' ').Select(s => s.Split(':')).ToDictionary(p => First + int.Parse(p[0]), p => p[1].Split(','));
        var seen = new List<string>();
        var clicks = 0;
        // Stays (0, 0) if frame First is never drawn, which the range checks below then reject, as
        // they start at 1.
        Vector2 pointer = default;
        using (var host = new WindowHost(new EngineOptions { Seed = 1 },
                   new WindowHostOptions { Width = Width, Height = Height, Title = Title }))
        {
            var probe = new SceneObject("Probe").AddComponent<ClickProbe>();
            // Frames are recorded relative to First, so a press sent while drawing frame 10 and
            // seen in the update of frame 11 reads "1:Began".
            probe.Touched = (frame, phase) => seen.Add($"{frame - First}:{phase}");
            probe.Clicked = () => clicks++;
            host.Draw += engine =>
            {
                var frame = engine.Time.FrameCount;
                // Raised well before First, so that the pointer position read there already
                // reflects the move to the centre.
                if (frame == 2)
                    xtest.FrontAndCentre(Title);
                if (frame == First)
                    pointer = engine.Input.PointerPosition;
                if (!steps.TryGetValue(frame, out var actions))
                    return;
                // Another process may have taken the front since frame 2. This also recentres the
                // pointer, so it has to run before the actions, or it would undo an "away".
                xtest.FrontAndCentre(Title);
                foreach (var action in actions)
                    xtest.Do(action);
            };
            // The last expected phase comes 4 frames after First; the frames after it give a
            // surplus touch or click the chance to show.
            host.Run(First + 12);
        }
        output.WriteLine($"{name}: pointer {pointer}; touches {string.Join(" ", seen)}; GUI clicks {clicks}");

        // The window sits in the middle of the screen, so the pointer there is inside it.
        Assert.InRange(pointer.X, 1, Width - 1);
        Assert.InRange(pointer.Y, 1, Height - 1);
        Assert.Equal(phases, string.Join(" ", seen));
        Assert.Equal(guiClicks, clicks);
    }

    [SkippableFact]
    public void Reading_the_buttons_allocates_nothing_a_frame_clicks_included()
    {
        WindowTest.SkipWithoutDisplay();
        using var xtest = XTest.Open();
        Skip.If(xtest == null, "XTest unavailable: the X test extension (libxtst6) is not installed or not offered by the display");

        var buttons = new WindowMouseButtons();
        long allocated = 0;
        var downFrames = 0;
        using (var host = new WindowHost(new EngineOptions { Seed = 1 },
                   new WindowHostOptions { Width = Width, Height = Height, Title = Title }))
        {
            host.Draw += engine =>
            {
                var frame = engine.Time.FrameCount;
                if (frame == 2)
                    xtest.FrontAndCentre(Title);
                if (frame < First - 2)
                {
                    // The early frames call Update unmeasured, so that one-time allocations of the
                    // first calls are not counted.
                    buttons.Update();
                    return;
                }
                // The counter covers the current thread only, and just Update runs between the two
                // readings, so neither other threads nor the rest of the frame add to the sum.
                var before = GC.GetAllocatedBytesForCurrentThread();
                buttons.Update();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (buttons.IsDown(0))
                    downFrames++;
                // Clicks are sent in frames 10 and 14, after the measurement, so what XTest itself
                // allocates stays out of the sum.
                if (frame is not (First or First + 4))
                    return;
                xtest.FrontAndCentre(Title);
                xtest.Do("click");
            };
            host.Run(First + 12);
        }

        // Two clicks, each down for one frame. This also proves that the measured frames did
        // include clicks, without which the zero below would say little.
        Assert.Equal(2, downFrames);
        Assert.Equal(0, allocated);
    }

    /// <summary>Reports each touch phase with its frame, and draws one window-filling GUI button.</summary>
    private sealed class ClickProbe : Behaviour
    {
        public Action<int, TouchPhase>? Touched;
        public Action? Clicked;

        protected internal override void Update()
        {
            var input = Engine.Input;
            // Moved and Stationary are left out, so a held press gives just its Began and Ended
            // however many frames it lasts.
            for (var i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled)
                    Touched?.Invoke(Engine.Time.FrameCount, input.GetTouch(i).Phase);
        }

        protected internal override void OnGui()
        {
            var flags = GuiWindowFlags.NoTitleBar | GuiWindowFlags.NoResize | GuiWindowFlags.NoMove | GuiWindowFlags.NoSavedSettings;
            // The GUI window starts at the corner and has the host window's size, and the flags
            // stop it from being moved or resized, so the centred pointer is over the button.
            if (Gui.Begin("Click", Vector2.Zero, new Vector2(Width, Height), flags))
            {
                if (Gui.Button("Tap", Gui.ContentRegionAvailable))
                    Clicked?.Invoke();
            }
            // Runs whether or not Begin returned true, so that the two calls stay paired.
            Gui.End();
        }
    }

    /// <summary>Drives the real pointer through the X test extension on a connection of the test's own.</summary>
    private sealed unsafe partial class XTest : IDisposable
    {
        /// <summary>
        /// X11's value for handing the focus to the parent window if the focused one can no longer
        /// be viewed.
        /// </summary>
        private const int RevertToParent = 2;

        /// <summary>
        /// The connection is owned by this object and closed in Dispose.
        /// </summary>
        private readonly IntPtr display;

        private XTest(IntPtr display) => this.display = display;

        /// <summary>
        /// Returns null when a library, the display or the extension is missing, which the tests
        /// turn into a skip. Loading the libraries by hand first matters: a missing one would
        /// otherwise throw at the first imported call.
        /// </summary>
        public static XTest? Open()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out _) || !NativeLibrary.TryLoad("libXtst.so.6", out _))
                return null;
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                // No XTest object will exist to own the connection, so it is closed here.
                _ = XCloseDisplay(display);
                return null;
            }
            return new XTest(display);
        }

        /// <summary>Raises and focuses this process's window called <paramref name="title"/> and puts the pointer in its middle.</summary>
        /// <remarks>Other test processes open windows on the same screen, in the same place, and take the focus.</remarks>
        public void FrontAndCentre(string title)
        {
            var root = XDefaultRootWindow(display);
            // Other processes' windows come and go during the walk; Xlib's default handler would end this process.
            var previous = XSetErrorHandler(&IgnoreError);
            nuint window;
            try
            {
                window = Find(root, title);
            }
            finally
            {
                // X errors arrive later than the requests that caused them. The sync brings them
                // in while IgnoreError is still installed; only then may the previous handler,
                // which serves the whole process, go back.
                _ = XSync(display, 0);
                _ = XSetErrorHandler(previous);
            }
            if (window == 0)
                throw new InvalidOperationException($"No window '{title}' of process {Environment.ProcessId} on the screen.");
            _ = XRaiseWindow(display, window);
            _ = XSetInputFocus(display, window, RevertToParent, 0);
            // Turns the window's middle, (160, 120), into root coordinates, since the fake motion
            // below is given in screen positions.
            _ = XTranslateCoordinates(display, window, root, Width / 2, Height / 2, out var x, out var y, out _);
            _ = XTestFakeMotionEvent(display, -1, x, y, 0);
            // Waits until the server has handled the requests, so that a click sent next lands in
            // the raised window.
            _ = XSync(display, 0);
        }

        /// <summary>
        /// Searches depth first, the window before its children, and returns 0 if nothing matches.
        /// The whole tree is walked because a window manager may wrap an application's window in a
        /// frame of its own.
        /// </summary>
        private nuint Find(nuint window, string title)
        {
            if (IsOurs(window, title))
                return window;
            if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
                return 0;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var found = Find(children[i], title);
                    if (found != 0)
                        return found;
                }
                return 0;
            }
            finally
            {
                // Xlib allocates the child list, so it is freed on the early return too; it is
                // null for a window without children.
                if (children != null)
                    _ = XFree(children);
            }
        }

        /// <summary>
        /// The title alone is not enough, because other test processes may show a window with the
        /// same one; the process id has to match as well.
        /// </summary>
        private bool IsOurs(nuint window, string title)
        {
            if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero)
                return false;
            // Copied into a managed string before Xlib's buffer is freed on the next line.
            var named = Marshal.PtrToStringUTF8(name);
            _ = XFree((void*)name);
            if (named != title)
                return false;
            // The last argument asks for an existing atom only, so 0 means that no client has ever
            // used this property name.
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom == 0 || XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                return false;
            // Xlib returns 32-bit properties as C longs, hence the read of native width. Any other
            // shape gives -1, which equals no process id.
            var pid = format == 32 && items == 1 ? (long)*(nuint*)data : -1;
            _ = XFree((void*)data);
            return pid == Environment.ProcessId;
        }

        /// <summary>Sends one pointer action; returns once the server has it, so the window's next poll sees all of it.</summary>
        public void Do(string action)
        {
            switch (action)
            {
                case "click":
                    // Button 1 goes down and up with no delay and no sync in between, so both
                    // edges can fall inside one poll of the window.
                    _ = XTestFakeButtonEvent(display, 1, 1, 0);
                    _ = XTestFakeButtonEvent(display, 1, 0, 0);
                    break;
                case "press":
                    _ = XTestFakeButtonEvent(display, 1, 1, 0);
                    break;
                case "release":
                    _ = XTestFakeButtonEvent(display, 1, 0, 0);
                    break;
                case "away":
                    // Moves to (2, 2) near the screen's corner, outside the centred window, so a
                    // click that follows misses it.
                    _ = XTestFakeMotionEvent(display, XDefaultScreen(display), 2, 2, 0);
                    break;
                default:
                    throw new ArgumentException($"Unknown pointer action '{action}'.", nameof(action));
            }
            _ = XSync(display, 0);
        }

        public void Dispose() => _ = XCloseDisplay(display);

        /// <summary>
        /// Called by Xlib through a raw function pointer, which is why it is static, unmanaged-only
        /// and cdecl. Xlib ignores the returned value.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int IgnoreError(IntPtr display, IntPtr error) => 0;

        [LibraryImport("libX11.so.6")]
        private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XDefaultScreen(IntPtr display);

        /// <summary>
        /// X window ids are C unsigned longs, which have pointer width on Linux, so the imports use
        /// nuint for them.
        /// </summary>
        [LibraryImport("libX11.so.6")]
        private static partial nuint XDefaultRootWindow(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

        [LibraryImport("libX11.so.6")]
        private static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

        [LibraryImport("libX11.so.6")]
        private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
            nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

        [LibraryImport("libX11.so.6")]
        private static partial int XFree(void* data);

        [LibraryImport("libX11.so.6")]
        private static partial int XRaiseWindow(IntPtr display, nuint window);

        [LibraryImport("libX11.so.6")]
        private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

        [LibraryImport("libX11.so.6")]
        private static partial int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(IntPtr display, int discard);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    }
}
