/*
 * Lets several sources compete over one boolean that lives elsewhere and is reached through two
 * callbacks. RequestState adds, updates or removes an entry in _requests, and each real change,
 * like a reset or a new default, ends in ApplyState. ApplyState takes the wanted value from
 * ResolveState, compares it with the get callback and calls the set callback if they differ.
 * ResolveState also drops entries whose source has been destroyed, so resolving can shorten the
 * list.
 */
using Platform;

/// <summary>A boolean decided by requests (source, priority, wanted state): the highest priority wins, a
/// disagreement at that priority goes to <see cref="ResolveConflict"/>, and with no request the default holds.
/// The result is applied through the set callback only when the get callback reports a different value.</summary>
public class BooleanStateRequests
{
    public delegate void DSetState(bool state);

    public delegate bool DGetState();

    /// <summary>
    /// Selects which fields identify a request. With SOURCE alone a source has one request, and
    /// asking again with another priority or state updates it. With SOURCE and PRIORITY the same
    /// source can hold one request at 0 and another at 5. With NULL every request matches the first
    /// entry, so there is at most one.
    /// </summary>
    [Flags]
    public enum ERequestField
    {
        NULL = 0,
        SOURCE = 1,
        PRIORITY = 2,
        STATE = 4,
        DEFAULT_ID_FIELDS = SOURCE,
    }

    public class Request
    {
        public object? _source;
        public int _priority;
        public bool _state;
    }

    /// <summary>A ready-made request source with a name.</summary>
    public class Context
    {
        public string _name;

        public Context()
            : this("Anon")
        {
        }

        public Context(string name)
        {
            _name = name;
        }

        /// <summary>
        /// The debug page prints a source through ToString. Sources are compared by reference, so
        /// two contexts with the same name are separate, and the same instance must be passed to
        /// withdraw a request.
        /// </summary>
        public override string ToString() => _name;
    }

    private const string LOG_TAG = "[BooleanStateRequests] ";
    public const int DEFAULT_PRIORITY = 0;

    private readonly DSetState _setState;
    private readonly DGetState _getState;
    private bool _defaultState;
    private readonly ERequestField _requestIdFields;
    private readonly LinkedList<Request> _requests = new();

    public BooleanStateRequests(DSetState setState, DGetState getState, bool defaultState, ERequestField requestIdFields = ERequestField.DEFAULT_ID_FIELDS)
    {
        _setState = setState;
        _getState = getState;
        _defaultState = defaultState;
        _requestIdFields = requestIdFields;
        // Both callbacks can run before the constructor returns, so whatever they use must be
        // ready by then.
        ResetState();
    }

    public void RequestState(bool wantRequest, object? source, int priority, bool wantState)
    {
        if (wantRequest)
        {
            AddRequest(source, priority, wantState);
        }
        else
        {
            // Only the identifying fields matter for removal; by default that is the source, and
            // priority and wantState are ignored.
            RemoveRequest(source, priority, wantState);
        }
    }

    public void SetDefaultState(bool defaultState)
    {
        _defaultState = defaultState;
        // The new default shows at once if there are no requests or, with the base
        // ResolveConflict, if the top priority is in conflict. Otherwise the winning request still
        // holds.
        ApplyState();
    }

    public void Clear()
    {
        ResetState();
    }

    /// <summary>Calls <paramref name="callback"/> for every request in list order; it may remove the current one.</summary>
    public void ForEachStateRequest(Action<object?, int, bool>? callback)
    {
        if (callback == null)
        {
            return;
        }
        var node = _requests.First;
        while (node != null)
        {
            // Removing a node from a LinkedList clears its Next, so the successor is read before
            // the callback runs.
            var next = node.Next;
            callback(node.Value._source, node.Value._priority, node.Value._state);
            node = next;
        }
    }

    /// <summary>A debug page showing the current, desired and requested states, with a reset button.</summary>
    public TolvarDebugMenu CreateDebugMenu(string menuName)
    {
        var menu = new TolvarDebugMenu(menuName, true);
        menu.AddInfoTextFunction(BuildDebugText, false);
        menu.AddButton(new TolvarDebugMenuButton(menu, "Reset State", ResetState));
        return menu;
    }

    /// <summary>Settles a disagreement at the top priority; the base keeps the default state.</summary>
    protected virtual bool ResolveConflict(int priority) => _defaultState;

    private void ResetState()
    {
        _requests.Clear();
        ApplyState();
    }

