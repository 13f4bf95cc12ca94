/*
 * The base class decides the wanted state and reaches the overlay through the two functions given
 * to its constructor: Apply to change it and IsShowing to read it. The state is thus read from the
 * screen itself, so an overlay closed by other means counts as not showing.
 */
using Platform;

/// <summary>A request-decided boolean that shows one popup overlay while wanted and ends its flow when not.</summary>
public class ScreenOverlayRequests : BooleanStateRequests
{
    public ScreenOverlayRequests(ScreenBase? overlay, ERequestField requestIdFields = ERequestField.DEFAULT_ID_FIELDS)
        : base(state => Apply(overlay, state), () => IsShowing(overlay), false, requestIdFields)
    {
    }

    private static bool IsShowing(ScreenBase? overlay) => overlay != null && overlay._pIsShowing;

    private static void Apply(ScreenBase? overlay, bool wantShowing)
    {
        if (overlay == null)
        {
            return;
        }
        // Acts only when the wanted and actual state differ, so repeated requests neither open a
        // second flow nor end one twice.
        if (wantShowing && !overlay._pIsShowing)
        {
            var facade = Facades<ScreenFacade>.Instance;
            if (facade == null)
            {
                Log.Error("[ScreenOverlayRequests] No ScreenFacade");
                return;
            }
            facade.ShowPopupOverlay(overlay, null, null);
        }
        else if (!wantShowing && overlay._pIsShowing)
        {
            overlay.EndFlow(null);
        }
    }

    /// <summary>The default is always false.</summary>
    private new void SetDefaultState(bool defaultState)
    {
    }
}
