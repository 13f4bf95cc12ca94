/*
 * Checks how UserTrackingFacade picks, caches and stores a user ID, and how it stores and
 * announces consent. Each test seeds StoredSettings or DeviceIdentity, goes through the facade's
 * static members, then compares the result with the stored keys and the error log. Seeding has to
 * come before the first read, because the facade keeps a value in memory once it has read it.
 */
using Platform;
using Platform.Sdk;
using TolvarEngine;
using static TolvarEngine.UserTrackingFacade;

namespace Zephan.Tests.services.UserTracking;

public class UserTrackingFacadeTests : ZephanTestBase
{
    /// <summary>
    /// Marker for table rows whose ID is generated at run time and so cannot be written down; the
    /// test then checks the form of the ID instead of an exact value.
    /// </summary>
    private const string GUID = "<guid>";

    public override void Dispose()
    {
        // The override is static and would carry over into the next test. Null removes it, whereas
        // the empty string used in the tables stands for a device that has no ID.
        DeviceIdentity.Override(null);
        base.Dispose();
    }

    /// <summary>
    /// A cached ID wins for types 0 to 3, even without a device ID. Only type 0 falls back: with no
    /// cache and no device ID it logs the device error, creates a GUID and stores type 2. Type 3 in
    /// the same position fails and stays 3, so a type already chosen is not swapped for another.
    /// </summary>
    [Theory]
    // stored type, cached id, device id, result, returned id, stored type after, error
    [InlineData(0, "", "dev", true, "dev", 3, null)]
    [InlineData(0, "", "", true, GUID, 2, "[UserTrackingFacade] TryGetEngineDeviceUniqueIDUserID: Unable to get device unique ID")]
    [InlineData(0, "c", "dev", true, "c", 3, null)]
    [InlineData(1, "c", "dev", true, "c", 1, null)]
    [InlineData(2, "", "dev", true, GUID, 2, null)]
    [InlineData(2, "c", "", true, "c", 2, null)]
    [InlineData(3, "", "dev", true, "dev", 3, null)]
    [InlineData(3, "", "", false, null, 3, "[UserTrackingFacade] TryGetEngineDeviceUniqueIDUserID: Unable to get device unique ID")]
    [InlineData(3, "c", "", true, "c", 3, null)]
    [InlineData(4, "c", "dev", false, null, 4, "[UserTrackingFacade] TryGetiOSIDFAUserID: Can't use IDFA on this platform")]
    [InlineData(7, "c", "dev", false, null, 7, "[UserTrackingFacade] TryGetUserID: Unexpected user ID type: 7")]
    public void TryGetUserIDByStoredType(int storedType, string cached, string deviceId, bool expected, string? expectedId, int typeAfter, string? error)
    {
        StoredSettings.SetInt(KEY_USER_ID_TYPE, storedType);
        // An empty cell leaves the key unwritten, so the facade meets a missing entry and not a
        // stored empty string.
        if (cached.Length > 0)
        {
            StoredSettings.SetString(KEY_CACHED_USER_ID, cached);
        }
        DeviceIdentity.Override(deviceId);

        Assert.Equal(expected, TryGetUserID(out string? id));

        if (expectedId == GUID)
        {
            Assert.True(Guid.TryParseExact(id, "D", out _));
            // TryParseExact also accepts upper-case digits, so lower case needs its own check.
            Assert.Equal(id!.ToLowerInvariant(), id);
            // A generated ID cannot be derived again, so it must be in storage by the time it is
            // returned.
            Assert.Equal(id, StoredSettings.GetString(KEY_CACHED_USER_ID));
        }
        else
        {
            Assert.Equal(expectedId, id);
        }
        Assert.Equal(typeAfter, StoredSettings.GetInt(KEY_USER_ID_TYPE));
        // A null error demands an empty log, so the successful rows also prove that nothing was
        // reported.
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
    }

    /// <summary>
    /// The second override would show up if the facade asked the device again; getting "dev-1"
    /// twice proves that the first answer was kept, and the last assertion that it was stored.
    /// </summary>
    [Fact]
    public void FirstReadFixesTheDeviceIdAndLaterReadsDoNotAskAgain()
    {
        DeviceIdentity.Override("dev-1");
        Assert.Equal("dev-1", _pUserID);
        DeviceIdentity.Override("dev-2");
        Assert.Equal("dev-1", _pUserID);
        Assert.Equal(0, DeviceIdentity.ReadCount);
        Assert.Equal("dev-1", StoredSettings.GetString(KEY_CACHED_USER_ID));
    }

    [Fact]
    public void NoDeviceIdAndNoGuidFailsAndResetsTheType()
    {
        DeviceIdentity.Override("");
        // Makes the GUID fallback fail too. The expected errors then follow the order of attempts:
        // device ID, GUID, and finally the initialization that wraps both.
        s_newGuid = () => "";
        Assert.Null(_pUserID);
        Assert.Equal(EUserIDType.NULL, _pUserIDType);
        Assert.Equal(new[]
        {
            "[UserTrackingFacade] TryGetEngineDeviceUniqueIDUserID: Unable to get device unique ID",
            "[UserTrackingFacade] TryGetTolvarGuidUserID: Failed to create GUID user ID",
            "[UserTrackingFacade] TryInitializeUserID: Failed to initialize user ID",
        }, _log.Errors);
    }

