/*
 * Stands in for an ad network adapter so that a test decides how it starts, what it supports and
 * how a show ends. Calls from the facade are written to a list as short text, while public fields
 * set beforehand choose the replies. Start-up and show callbacks are either run inside the call or
 * kept for the test to run later.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.Ads;

namespace Zephan.Tests.services.Ads;

/// <summary>A scripted adapter that records the calls it receives and keeps show callbacks for the test to answer.</summary>
public class ProbeAdSystem : Component, IAdSystem
{
    public readonly List<string> _calls = new();
    public HashSet<EAdType> _types = new() { EAdType.INTERSTITIAL, EAdType.BANNER, EAdType.REWARD_VIDEO, EAdType.OFFERWALL };
    public bool _wantActive = true;
    /// <summary>
    /// Returned from Initialise whether or not the completion callback has run, so a test can
    /// combine the two freely.
    /// </summary>
    public bool _initialiseAnswer = true;
    public bool _completeAtOnce = true;
    public EAdState _state = EAdState.READY;
    /// <summary>
    /// When null, ShowPlacement keeps the callback and the ad counts as still open until Answer is
    /// called.
    /// </summary>
    public EAdResult? _answerAtOnce;
    public Action? _pendingInit;
    public DAdResultCallback? _pendingResult;
    public AdFacade.DOnAdRevenue? _revenue;

    /// <summary>
    /// Built from the object's name, so several probes under one facade have different ids.
    /// </summary>
    public string _pAdSystemId => "Probe:" + SceneObject.Name;

    public bool _pWantActive => _wantActive;

    public event AdFacade.DOnAdRevenue _pOnAdRevenue
    {
        // Handlers are kept in a public field, which lets a test raise revenue events itself.
        add => _revenue += value;
        remove => _revenue -= value;
    }

    public bool Initialise(Action? onComplete)
    {
        _calls.Add("Initialise");
        if (_completeAtOnce)
        {
            onComplete?.Invoke();
        }
        else
        {
            _pendingInit = onComplete;
        }
        return _initialiseAnswer;
    }

    public void SetUserAge(int age) => _calls.Add("Age " + age);

    public void SetUserConsent(UserTrackingFacade.EUserConsentState consentState) => _calls.Add("Consent " + consentState);

    public bool SupportsAdType(EAdType adType) => _types.Contains(adType);

    /// <summary>
    /// Ignores the placement; one state applies to all of them.
    /// </summary>
    public EAdState GetAdState(AdPlacementDefinition placementDef) => _state;

    public void PreparePlacement(AdPlacementDefinition placementDef) => _calls.Add("Prepare " + placementDef._pPlacementID);

    public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult)
    {
        _calls.Add("Show " + placementDef._pPlacementID);
        if (_answerAtOnce.HasValue)
        {
            onResult?.Invoke(_answerAtOnce.Value);
            return;
        }
        // Only the latest callback is kept, so a second unanswered show replaces the first.
        _pendingResult = onResult;
    }

    public void HideBanner(AdPlacementDefinition placementDef) => _calls.Add("Hide " + placementDef._pPlacementID);

    public void OnPlacementError(AdPlacementDefinition placementDef) => _calls.Add("Error " + placementDef._pPlacementID);

    public void Answer(EAdResult result)
    {
        var r = _pendingResult;
        // Cleared before the call, so a callback that shows another ad can store a new pending
        // result without losing it, and a repeated Answer does nothing.
        _pendingResult = null;
        r?.Invoke(result);
    }
}

/// <summary>
/// Behaves exactly like its base; only the runtime type differs, so the two can be told apart by
/// type.
/// </summary>
public class OtherProbeAdSystem : ProbeAdSystem
{
}
