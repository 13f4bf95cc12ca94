using System.Numerics;
using System.Runtime.InteropServices;
using Platform;

namespace Desktop;

/// <summary>The primary button's press and release edges straight from the X server (XInput2 raw events on the
/// root window, read over a connection of our own). The window library keeps only the button's state at each
/// poll, so a press and release that both arrive between two frames leave no trace there. Raw events carry the
/// physical button, so the user's button mappings are read and followed through their changes; and as they carry no
/// position, a press is placed where this connection finds the pointer once it has read the press, which is
/// where the press happened even when it came with a jump the window library has not seen yet. Also sends real
/// pointer events (XTest) for the script's <c>click</c>. Inert without an X display (Wayland, or the libraries
/// missing).</summary>
internal sealed unsafe partial class X11Pointer : IDisposable
{
    private const string LIB_X11 = "libX11.so.6";
    private const string LIB_XI = "libXi.so.6";
    private const string LIB_XTST = "libXtst.so.6";
    private const int GENERIC_EVENT = 35;
    private const int MAPPING_NOTIFY = 34;
    private const int MAPPING_POINTER = 2;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int PRIMARY_BUTTON = 1;
    private const int MAX_BUTTONS = 256;
    private const nuint XA_CARDINAL = 6;
    // Window nesting followed down from the root to the deepest window under the pointer (a frame, then ours).
    private const int MAX_WINDOW_DEPTH = 16;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly bool _canInject;
    private readonly nuint _root;
    private readonly nuint _pidAtom;
    // The game's window, found by its process id the first time the pointer is over it.
    private nuint _window;
    // Logical button of each physical one (index 0 is physical button 1), as the user mapped them.
    private readonly byte[] _mapping = new byte[MAX_BUTTONS];
    private int _mappingCount;
    private readonly HashSet<string> _reported = new();
    // The button mapping of each device the edges came from (by device id); no handle where it has none.
    private readonly Dictionary<int, (IntPtr Handle, byte[] Map, int Count)> _devices = new();

    private X11Pointer(IntPtr display, int opcode, bool canInject)
    {
        _display = display;
        _opcode = opcode;
        _canInject = canInject;
        _root = XDefaultRootWindow(display);
        _pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        ReadMapping();
    }

    public bool CanInject => _canInject && _display != IntPtr.Zero;

