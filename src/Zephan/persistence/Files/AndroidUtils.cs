using System.Security.Cryptography;
using System.Text;
using Platform;

namespace TolvarEngine;

/// <summary>Android permission checks and requests, the notification switch and a hashed device id, through the
/// platform's Android services. Failures of the bridge reach the caller.</summary>
public static class AndroidUtils
{
    private const string LOG_TAG = "[AndroidUtils] ";
    private const string NO_ADDRESS = "00000000000000000000000000000000";

    public static bool IsPermissionGranted(string perm) => AndroidServicesStandIn.CheckSelfPermission(perm) == AndroidServicesStandIn.PERMISSION_GRANTED;

    public static void RequestPermissions(IList<string> perms, int requestId)
    {
        string[] array = perms.ToArray();
        string first = array.Length > 0 ? array[0] : "none";
        Log.Info(LOG_TAG + string.Format("Calling requestPermissions with {0} perms ({1}, ...), and request ID {2}", array.Length, first, requestId));
        AndroidServicesStandIn.RequestPermissions(array, requestId);
    }

    public static bool AreNotificationsEnabled() => AndroidServicesStandIn.AreNotificationsEnabled();

    /// <summary>A hash of the telephony id, else the Android id, else the device's stored random id (in place of
    /// the Wi-Fi hardware address, which is never read).</summary>
    public static string GetDeviceUniqueIdentifier_ReadPhoneState(bool oldBehaviour)
    {
        string text;
        bool failed = false;
        try
        {
            text = AndroidServicesStandIn.GetTelephonyDeviceId() ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            failed = true;
        }
        if (oldBehaviour ? !failed && text.Length == 0 : failed)
        {
            text = AndroidServicesStandIn.GetAndroidId() ?? string.Empty;
        }
        if (text.Length == 0)
        {
            text = ReadStoredAddress();
            text = text.Replace(":", string.Empty);
        }
        return GetMd5Hash(text);
    }

    private static string ReadStoredAddress()
    {
        try
        {
            return StoredDeviceId.Value;
        }
        catch (Exception)
        {
            return NO_ADDRESS;
        }
    }

    private static string GetMd5Hash(string input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return string.Empty;
        }
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }
}
