using Platform;

namespace Zephan.Tests.Presentation.Haptics;

public class HapticManagerTests : ZephanTestBase
{
    /// <summary>
    /// Fails on no call as well as on two, so it also proves that one haptic makes exactly one
    /// vibration call.
    /// </summary>
    private static VibrationRecord Only() => Assert.Single(AndroidStandIn.Calls);

    /// <summary>
    /// Each row gives the duration in milliseconds and the strength; 255 is the highest amplitude
    /// Android accepts. SELECTION and LIGHT_IMPACT are deliberately the same pulse.
    /// </summary>
    [Theory]
    [InlineData(eHapticType.SELECTION, 20L, 40)]
    [InlineData(eHapticType.LIGHT_IMPACT, 20L, 40)]
    [InlineData(eHapticType.MEDIUM_IMPACT, 40L, 120)]
    [InlineData(eHapticType.HEAVY_IMPACT, 80L, 255)]
    public void Pulses_carry_their_strength_from_API_26_and_drop_it_below(eHapticType type, long ms, int amplitude)
    {
        AndroidStandIn.ApiLevel = 26;
        HapticManager.DoHaptic(type);
        var call = Only();
        Assert.Equal("vibrate(VibrationEffect.createOneShot(long,int))", call.ApiPath);
        Assert.Equal(new[] { ms }, call.Durations);
        Assert.Equal(new[] { amplitude }, call.Amplitudes);

        Engine.Reset(); // a new run on an older device
        Engine.Boot(new EngineOptions());
        AndroidStandIn.ApiLevel = 25;
        HapticManager.DoHaptic(type);
        // This finds a single call only because the reset also dropped the pulse recorded at level
        // 26.
        call = Only();
        Assert.Equal("vibrate(long)", call.ApiPath);
        Assert.Equal(new[] { ms }, call.Durations);
        Assert.Empty(call.Amplitudes);
    }

    /// <summary>
    /// Durations alternate between pause and vibration, starting with a pause of 0. SUCCESS thus
    /// buzzes 20 ms at strength 40, rests 20 ms, then buzzes 80 ms at 255. Both arrays need the
    /// same length, with strength 0 at each pause.
    /// </summary>
    [Theory]
    [InlineData(eHapticType.SUCCESS, new long[] { 0, 20, 20, 80 }, new[] { 0, 40, 0, 255 })]
    [InlineData(eHapticType.WARNING, new long[] { 0, 80, 20, 40 }, new[] { 0, 255, 0, 120 })]
    [InlineData(eHapticType.FAILURE, new long[] { 0, 40, 20, 40, 20, 80, 20, 20 }, new[] { 0, 120, 0, 120, 0, 255, 0, 40 })]
    public void Patterns_run_as_waveforms_with_strengths_from_API_26_and_as_plain_patterns_below(eHapticType type, long[] pattern, int[] amplitudes)
    {
        AndroidStandIn.ApiLevel = 26;
        HapticManager.DoHaptic(type);
        var call = Only();
        Assert.Equal("vibrate(VibrationEffect.createWaveform(long[],int[],int))", call.ApiPath);
        Assert.Equal(pattern, call.Durations);
        Assert.Equal(amplitudes, call.Amplitudes);
        // A repeat index of -1 plays the waveform once; 0 or higher would loop it from that index.
        Assert.Equal(-1, call.Repeat);

        Engine.Reset();
        Engine.Boot(new EngineOptions());
        AndroidStandIn.ApiLevel = 25;
        HapticManager.DoHaptic(type);
        call = Only();
        Assert.Equal("vibrate(long[],int)", call.ApiPath);
        Assert.Equal(pattern, call.Durations);
        Assert.Equal(-1, call.Repeat);
        Assert.Empty(call.Amplitudes);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Only_a_stored_vibrate_of_exactly_1_or_none_turns_haptics_on(int? stored, bool vibrates)
    {
        // Null leaves the key unwritten, which stands for a fresh install and counts as on.
        if (stored.HasValue)
        {
            StoredSettings.SetInt("vibrate", stored.Value);
        }
        Assert.Equal(vibrates, HapticManager.IsActive);
        HapticManager.DoHaptic(eHapticType.MEDIUM_IMPACT);
        // A stored 2 also gives no calls, so the setting is compared with 1 and not merely tested
        // for non-zero.
        Assert.Equal(vibrates ? 1 : 0, AndroidStandIn.Calls.Count);
        if (vibrates)
        {
            Assert.Equal(new[] { 40L }, Only().Durations);
        }
    }

    [Fact]
    public void Toggling_on_a_fresh_install_stores_0_and_setting_writes_1_or_0()
    {
        HapticManager.ToggleVibrate();
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, StoredSettings.GetInt("vibrate", -1));
        HapticManager.DoHaptic(eHapticType.HEAVY_IMPACT);
        // The plain vibration obeys the same setting as DoHaptic and logs that it was held back.
        HapticManager.DoVibrate();
        Assert.Empty(AndroidStandIn.Calls);
        Assert.Contains("[HapticManager] Vibrate DISABLED", _log.Infos);

        HapticManager.SetIsActive(true);
        Assert.Equal(1, StoredSettings.GetInt("vibrate", -1));
        HapticManager.DoVibrate();
        Assert.Contains("[HapticManager] Standard Vibrate", _log.Infos);
        // One call in total shows that nothing from the disabled stretch was queued and played
        // later.
        Assert.Equal(EVibrationKind.Default, Only().Kind);
    }

