namespace Platform;

/// <summary>The current activity of the stand-in: its system service "vibrator" is the recording vibrator.</summary>
internal sealed class ActivityStandIn : JavaObject
{
    public ActivityStandIn()
        : base("android.app.Activity")
    {
    }

    internal override object? Invoke(string method, object?[] args)
    {
        AndroidStandIn.CheckBridge();
        if (method == "getSystemService" && Args(args, out string service))
        {
            return service == "vibrator" ? AndroidStandIn.Vibrator : null;
        }
        throw NoSuchMethod(method, args);
    }
}
