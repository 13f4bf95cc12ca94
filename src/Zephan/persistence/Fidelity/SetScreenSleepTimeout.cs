using Platform;

/// <summary>Sets the device's screen sleep time-out when created.</summary>
public class SetScreenSleepTimeout : Component
{
    public enum ESleepTimeout
    {
        NEVER_SLEEP = -1,
        SYSTEM_SETTING = -2,
    }

    [SerializeField] private ESleepTimeout _sleepTimeout = ESleepTimeout.SYSTEM_SETTING;

    protected override void Awake()
    {
        DeviceSettings.SleepTimeout = (int)_sleepTimeout;
    }
}