    /// <summary>
    /// The rows cover text after the number, the end of the string, one to three digits and a space
    /// after the hyphen. The 13 in the first row is passed over because it comes before the hyphen.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (device)", 33)]
    [InlineData("Android OS 10 / API-29", 29)]
    [InlineData("Android OS 7.1 / API-25 ", 25)]
    [InlineData("API-9", 9)]
    [InlineData("OS - 31 x", 31)]
    [InlineData("API-100", 100)]
    public void The_API_level_is_read_from_up_to_three_digits_after_the_first_hyphen(string description, int level)
    {
        Assert.Equal(level, HapticManager.ParseApiLevel(description));
    }

    /// <summary>
    /// The three ways to fail are no hyphen at all, a letter before the digits, and nothing after
    /// the hyphen.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 API 33")]
    [InlineData("API-x33")]
    [InlineData("API-")]
    public void An_unreadable_description_keeps_haptics_silent_without_an_error_and_is_read_again_next_time(string description)
    {
        AndroidStandIn.OperatingSystemOverride = description;
        HapticManager.DoHaptic(eHapticType.SUCCESS);
        Assert.Empty(AndroidStandIn.Calls);
        Assert.Empty(_log.Errors);

        // There is no engine reset in between, so a failed reading must not be remembered as the
        // level.
        AndroidStandIn.OperatingSystemOverride = "Android OS 13 / API-33 ";
        HapticManager.DoHaptic(eHapticType.SUCCESS);
        Assert.Equal(new[] { 0, 40, 0, 255 }, Only().Amplitudes);
        Assert.Equal(33, HapticManager.AndroidSDKVersion());
    }

    [Fact]
    public void A_missing_bridge_means_no_vibration_and_no_exception_even_on_first_use()
    {
        AndroidStandIn.BridgeAvailable = false;
        // The setting and the bridge are independent: haptics count as active even when no
        // vibration can be made.
        Assert.True(HapticManager.IsActive);
        HapticManager.DoHaptic(eHapticType.HEAVY_IMPACT);
        HapticManager.DoHaptic(eHapticType.FAILURE);
        Assert.Empty(AndroidStandIn.Calls);
        Assert.Throws<JavaException>(() => HapticManager.AndroidCancelVibrations()); // the direct members have no guard

        // The bridge returns within the same run, so the earlier failures must not have switched
        // haptics off for good.
        AndroidStandIn.BridgeAvailable = true;
        HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
        Assert.Equal(new[] { 20L }, Only().Durations);
        HapticManager.AndroidCancelVibrations();
        // The light pulse is already recorded, so the cancel is looked up as the last call.
        Assert.Equal(EVibrationKind.Cancel, AndroidStandIn.Calls[^1].Kind);
    }

    [Fact]
    public void Another_platforms_members_answer_that_this_is_android()
    {
        Assert.True(HapticManager.IsAndroid());
        Assert.False(HapticManager.IsiOS());
        Assert.False(HapticManager.IsHapticsSupported());
        Assert.Null(HapticManager.iOSSDKVersion());
        // The three iOS calls must do nothing here, neither throwing nor reaching the Android
        // bridge.
        HapticManager.iOSInitializeHaptics();
        HapticManager.iOSTriggerHaptics(eHapticType.SUCCESS);
        HapticManager.iOSReleaseHaptics();
        Assert.Empty(AndroidStandIn.Calls);
    }
}
