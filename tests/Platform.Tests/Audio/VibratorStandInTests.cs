namespace Platform.Tests.Audio;

public class VibratorStandInTests : EngineTestBase
{
    private readonly List<(float seconds, float strength)> _shakes = new();

    public VibratorStandInTests()
    {
        DesktopShake.Requested += OnShake;
    }

    /// <summary>
    /// The event is static and would otherwise keep this instance alive and go on adding shakes
    /// from later tests to its list.
    /// </summary>
    public override void Dispose()
    {
        DesktopShake.Requested -= OnShake;
        base.Dispose();
    }

    private void OnShake(float seconds, float strength) => _shakes.Add((seconds, strength));

    /// <summary>
    /// Takes the usual Android route: the current activity comes from the player class, and its
    /// system service named "vibrator" is the object under test.
    /// </summary>
    private static JavaObject Vibrator()
    {
        var activity = new JavaClass(AndroidStandIn.PLAYER_CLASS).GetStatic<JavaObject>("currentActivity");
        return activity.Call<JavaObject>("getSystemService", "vibrator");
    }

    [Fact]
    public void LegacyCallsAreRecordedWithTheirPathAndShakeThePicture()
    {
        var vibrator = Vibrator();
        Assert.True(vibrator.Call<bool>("hasVibrator"));
        vibrator.Call("vibrate", 40L);
        // Android patterns alternate pause and vibration in milliseconds, starting with a pause,
        // and -1 means no repeat.
        vibrator.Call("vibrate", new long[] { 0, 20, 20, 80 }, -1);
        vibrator.Call("cancel");
        AndroidStandIn.VibrateDefault();

        Assert.Equal(new[] { "vibrate(long)", "vibrate(long[],int)", "cancel()", "default" }, AndroidStandIn.Calls.Select(c => c.ApiPath));
        var pattern = AndroidStandIn.Calls[1];
        Assert.Equal(EVibrationKind.Waveform, pattern.Kind);
        Assert.Equal(new long[] { 0, 20, 20, 80 }, pattern.Durations);
        Assert.Empty(pattern.Amplitudes);
        Assert.Equal(-1, pattern.Repeat);
        // A shake lasts as long as the whole pattern, pauses included: 0 + 20 + 20 + 80 ms = 0.12
        // s. The default vibration gives 0.4 s and cancel gives no shake. Without amplitudes the
        // strength is 0.5.
        Assert.Equal(new[] { (0.04f, 0.5f), (0.12f, 0.5f), (0.4f, 0.5f) }, _shakes);
    }

    [Fact]
    public void EffectsFromApi26CarryTheirStrengths()
    {
        // Must come before the effect class is created, because creating it depends on the API
        // level.
        AndroidStandIn.ApiLevel = 26;
        var vibrator = Vibrator();
        var effects = new JavaClass(JavaClass.VIBRATION_EFFECT_CLASS);
        vibrator.Call("vibrate", effects.CallStatic<JavaObject>("createOneShot", 40L, 120));
        vibrator.Call("vibrate", effects.CallStatic<JavaObject>("createWaveform", new long[] { 0, 20, 20, 80 }, new[] { 0, 40, 0, 255 }, -1));
        vibrator.Call("vibrate", effects.CallStatic<JavaObject>("createWaveform", new long[] { 0, 80 }, -1));

        var calls = AndroidStandIn.Calls;
        Assert.Equal("vibrate(VibrationEffect.createOneShot(long,int))", calls[0].ApiPath);
        Assert.Equal((EVibrationKind.OneShot, 40L, 120), (calls[0].Kind, calls[0].Durations[0], calls[0].Amplitudes[0]));
        Assert.Equal("vibrate(VibrationEffect.createWaveform(long[],int[],int))", calls[1].ApiPath);
        Assert.Equal(new[] { 0, 40, 0, 255 }, calls[1].Amplitudes);
        Assert.Empty(calls[2].Amplitudes);
        // The second call's pattern reaches amplitude 255, the top of the range, which gives full
        // shake strength.
        Assert.Equal(1f, _shakes[1].strength);
    }

