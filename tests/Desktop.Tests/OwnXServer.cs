using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>An Xvfb server of the test's own, so the test can drive the program's display from outside: set the
/// pointer's button mappings, find the program's window, send real pointer events (XTest), and kill the server.</summary>
public sealed unsafe partial class OwnXServer : IDisposable
{
    private const string LIB_X11 = "libX11.so.6";
    private const string LIB_XI = "libXi.so.6";
    private const string LIB_XTST = "libXtst.so.6";
    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(30);

    private readonly Process _server;
    private IntPtr _display;
    // The last X error code met by this process's requests; Xlib's default handler would end the test host.
    private static int s_lastError;

    private OwnXServer(Process server, string name, IntPtr display)
    {
        _server = server;
        Name = name;
        _display = display;
    }

    /// <summary>The display name, as DISPLAY holds it.</summary>
    public string Name { get; }

    /// <summary>Starts a server on a display number it picks itself (written to its output) and connects to it.</summary>
    public static OwnXServer Start()
    {
        XSetErrorHandler(&OnError);
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }.Concat(DesktopProgram.XVFB_SCREEN.Split(' ')))
        {
            psi.ArgumentList.Add(a);
        }
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(START_TIMEOUT) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        string name = ":" + number;
        IntPtr display = IntPtr.Zero;
        var deadline = DateTime.UtcNow + START_TIMEOUT;
        while (display == IntPtr.Zero && DateTime.UtcNow < deadline && !server.HasExited)
        {
            display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                Thread.Sleep(100);
            }
        }
        if (display == IntPtr.Zero)
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("cannot connect to the test's Xvfb on " + name);
        }
        return new OwnXServer(server, name, display);
    }

    /// <summary>Points a program at this display (and at no Wayland one).</summary>
    public void Use(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>Sets the logical button of the first physical ones, as <c>xmodmap -e "pointer = 3 2 1"</c> does;
    /// the others map to themselves.</summary>
    public void SetPointerMapping(params byte[] first)
    {
        var map = new byte[256];
        fixed (byte* m = map)
        {
            int count = XGetPointerMapping(_display, m, map.Length);
            FillMapping(map, count, first);
            // MappingSuccess; the server answers MappingBusy while a button is held.
            Assert.Equal(0, XSetPointerMapping(_display, m, count));
        }
        Sync("the pointer mapping");
    }

    /// <summary>Sets the button mapping of the device the test's XTest events come from, as <c>xinput
    /// set-button-map</c> does for one mouse; the server applies it before the pointer's mapping.</summary>
    public void SetTestDeviceMapping(params byte[] first)
    {
        int devices;
        var list = (XDeviceInfo*)XListInputDevices(_display, &devices);
        nuint id = 0;
        for (int i = 0; i < devices; i++)
        {
            if (Marshal.PtrToStringUTF8(list[i].name) == "Virtual core XTEST pointer")
            {
                id = list[i].id;
            }
        }
        XFreeDeviceList(list);
        Assert.True(id != 0, "the server has no XTest pointer device");
        IntPtr device = XOpenDevice(_display, id);
        Assert.True(device != IntPtr.Zero, "cannot open the XTest pointer device");
        var map = new byte[256];
        fixed (byte* m = map)
        {
            int count = XGetDeviceButtonMapping(_display, device, m, (uint)map.Length);
            FillMapping(map, count, first);
            Assert.Equal(0, XSetDeviceButtonMapping(_display, device, m, count));
        }
        XCloseDevice(_display, device);
        Sync("the device's button mapping");
    }

    private static void FillMapping(byte[] map, int count, byte[] first)
    {
        Assert.True(count >= first.Length, $"the pointer has {count} buttons");
        for (int i = 0; i < count; i++)
        {
            map[i] = i < first.Length ? first[i] : (byte)(i + 1);
        }
    }

    /// <summary>The largest window shown on the screen (the program's; the server has no window manager), in
    /// screen pixels; none while there is no such window yet.</summary>
    public (int x, int y, int width, int height)? FindWindow()
    {
        nuint root = XDefaultRootWindow(_display), parent;
        nuint* children;
        uint count;
        if (XQueryTree(_display, root, &root, &parent, &children, &count) == 0)
        {
            return null;
        }
        (int, int, int, int)? best = null;
        long bestArea = 0;
        for (uint i = 0; i < count; i++)
        {
            var attributes = new XWindowAttributes();
            if (XGetWindowAttributes(_display, children[i], &attributes) != 0 && attributes.map_state == 2 &&
                (long)attributes.width * attributes.height > bestArea)
            {
                bestArea = (long)attributes.width * attributes.height;
                best = (attributes.x, attributes.y, attributes.width, attributes.height);
            }
        }
        if (children != null)
        {
            XFree(children);
        }
        // A window that went away meanwhile is no error here.
        XSync(_display, 0);
        Interlocked.Exchange(ref s_lastError, 0);
        return best;
    }

    /// <summary>Moves the pointer to a screen point, without pressing.</summary>
    public void MovePointer(int x, int y)
    {
        Assert.NotEqual(0, XTestFakeMotionEvent(_display, -1, x, y, 0));
        Sync("a pointer move");
    }

    /// <summary>A move and a press and release of a physical button, sent at once: a tap that comes with a jump.</summary>
    public void Tap(int x, int y, uint physicalButton)
    {
        Assert.NotEqual(0, XTestFakeMotionEvent(_display, -1, x, y, 0));
        Assert.NotEqual(0, XTestFakeButtonEvent(_display, physicalButton, 1, 0));
        Assert.NotEqual(0, XTestFakeButtonEvent(_display, physicalButton, 0, 0));
        Sync("a tap");
    }

    private void Sync(string what)
    {
        XSync(_display, 0);
        int error = Interlocked.Exchange(ref s_lastError, 0);
        Assert.True(error == 0, $"the X server refused {what} (error {error})");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, byte* error)
    {
        // XErrorEvent.error_code, after the type, display, resource id and serial.
        Volatile.Write(ref s_lastError, error[32]);
        return 0;
    }

    /// <summary>Ends the server at once, as a crashed or stopped display server goes.</summary>
    public void Kill()
    {
        if (_display != IntPtr.Zero)
        {
            // Our own connection would see the loss too: close it first.
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XDeviceInfo
    {
        public nuint id;
        public nuint type;
        public IntPtr name;
        public int num_classes;
        public int use;
        public IntPtr inputclassinfo;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public nuint root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [LibraryImport(LIB_X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LIB_X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> handler);

    [LibraryImport(LIB_X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LIB_X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(LIB_X11)]
    private static partial int XSetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(LIB_X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport(LIB_X11)]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, XWindowAttributes* attributes);

    [LibraryImport(LIB_X11)]
    private static partial int XFree(void* data);

    [LibraryImport(LIB_XI)]
    private static partial void* XListInputDevices(IntPtr display, int* count);

    [LibraryImport(LIB_XI)]
    private static partial void XFreeDeviceList(void* list);

    [LibraryImport(LIB_XI)]
    private static partial IntPtr XOpenDevice(IntPtr display, nuint id);

    [LibraryImport(LIB_XI)]
    private static partial int XCloseDevice(IntPtr display, IntPtr device);

    [LibraryImport(LIB_XI)]
    private static partial int XGetDeviceButtonMapping(IntPtr display, IntPtr device, byte* map, uint count);

    [LibraryImport(LIB_XI)]
    private static partial int XSetDeviceButtonMapping(IntPtr display, IntPtr device, byte* map, int count);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