    /// <summary>
    /// Null and empty IDs are refused and leave both type and cache alone. Setting "app" over type
    /// 3 logs an error but still takes effect, ending at type 1; over type 1 it is silent.
    /// </summary>
    [Theory]
    [InlineData(null, 0, null, 0, "[UserTrackingFacade] SetAppSpecificUserID: Null or empty user ID")]
    [InlineData("", 0, null, 0, "[UserTrackingFacade] SetAppSpecificUserID: Null or empty user ID")]
    [InlineData("app", 0, "app", 1, null)]
    [InlineData("app", 3, "app", 1, "[UserTrackingFacade] SetAppSpecificUserID: User ID type already set: ENGINE_DEVICE_UID")]
    [InlineData("app", 1, "app", 1, null)]
    public void SetAppSpecificUserIDTable(string? userId, int storedType, string? expectedId, int typeAfter, string? error)
    {
        StoredSettings.SetInt(KEY_USER_ID_TYPE, storedType);
        // A known earlier value shows whether a refused ID left the cache untouched or cleared it.
        StoredSettings.SetString(KEY_CACHED_USER_ID, "old");

        _pUserID = userId;

        Assert.Equal(typeAfter, (int)_pUserIDType);
        Assert.Equal(expectedId ?? "old", _pCachedUserID);
        // Reading the ID while the type is still 0 would start the automatic choice and change the
        // state under test, so refused rows skip it.
        if (typeAfter == 1)
        {
            Assert.Equal(expectedId, _pUserID);
        }
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
    }

    [Fact]
    public void ConsentChangeIsStoredThenRaisedOncePerRealChange()
    {
        var seen = new List<int>();
        // The handler reads storage and not the property, so the list shows what was already saved
        // when the event fired.
        _OnUserConsentStateChanged += () => seen.Add(StoredSettings.GetInt(KEY_USER_CONSENT_STATE));

        Assert.Equal(EUserConsentState.NOT_DETERMINED, _pUserConsent);
        // Assigning the current state must raise nothing, and neither must the second
        // SetUserConsentGiven; five steps' worth of calls therefore leave just 1 and 2 in the
        // list.
        _pUserConsent = EUserConsentState.NOT_DETERMINED;
        SetUserConsentGiven();
        SetUserConsentGiven();
        SetUserConsentDenied();

        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.True(_pIsUserConsentDenied && _pIsUserConsentDetermined && !_pIsUserConsentGiven);
        Assert.False(StoredSettings.FlushCount > 0);
    }

    /// <summary>
    /// ToBool keeps the undecided state apart from a refusal by returning null for it, not false.
    /// </summary>
    [Theory]
    [InlineData(EUserConsentState.NOT_DETERMINED, false, false, false, null)]
    [InlineData(EUserConsentState.CONSENT_GIVEN, true, true, false, true)]
    [InlineData(EUserConsentState.CONSENT_DENIED, true, false, true, false)]
    public void ConsentStateForms(EUserConsentState state, bool determined, bool given, bool denied, bool? asBool)
    {
        Assert.Equal(determined, state.IsConsentDetermined());
        Assert.Equal(given, state.IsConsentGiven());
        Assert.Equal(denied, state.IsConsentDenied());
        Assert.Equal(asBool, state.ToBool());
    }

    /// <summary>
    /// Only null, empty and EMPTY_GUID are refused here; "anything" passes, so the check does not
    /// look at the format.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(EMPTY_GUID, false)]
    [InlineData("1b4e28ba-2fa1-11d2-883f-0016d3cca427", true)]
    [InlineData("anything", true)]
    public void IsValidGuidTable(string? guid, bool valid) => Assert.Equal(valid, IsValidGuid(guid));

    [Theory]
    [InlineData(EDataProtectionLaw.NULL, false)]
    [InlineData(EDataProtectionLaw.GDPR, true)]
    [InlineData(EDataProtectionLaw.CCPA, false)]
    public void OnlyGdprApplies(EDataProtectionLaw law, bool subject) => Assert.Equal(subject, IsUserSubjectToDataProtectionLaw(law));

    [Fact]
    public void StoredValuesAreReadOncePerProcess()
    {
        StoredSettings.SetInt(KEY_USER_CONSENT_STATE, 1);
        Assert.Equal(EUserConsentState.CONSENT_GIVEN, _pUserConsent);
        // Changes storage behind the facade's back; the old state must still be returned.
        StoredSettings.SetInt(KEY_USER_CONSENT_STATE, 2);
        Assert.Equal(EUserConsentState.CONSENT_GIVEN, _pUserConsent);
    }
}
