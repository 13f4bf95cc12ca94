using System.Security.Cryptography;
using System.Text;

namespace Platform.Sdk;

/// <summary>The device's unique identifier as text: a hash of the machine id salted with the app's name (so the
/// raw machine id never leaves this class), or empty when the machine has none. Tests override it.</summary>
public static class DeviceIdentity
{
    private const string APP_SALT = "Zephan device id";
    private static readonly string[] MACHINE_ID_FILES = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    private static string? s_override;
    private static string? s_cached;

    /// <summary>Times the platform was asked (tests check callers cache it).</summary>
    public static int ReadCount { get; private set; }

    public static string UniqueIdentifier
    {
        get
        {
            ReadCount++;
            return s_override ?? (s_cached ??= ReadMachineId());
        }
    }

    /// <summary>Sets the identifier the platform answers ("" for a device without one); none restores the machine's.</summary>
    public static void Override(string? identifier)
    {
        s_override = identifier;
        ReadCount = 0;
    }

    private static string ReadMachineId()
    {
        foreach (var file in MACHINE_ID_FILES)
        {
            try
            {
                if (File.Exists(file))
                {
                    string id = File.ReadAllText(file).Trim();
                    if (id.Length > 0)
                    {
                        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(APP_SALT + ":" + id));
                        return Convert.ToHexStringLower(hash, 0, 16);
                    }
                }
            }
            catch (Exception e)
            {
                Log.Warning("Device id could not be read from " + file + ": " + e.Message);
            }
        }
        return string.Empty;
    }
}
