/*
 * Names the kind of device; DeviceInfo.DeviceType answers Desktop.
 */
namespace Platform;

public enum EDeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
