using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>ALSA prints every failed step of its device search to stderr through one process-wide error handler:
/// dozens of lines on a machine without a sound card. While the sound device opens, a handler that drops
/// them stands in; ALSA's own printer comes back afterwards, so later errors show as before.</summary>
internal static unsafe partial class AlsaMessages
{
    // The soname the window library opens too, so both reach the one copy of ALSA in the process.
    private const string LIB_ASOUND = "libasound.so.2";

    /// <summary>Holds ALSA's messages back; false when there is no ALSA here (nothing to hold back).</summary>
    public static bool HoldBack() => SetHandler(&OnMessage);

    /// <summary>Gives ALSA its own printer back.</summary>
    public static void Release() => SetHandler(null);

    private static bool SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler)
    {
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The C handler is variadic; its fixed arguments arrive as they would for this signature, the rest go unread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport(LIB_ASOUND)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
