namespace Platform;

/// <summary>The Android services the framework asks through the Java bridge (permissions, notifications, the
/// telephony and secure ids), answered by configurable values on the desktop. Back to defaults when the engine
/// resets: every permission granted, notifications on, no telephony id, no Android id, the bridge present.</summary>
public static class AndroidServicesStandIn
{
    public const int PERMISSION_GRANTED = 0;
    public const int PERMISSION_DENIED = -1;

    private static readonly List<(string[] Permissions, int RequestId)> s_requests = new();

    static AndroidServicesStandIn()
    {
        Engine.Resetting += Reset;
    }

    /// <summary>False: every call throws, as a missing bridge does.</summary>
    public static bool BridgeAvailable { get; set; } = true;

    public static Func<string, bool> IsGranted { get; set; } = _ => true;

    public static bool NotificationsEnabled { get; set; } = true;

    /// <summary>The telephony device id (none on the desktop).</summary>
    public static string? TelephonyDeviceId { get; set; }

    /// <summary>True: asking the telephony id throws (a missing READ_PHONE_STATE permission).</summary>
    public static bool TelephonyDeviceIdFails { get; set; }

    public static string? AndroidId { get; set; }

    public static IReadOnlyList<(string[] Permissions, int RequestId)> PermissionRequests => s_requests;

    public static int CheckSelfPermission(string permission)
    {
        CheckBridge();
        return IsGranted(permission) ? PERMISSION_GRANTED : PERMISSION_DENIED;
    }

    public static void RequestPermissions(string[] permissions, int requestId)
    {
        CheckBridge();
        s_requests.Add((permissions.ToArray(), requestId));
    }

    public static bool AreNotificationsEnabled()
    {
        CheckBridge();
        return NotificationsEnabled;
    }

    public static string? GetTelephonyDeviceId()
    {
        CheckBridge();
        if (TelephonyDeviceIdFails)
        {
            throw new InvalidOperationException("java.lang.SecurityException: getDeviceId needs READ_PHONE_STATE");
        }
        return TelephonyDeviceId;
    }

    public static string? GetAndroidId()
    {
        CheckBridge();
        return AndroidId;
    }

    public static void Reset()
    {
        BridgeAvailable = true;
        IsGranted = _ => true;
        NotificationsEnabled = true;
        TelephonyDeviceId = null;
        TelephonyDeviceIdFails = false;
        AndroidId = null;
        s_requests.Clear();
    }

    private static void CheckBridge()
    {
        if (!BridgeAvailable)
        {
            throw new InvalidOperationException("The Android bridge is not available");
        }
    }
}
