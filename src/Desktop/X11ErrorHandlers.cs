using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform;

namespace Desktop;

/// <summary>Replaces Xlib's own error handlers, which print and end the process with no save. They are the
/// process's, so they cover every X connection in it: the window library's and the pointer's. A lost connection
/// (the display server went away) runs the host's save pass and then exits with a failure, as Xlib ends the
/// process once its handler returns; a protocol error is logged once per kind and the failed call goes on.</summary>
internal static unsafe partial class X11ErrorHandlers
{
    private const string LIB_X11 = "libX11.so.6";

    private static Action? s_onConnectionLost;
    private static int s_lost;
    private static readonly HashSet<(byte code, byte request, byte minor)> s_reported = new();

    /// <summary>Installs both handlers when the process runs under X; <paramref name="onConnectionLost"/> must not
    /// use the display.</summary>
    public static void Install(Action onConnectionLost)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        s_onConnectionLost = onConnectionLost;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
            XSetErrorHandler(&OnProtocolError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib in this process: nothing to guard.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnConnectionLost(IntPtr display)
    {
        // Xlib exits once this returns. A loss met again (on the other connection, or by an exit handler) would
        // only repeat this one: leave at once.
        if (Interlocked.Exchange(ref s_lost, 1) != 0)
        {
            ExitNow(DesktopHost.EXIT_FAILED);
        }
        try
        {
            Log.Error("The connection to the display was lost; saving and closing.");
            s_onConnectionLost?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Zephan.Desktop: saving after the display was lost failed: " + e);
        }
        Environment.Exit(DesktopHost.EXIT_FAILED);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnProtocolError(IntPtr display, XErrorEvent* error)
    {
        try
        {
            if (s_reported.Add((error->error_code, error->request_code, error->minor_code)))
            {
                Log.Warning($"X protocol error {error->error_code} on request {error->request_code}.{error->minor_code}; the call failed and the game goes on");
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Zephan.Desktop: reporting an X protocol error failed: " + e.Message);
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    // Ends the process with no exit handlers run.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);

    [LibraryImport(LIB_X11)]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport(LIB_X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
}
