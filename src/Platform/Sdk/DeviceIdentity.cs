namespace Platform.Sdk;

/// <summary>The device's unique identifier as text: the random id stored once per device
/// (<see cref="StoredDeviceId"/>), never a hardware address or machine id. Tests override it.</summary>
public static class DeviceIdentity
{
    private static string? s_override;

    /// <summary>Times the platform was asked (tests check callers cache it).</summary>
    public static int ReadCount { get; private set; }

    public static string UniqueIdentifier
    {
        get
        {
            ReadCount++;
            return s_override ?? StoredDeviceId.Value;
        }
    }

    /// <summary>Sets the identifier the platform answers ("" for a device without one); none restores the stored one.</summary>
    public static void Override(string? identifier)
    {
        s_override = identifier;
        ReadCount = 0;
    }
}
