using System.Numerics;
using System.Runtime.InteropServices;
using Platform;

namespace Desktop;

/// <summary>The left button's press and release edges straight from the X server (XInput2 raw events on the root
/// window, read over a connection of our own). The window library keeps only the button's state at each poll, so
/// a press and release that both arrive between two frames leave no trace there. Also sends real pointer events
/// (XTest) for the script's <c>click</c>. Inert without an X display (Wayland, or the libraries missing).</summary>
internal sealed unsafe class X11Pointer : IDisposable
{
    private const string LIB_X11 = "libX11.so.6";
    private const string LIB_XI = "libXi.so.6";
    private const string LIB_XTST = "libXtst.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int LEFT_BUTTON = 1;

    private IntPtr _display;
    private int _opcode;
    private readonly bool _canInject;

    private X11Pointer(IntPtr display, int opcode, bool canInject)
    {
        _display = display;
        _opcode = opcode;
        _canInject = canInject;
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
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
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

    /// <summary>Left-button edges since the last call, oldest first (true: pressed).</summary>
    public void Drain(List<bool> edges)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        var ev = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GENERIC_EVENT || cookie->extension != _opcode)
            {
                continue;
            }
            if (XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if ((cookie->evtype == XI_RAW_BUTTON_PRESS || cookie->evtype == XI_RAW_BUTTON_RELEASE) && ((XIRawEvent*)cookie->data)->detail == LEFT_BUTTON)
                {
                    edges.Add(cookie->evtype == XI_RAW_BUTTON_PRESS);
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>Moves the real pointer to a screen point and clicks the left button, press and release back to back.</summary>
    public void Click(Vector2 screenPoint)
    {
        if (!CanInject)
        {
            Log.Warning("A click needs the XTest extension of an X display; none is there");
            return;
        }
        XTestFakeMotionEvent(_display, -1, (int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y), 0);
        XTestFakeButtonEvent(_display, LEFT_BUTTON, 1, 0);
        XTestFakeButtonEvent(_display, LEFT_BUTTON, 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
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

    [DllImport(LIB_X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(LIB_X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(LIB_X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(LIB_X11)]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LIB_X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(LIB_X11)]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport(LIB_X11)]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(LIB_X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(LIB_X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LIB_XI)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(LIB_XI)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [DllImport(LIB_XTST)]
    private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(LIB_XTST)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport(LIB_XTST)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