    private void AddRequest(object? source, int priority, bool wantState)
    {
        // A null source counts as destroyed, so such an entry would be dropped at the next
        // resolve.
        if (source == null)
        {
            Log.Error(LOG_TAG + "Can not add request with null source!");
            return;
        }
        var match = FindMatch(source, priority, wantState);
        if (match != null)
        {
            var request = match.Value;
            bool changed = false;
            // The source can differ on a match only when SOURCE is not among the identifying
            // fields; the entry then passes to the new source.
            if (!ReferenceEquals(request._source, source))
            {
                request._source = source;
                changed = true;
            }
            if (request._state != wantState)
            {
                request._state = wantState;
                changed = true;
            }
            if (request._priority != priority)
            {
                request._priority = priority;
                changed = true;
            }
            // Repeating an identical request stops here, without consulting either callback.
            if (!changed)
            {
                return;
            }
        }
        else
        {
            _requests.AddLast(new Request { _source = source, _priority = priority, _state = wantState });
        }
        ApplyState();
    }

    private void RemoveRequest(object? source, int priority, bool wantState)
    {
        if (source == null)
        {
            // Only a warning, because a null source can still match by priority or state when
            // SOURCE is not an identifying field. When it is, nothing matches, since AddRequest
            // refuses null.
            Log.Warning(LOG_TAG + "Removing request with null source!");
        }
        var match = FindMatch(source, priority, wantState);
        if (match == null)
        {
            return;
        }
        _requests.Remove(match);
        ApplyState();
    }

    /// <summary>
    /// Returns the first entry that agrees on all identifying fields, as a node so that the caller
    /// can unlink it directly.
    /// </summary>
    private LinkedListNode<Request>? FindMatch(object? source, int priority, bool state)
    {
        for (var node = _requests.First; node != null; node = node.Next)
        {
            var r = node.Value;
            if ((_requestIdFields & ERequestField.SOURCE) != 0 && !ReferenceEquals(r._source, source))
            {
                continue;
            }
            if ((_requestIdFields & ERequestField.PRIORITY) != 0 && r._priority != priority)
            {
                continue;
            }
            if ((_requestIdFields & ERequestField.STATE) != 0 && r._state != state)
            {
                continue;
            }
            return node;
        }
        return null;
    }

    private void ApplyState()
    {
        // Passing true keeps ResolveState from calling back into ApplyState when it drops entries,
        // as the result is applied just below.
        bool wanted = ResolveState(true);
        if (_getState() != wanted)
        {
            _setState(wanted);
        }
    }

    /// <summary>
    /// One pass finds the top priority and whether its requests agree. With (A, 1, true), (B, 5,
    /// false), (C, 5, true), B takes over from A, then C disagrees at 5, so ResolveConflict(5)
    /// decides. A further (D, 7, true) clears the conflict and the answer is true.
    /// </summary>
    private bool ResolveState(bool isApplying)
    {
        if (_requests.Count == 0)
        {
            return _defaultState;
        }
        int best = int.MinValue;
        bool result = _defaultState;
        bool conflict = false;
        bool removed = false;
        var node = _requests.First;
        while (node != null)
        {
            var next = node.Next;
            var r = node.Value;
            if (IsNone(r._source))
            {
                _requests.Remove(node);
                removed = true;
            }
            else if (r._priority > best)
            {
                best = r._priority;
                result = r._state;
                conflict = false;
            }
            else if (r._priority == best && r._state != result)
            {
                conflict = true;
            }
            node = next;
        }
        bool answer = conflict ? ResolveConflict(best) : result;
        // A caller that only wants to look, such as the debug text, may have dropped entries and
        // so changed the outcome; the new result is then applied here.
        if (removed && !isApplying)
        {
            ApplyState();
        }
        return answer;
    }

    // A destroyed engine object counts as no source.
    private static bool IsNone(object? o) => o is null || (o is EngineObject e && !e);

    private string BuildDebugText()
    {
        var text = new System.Text.StringBuilder();
        text.Append("Current State: ").Append(_getState()).Append('\n');
        // Resolving before the loop clears out destroyed sources, so they are not listed. It may
        // also apply a new state, after the current one was already written above.
        text.Append("Desired State: ").Append(ResolveState(false)).Append('\n');
        text.Append("Requests:\n");
        foreach (var r in _requests)
        {
            text.Append(r._source).Append(": ").Append(r._state).Append(" (").Append(r._priority).Append(")\n");
        }
        return text.ToString();
    }
}
