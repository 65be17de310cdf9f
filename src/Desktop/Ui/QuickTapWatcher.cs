using System.Runtime.InteropServices;
using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Ui;

/// <summary>
/// Finds left-button taps that raylib loses. raylib keeps only the button's state at each frame's event
/// poll, so a press and release that both arrive between two polls leave no trace in it. The X server
/// also reports every button press and release as an XInput2 raw event to any client that asks on the
/// root window; this watcher asks on a connection of its own (GLFW's events stay untouched), reads them
/// once per frame and reports a tap when a press and its release have come while raylib never saw the
/// button down. Where there is no X11 display with XInput2 (Wayland without XWayland, Windows, macOS) it
/// stays off and reports nothing.
/// </summary>
internal sealed unsafe partial class QuickTapWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    /// <summary>Size of Xlib's XEvent union: 24 longs.</summary>
    private const int EventSize = 24 * 8;

    private readonly IntPtr _display;
    private readonly IntPtr _event;
    private readonly int _opcode;
    private bool _pressPending;
    private bool _pendingSeenDown;

    private QuickTapWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A watcher on the X display, or null where it cannot work (logged once as information).</summary>
    public static QuickTapWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !Environment.Is64BitProcess)
            return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            int opcode, firstEvent, firstError;
            // NOTE: a client must announce XInput 2.1 or later to get raw events while another client (GLFW, after
            // the press) holds the pointer's implicit grab; with 2.0 the release never arrives.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0 || XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                Log.Info("Quick taps: the X server has no XInput2; taps shorter than a frame may be lost");
                return null;
            }
            // XIMaskLen(XI_LASTEVENT) is 4 bytes for every XInput2 version so far.
            var mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            _ = XFlush(display);
            Log.Info("Quick taps: watching the X server's raw button events");
            return new QuickTapWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Quick taps: no X11 input library (" + e.Message + "); taps shorter than a frame may be lost");
            return null;
        }
    }

    /// <summary>
    /// Reads the raw button events that came since the last call and tells whether a whole tap (press and
    /// release) came without raylib seeing the button down. Call once per frame, after raylib's poll.
    /// </summary>
    /// <param name="raylibDown">Whether raylib reports the left button down (or pressed) in this frame.</param>
    public bool TakeLostTap(bool raylibDown)
    {
        var lost = false;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
                continue;
            var evtype = cookie->EvType;
            var detail = ((XIRawEventHead*)cookie->Data)->Detail;
            XFreeEventData(_display, cookie);
            if (detail != LeftButton)
                continue;
            if (evtype == XIRawButtonPress)
            {
                _pressPending = true;
                _pendingSeenDown = false;
            }
            else if (evtype == XIRawButtonRelease && _pressPending)
            {
                _pressPending = false;
                // A press raylib saw (down now, or on an earlier frame since the press) is its own to deliver.
                if (!_pendingSeenDown && !raylibDown)
                    lost = true;
            }
        }
        if (_pressPending && raylibDown)
            _pendingSeenDown = true;
        return lost;
    }

    /// <summary>Closes the watcher's connection to the display server.</summary>
    public void Dispose()
    {
        Marshal.FreeHGlobal(_event);
        _ = XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Xlib's XGenericEventCookie on a 64-bit system.</summary>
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

    /// <summary>The head of XIRawEvent up to its button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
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
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