    [Fact]
    public void BelowApi26ThereIsNoVibrationEffect()
    {
        // One level below the limit, creating the effect class throws, while the older call with a
        // plain duration still works and is recorded.
        AndroidStandIn.ApiLevel = 25;
        var vibrator = Vibrator();
        Assert.Throws<JavaException>(() => new JavaClass(JavaClass.VIBRATION_EFFECT_CLASS));
        vibrator.Call("vibrate", 20L);
        Assert.Single(AndroidStandIn.Calls);
    }

    /// <summary>
    /// The cases are a wrong argument type, a repeat index of 2 in a pattern with only indexes 0
    /// and 1, a negative duration, and an unknown method name. Argument types must match exactly,
    /// since nothing is converted from int to long.
    /// </summary>
    public static TheoryData<string, object[]> RefusedCalls => new()
    {
        { "vibrate", new object[] { 40 } }, // an int is not a Java long
        { "vibrate", new object[] { new long[] { 0, 20 }, 2 } },
        { "vibrate", new object[] { -5L } },
        { "buzz", Array.Empty<object>() },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void RefusedCallsThrowAndRecordNothing(string method, object[] args)
    {
        var vibrator = Vibrator();
        Assert.Throws<JavaException>(() => vibrator.Call(method, args));
        Assert.Empty(AndroidStandIn.Calls);
    }

    /// <summary>
    /// A one-shot needs a duration above 0 and an amplitude from 1 to 255. The cases sit just
    /// outside: 0 ms, amplitude 0 and amplitude 256.
    /// </summary>
    [Theory]
    [InlineData(0L, 120)]
    [InlineData(40L, 0)]
    [InlineData(40L, 256)]
    public void RefusedOneShotArgumentsThrow(long ms, int amplitude)
    {
        var effects = new JavaClass(JavaClass.VIBRATION_EFFECT_CLASS);
        Assert.Throws<JavaException>(() => effects.CallStatic<JavaObject>("createOneShot", ms, amplitude));
    }

    [Fact]
    public void MissingBridgeThrowsAtSetUpAndNoVibratorRecordsNothing()
    {
        AndroidStandIn.BridgeAvailable = false;
        Assert.Throws<JavaException>(() => new JavaClass(AndroidStandIn.PLAYER_CLASS));
        Assert.Throws<JavaException>(() => new JavaClass("com.example.Nothing"));
        AndroidStandIn.BridgeAvailable = true;
        var vibrator = Vibrator();
        // Switched off after the vibrator object was obtained. The call is then ignored without an
        // exception, and neither a record nor a shake appears.
        AndroidStandIn.HasVibrator = false;
        vibrator.Call("vibrate", 40L);
        Assert.False(vibrator.Call<bool>("hasVibrator"));
        Assert.Empty(AndroidStandIn.Calls);
        Assert.Empty(_shakes);
    }

    /// <summary>
    /// Three characters are compared so that the end of the number is checked too: a two-digit
    /// level is followed by a space, and 100 fills all three places.
    /// </summary>
    [Theory]
    [InlineData(33, "33 ")]
    [InlineData(25, "25 ")]
    [InlineData(100, "100")]
    public void OperatingSystemTextCarriesTheApiLevelAfterTheFirstHyphen(int level, string afterHyphen)
    {
        AndroidStandIn.ApiLevel = level;
        string text = AndroidStandIn.OperatingSystem;
        int hyphen = text.IndexOf('-');
        Assert.Equal("API-", text.Substring(hyphen - 3, 4));
        Assert.Equal(afterHyphen, text.Substring(hyphen + 1, 3));
    }

    [Fact]
    public void EngineResetPutsDefaultsBack()
    {
        AndroidStandIn.ApiLevel = 21;
        AndroidStandIn.OperatingSystemOverride = "Linux";
        Vibrator().Call("vibrate", 40L);
        // Booting the engine again must clear the recorded calls, the API level and the operating
        // system override; with "Linux" still in place the next text check would fail.
        Engine.Boot(new EngineOptions());
        Assert.Equal(AndroidStandIn.DEFAULT_API_LEVEL, AndroidStandIn.ApiLevel);
        Assert.Contains("API-33 ", AndroidStandIn.OperatingSystem);
        Assert.Empty(AndroidStandIn.Calls);
    }
}
