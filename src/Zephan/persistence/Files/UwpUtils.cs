/// <summary>Flags of the Windows-store platform; this build is not one.</summary>
public static class UwpUtils
{
    public const string PRODUCT_CODE = "TVRKPN";
    public const string EXE_NAME = "TVRKPN.exe";

    public static bool _pIsDeviceMobile => false;

    public static bool _pIsDeviceDesktop => false;
}
