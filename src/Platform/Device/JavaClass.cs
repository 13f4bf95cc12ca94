namespace Platform;

/// <summary>A Java class handle by name through the Android bridge stand-in. Known classes: the engine's player class
/// (<see cref="AndroidStandIn.PLAYER_CLASS"/>, static field "currentActivity") and "android.os.VibrationEffect"
/// (from API 26: static createOneShot(long, int), createWaveform(long[], int[], int), createWaveform(long[], int)).
/// Any other name, or a bridge that is not there, throws <see cref="JavaException"/>.</summary>
public sealed class JavaClass : JavaObject
{
    public const string VIBRATION_EFFECT_CLASS = "android.os.VibrationEffect";

    public JavaClass(string className)
        : base(className)
    {
        AndroidStandIn.CheckBridge();
        bool known = className == AndroidStandIn.PLAYER_CLASS ||
            (className == VIBRATION_EFFECT_CLASS && AndroidStandIn.ApiLevel >= 26);
        if (!known)
        {
            throw new JavaException("java.lang.ClassNotFoundException: " + className);
        }
    }

    public T GetStatic<T>(string field)
    {
        AndroidStandIn.CheckBridge();
        if (JavaClassName == AndroidStandIn.PLAYER_CLASS && field == "currentActivity")
        {
            return Result<T>(field, AndroidStandIn.Activity);
        }
        throw new JavaException($"java.lang.NoSuchFieldError: {JavaClassName}.{field}");
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        AndroidStandIn.CheckBridge();
        args ??= Array.Empty<object?>();
        if (JavaClassName == VIBRATION_EFFECT_CLASS)
        {
            return Result<T>(method, VibrationEffectStandIn.Create(method, args) ?? throw NoSuchMethod(method, args));
        }
        throw NoSuchMethod(method, args);
    }

    public void CallStatic(string method, params object?[] args) => CallStatic<object?>(method, args);
}
