/*
 * Blocks UI input by disabling the current EventSystem. RequestInputBlocked hands a wish to the
 * shared request set, which reaches the engine through the SetInputBlocked and _pIsInputBlocked
 * delegates it was built with. The remembered EventSystem doubles as the blocked flag, so no
 * separate bool can disagree with it.
 */
using Platform;
using Platform.UI;

/// <summary>Switches the current UI event system off while any requester asks for UI input to be blocked.</summary>
public static class UIInputBlocker
{
    private static BooleanStateRequests _blockRequests = MakeRequests();
    private static EventSystem? _blockedEventSystem;

    static UIInputBlocker()
    {
        Engine.Resetting += () =>
        {
            _blockedEventSystem = null;
            // A new request set goes with the cleared system, so no old requester outlives the
            // reset.
            _blockRequests = MakeRequests();
        };
    }

    public static bool _pIsInputBlocked => _blockedEventSystem != null;

    private static BooleanStateRequests MakeRequests() => new(SetInputBlocked, () => _pIsInputBlocked, false);

    public static void RequestInputBlocked(bool wantBlocked, object? requester, int priority = 0) =>
        _blockRequests.RequestState(wantBlocked, requester, priority, true);

    private static void SetInputBlocked(bool blocked)
    {
        if (blocked)
        {
            var current = EventSystem.Current;
            if (current == null)
            {
                Log.Error("[UIInputBlocker] SetInputBlocked: No current EventSystem");
                return;
            }
            // Remembered so that unblocking re-enables this very system, even if
            // EventSystem.Current has changed meanwhile.
            _blockedEventSystem = current;
            current.Enabled = false;
        }
        else
        {
            if (_blockedEventSystem == null)
            {
                Log.Error("[UIInputBlocker] SetInputBlocked: No blocked EventSystem");
                return;
            }
            _blockedEventSystem.Enabled = true;
            _blockedEventSystem = null;
        }
    }
}