    /// <summary>Opens the listener, or none when X or XInput 2.2 is not there.</summary>
    public static X11Pointer? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            bits[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
            var mask = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = bits };
            int selected = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            if (selected != 0)
            {
                // Without the edges the window library's polled button still works.
                Log.Warning($"The X server refused the pointer's button events (status {selected}); quick clicks may be missed");
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            bool canInject = false;
            try
            {
                canInject = XTestQueryExtension(display, out _, out _, out _, out _) != 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            return new X11Pointer(display, opcode, canInject);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Primary-button edges since the last call, oldest first.</summary>
    public void Drain(List<PointerEdge> edges)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        int first = edges.Count;
        bool pressed = false;
        var ev = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            if (XNextEvent(_display, ev) != 0)
            {
                ReportOnce("XNextEvent", "An X event could not be read; the pointer's edges stop here until the next frame");
                break;
            }
            int type = *(int*)ev;
            if (type == MAPPING_NOTIFY)
            {
                if (((XMappingEvent*)ev)->request == MAPPING_POINTER)
                {
                    ReadMapping();
                }
                continue;
            }
            var cookie = (XGenericEventCookie*)ev;
            if (type != GENERIC_EVENT || cookie->extension != _opcode)
            {
                continue;
            }
            if (XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            try
            {
                bool press = cookie->evtype == XI_RAW_BUTTON_PRESS;
                var raw = (XIRawEvent*)cookie->data;
                if ((press || cookie->evtype == XI_RAW_BUTTON_RELEASE) && IsPrimary(raw->sourceid, raw->detail, press))
                {
                    edges.Add(new PointerEdge(press, null, Vector2.Zero));
                    pressed |= press;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
        if (!pressed || _pidAtom == 0)
        {
            // Without the window's process id property the window cannot be found: the caller places presses.
            return;
        }
        // The server has handled the presses before this query: the pointer is where they happened, or later.
        bool inWindow = TryPointerInWindow(out Vector2 position);
        for (int i = first; i < edges.Count; i++)
        {
            if (edges[i].IsPress)
            {
                edges[i] = new PointerEdge(true, inWindow, position);
            }
        }
    }

    /// <summary>Moves the real pointer to a screen point and clicks the primary button, press and release back to
    /// back; false when the server did not take it.</summary>
    public bool Click(Vector2 screenPoint)
    {
        if (!CanInject)
        {
            Log.Warning("A click needs the XTest extension of an X display; none is there");
            return false;
        }
        uint button = (uint)PhysicalPrimary();
        bool sent = XTestFakeMotionEvent(_display, -1, (int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y), 0) != 0 &&
                    XTestFakeButtonEvent(_display, button, 1, 0) != 0 &&
                    XTestFakeButtonEvent(_display, button, 0, 0) != 0;
        XFlush(_display);
        if (!sent)
        {
            ReportOnce("XTest", "The X server did not take a scripted click (XTest)");
        }
        return sent;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            foreach (var device in _devices.Values)
            {
                if (device.Handle != IntPtr.Zero)
                {
                    XCloseDevice(_display, device.Handle);
                }
            }
            _devices.Clear();
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    /// <summary>Whether a physical button of a device is the primary one: the device's own mapping (as
    /// <c>xinput set-button-map</c> sets it) and then the pointer's (as <c>xmodmap</c> sets it), in the server's
    /// order. The device's mapping sends no notice when it changes, so a press reads it again.</summary>
    private bool IsPrimary(int sourceId, int physical, bool reread)
    {
        int button = DeviceButton(sourceId, physical, reread);
        return button >= 1 && button <= _mappingCount && _mapping[button - 1] == PRIMARY_BUTTON;
    }

    private int DeviceButton(int sourceId, int physical, bool reread)
    {
        if (!_devices.TryGetValue(sourceId, out var device))
        {
            device = (XOpenDevice(_display, (nuint)sourceId), new byte[MAX_BUTTONS], 0);
            reread = true;
        }
        if (device.Handle != IntPtr.Zero && reread)
        {
            fixed (byte* map = device.Map)
            {
                device.Count = XGetDeviceButtonMapping(_display, device.Handle, map, MAX_BUTTONS);
            }
        }
        _devices[sourceId] = device;
        return physical >= 1 && physical <= device.Count ? device.Map[physical - 1] : physical;
    }

    /// <summary>The physical button the user made primary (the first, if several are).</summary>
    private int PhysicalPrimary()
    {
        for (int i = 0; i < _mappingCount; i++)
        {
            if (_mapping[i] == PRIMARY_BUTTON)
            {
                return i + 1;
            }
        }
        return PRIMARY_BUTTON;
    }

    private void ReadMapping()
    {
        fixed (byte* map = _mapping)
        {
            _mappingCount = XGetPointerMapping(_display, map, MAX_BUTTONS);
        }
        if (_mappingCount <= 0)
        {
            ReportOnce("XGetPointerMapping", "The pointer's button mapping could not be read; button 1 is taken as the primary");
            _mapping[0] = PRIMARY_BUTTON;
            _mappingCount = 1;
        }
    }

    /// <summary>The pointer in the game's window (pixels, origin top left); false when it is over no part of it.</summary>
    private bool TryPointerInWindow(out Vector2 position)
    {
        position = Vector2.Zero;
        nuint window = _root;
        for (int depth = 0; depth < MAX_WINDOW_DEPTH; depth++)
        {
            nuint rootReturn, child;
            int rootX, rootY, x, y;
            uint buttons;
            if (XQueryPointer(_display, window, &rootReturn, &child, &rootX, &rootY, &x, &y, &buttons) == 0)
            {
                // On another screen, or the window went away meanwhile.
                return false;
            }
            if (window != _root && IsGameWindow(window))
            {
                position = new Vector2(x, y);
                return true;
            }
            if (child == 0)
            {
                return false;
            }
            window = child;
        }
        return false;
    }

    private bool IsGameWindow(nuint window)
    {
        if (_window != 0)
        {
            return window == _window;
        }
        nuint type;
        int format;
        nuint count, after;
        byte* data = null;
        int status = XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, XA_CARDINAL, &type, &format, &count, &after, &data);
        bool ours = status == 0 && data != null && format == 32 && count == 1 && *(nint*)data == Environment.ProcessId;
        if (data != null)
        {
            XFree(data);
        }
        if (ours)
        {
            _window = window;
        }
        return ours;
    }

    private void ReportOnce(string what, string message)
    {
        if (_reported.Add(what))
        {
            Log.Warning(message);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public int request;
        public int first_keycode;
        public int count;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport(LIB_X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LIB_X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LIB_X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LIB_X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LIB_X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(LIB_X11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LIB_X11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LIB_X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(LIB_X11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);

    [LibraryImport(LIB_X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, nuint* actualType, int* actualFormat, nuint* count, nuint* bytesAfter, byte** data);

    [LibraryImport(LIB_X11)]
    private static partial int XFree(void* data);

    [LibraryImport(LIB_XI)]
    private static partial IntPtr XOpenDevice(IntPtr display, nuint deviceId);

    [LibraryImport(LIB_XI)]
    private static partial int XCloseDevice(IntPtr display, IntPtr device);

    [LibraryImport(LIB_XI)]
    private static partial int XGetDeviceButtonMapping(IntPtr display, IntPtr device, byte* map, uint count);

    [LibraryImport(LIB_XI)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LIB_XI)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
