/*
 * Keeps its nodes in run order with `_nextNode` as the border: nodes before it have been taken,
 * nodes from it on still wait or were cancelled. AddAction puts a node in, the DoActions forms
 * take nodes through DoNextAction, and later changes of state go through SetActionState, which
 * keeps `_numActive` and raises the events. A synchronous action ends when its delegate returns;
 * an asynchronous one stays active until the owner calls OnActionComplete or cancels it. The
 * remove policy decides when ended nodes leave the list.
 */
using Platform;

namespace TolvarEngine;

/// <summary>An ordered queue of synchronous and asynchronous actions that its owner runs a few at a time. Ids are
/// unique across all queues; actions may share a group key for cancelling and testing together.</summary>
public sealed class ActionQueue
{
    public enum EActionState
    {
        NULL = 0,
        WAITING = 1,
        ACTIVE = 2,
        COMPLETE = 3,
        CANCELLED = 4,
    }

    public enum EActionStart
    {
        LAST = 0,
        NEXT = 1,
        NOW = 2,
    }

    /// <summary>
    /// ON_ALL_ENDED resets the whole queue once its last action has ended, ON_ONE_ENDED takes out
    /// each node as it ends, and UNMANAGED keeps ended nodes until Reset is called.
    /// </summary>
    public enum EActionRemovePolicy
    {
        ON_ALL_ENDED = 0,
        ON_ONE_ENDED = 1,
        UNMANAGED = 2,
    }

    public class Node
    {
        public int _actionId;
        public Action? _action;
        public bool _isAsync;
        public string _name = string.Empty;
        public EActionState _state = EActionState.NULL;
    }

    private const string LOG_TAG = "[ActionQueue] ";
    public const string QUEUE_NAME_DEFAULT = "unnamed queue";
    public const string ACTION_NAME_DEFAULT = "unnamed action";

    private static readonly SimpleIntegerIdGenerator _sActionIdGenerator = new();

    private readonly string _name;
    private EActionRemovePolicy _removePolicy = EActionRemovePolicy.ON_ALL_ENDED;
    private List<Node?> _nodes = new();
    private Dictionary<object, List<int>> _actionGroups = new();
    private int _nextNode;
    private int _numActive;
    // Changes at every reset, so a callback that reset the queue does not end a forgotten action.
    private int _resetCount;

    public ActionQueue()
        : this(QUEUE_NAME_DEFAULT)
    {
    }

    public ActionQueue(string name)
    {
        _name = name;
        Reset();
    }

    public event Action<int>? _pOnActionStarted;

    public event Action<int>? _pOnActionEnded;

    public event Action? _pOnAllActionsEnded;

    public string _pLogTag => "[ActionQueue:" + _name + "] ";

    private bool _pIsNextAction => _nextNode < _nodes.Count;

    /// <summary>Nothing waits to be taken.</summary>
    public bool _pIsEmpty => _nextNode == _nodes.Count;

    public bool _pIsAllActionsEnded => _pIsEmpty && _numActive == 0;

    public int _pTotalCount => _nodes.Count;

    public int _pActiveCount => _numActive;

    public void SetActionRemovePolicy(EActionRemovePolicy removePolicy)
    {
        _removePolicy = removePolicy;
    }

    /// <summary>Queues an action; answers its id, or -1 when <paramref name="action"/> is absent.</summary>
    public int AddAction(Action? action, Action<int>? onActionAdded = null, bool isAsyncAction = false, string? name = "",
        object? groupId = null, EActionStart start = EActionStart.LAST)
    {
        if (action == null)
        {
            return -1;
        }
        int id = _sActionIdGenerator._pNew;
        var node = new Node { _actionId = id, _action = action, _isAsync = isAsyncAction, _name = name ?? ACTION_NAME_DEFAULT };
        if (groupId != null)
        {
            if (!_actionGroups.TryGetValue(groupId, out var ids))
            {
                _actionGroups[groupId] = ids = new List<int>();
            }
            ids.Add(id);
        }
        node._state = EActionState.WAITING;
        if (start == EActionStart.LAST)
        {
            _nodes.Add(node);
        }
        else
        {
            // Insertion is always at the border, so of two waiting actions added with NEXT, the
            // one added later runs first.
            _nodes.Insert(_nextNode, node);
        }
        // Called before a NOW action starts, so the caller can learn the id before the action
        // runs; the return value arrives only afterwards.
        onActionAdded?.Invoke(id);
        if (start == EActionStart.NOW)
        {
            DoNextAction();
        }
        return id;
    }

    /// <summary>Takes waiting actions while <paramref name="isNextActionAllowed"/> (asked before each) allows.</summary>
    public void DoActions(Func<bool>? isNextActionAllowed = null)
    {
        while (_pIsNextAction)
        {
            if (isNextActionAllowed != null && !isNextActionAllowed())
            {
                return;
            }
            DoNextAction();
        }
    }

    /// <summary>Keeps at most <paramref name="maxActions"/> running, counting the ones already running.</summary>
    public void DoActions(int maxActions)
    {
        int counter = _numActive;
        // With 1 action running and a limit of 3, the test passes at 1 and 2 and fails at 3, so
        // two nodes are taken. Synchronous actions use up the count as well, although they have
        // already ended.
        DoActions(() => counter++ < maxActions);
    }

    /// <summary>Takes actions while less than <paramref name="maxSeconds"/> have passed on the given clock.</summary>
    public void DoActions(float maxSeconds, Func<float> getSystemSeconds)
    {
        float start = getSystemSeconds();
        // The clock is read between actions, not during them, so one long action can overrun the
        // limit. A limit of 0 takes nothing.
        DoActions(() => getSystemSeconds() - start < maxSeconds);
    }

    /// <summary>The owner reports that an asynchronous action has finished.</summary>
    public void OnActionComplete(int actionId)
    {
        var node = FindNode(actionId);
        if (node == null)
        {
            Log.Warning(_pLogTag + "Failed to find action " + actionId);
            return;
        }
        switch (node._state)
        {
            case EActionState.ACTIVE:
                SetActionState(node, EActionState.COMPLETE);
                break;
            // Cancelling has already ended the action and corrected the active count, so a late
            // report changes nothing.
            case EActionState.CANCELLED:
                break;
            default:
                Log.Error(_pLogTag + "Unexpected action state: " + node._state);
                break;
        }
    }

    /// <summary>
    /// A waiting action will not run any more. A delegate already running is not interrupted; the
    /// queue just stops counting it as active.
    /// </summary>
    public void CancelAction(int actionId)
    {
        var node = FindNode(actionId);
        if (node != null)
        {
            SetActionState(node, EActionState.CANCELLED);
        }
    }

    public void CancelActions(object? groupId)
    {
        if (groupId == null || !_actionGroups.TryGetValue(groupId, out var ids))
        {
            return;
        }
        // Cancelling raises events, and a handler may add an action to this same group; looping
        // over the live list would then throw, hence the copy.
        foreach (int id in ids.ToArray())
        {
            CancelAction(id);
        }
    }

    public bool IsAllActionsEnded(object? groupId)
    {
        if (groupId == null)
        {
            return _pIsAllActionsEnded;
        }
        if (!_actionGroups.TryGetValue(groupId, out var ids))
        {
            return true;
        }
        // Ids stay in the group after their nodes are removed, so an id without a node counts as
        // ended.
        foreach (int id in ids)
        {
            var node = FindNode(id);
            if (node != null && !IsEnded(node._state))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Forgets every action at once; nothing is raised.</summary>
    public void Reset()
    {
        // Running asynchronous work is not stopped; its later OnActionComplete finds no node and
        // logs a warning. The remove policy and the event subscribers stay.
        _nodes = new List<Node?>();
        _actionGroups = new Dictionary<object, List<int>>();
        _nextNode = 0;
        _numActive = 0;
        _resetCount++;
    }

    private void DoNextAction()
    {
        var node = _nodes[_nextNode];
        // Moved on before the action runs, so an action that adds or takes others works on the
        // nodes after itself.
        _nextNode++;
        if (node == null)
        {
            Log.Error(_pLogTag + "Null node!");
            return;
        }
        switch (node._state)
        {
            case EActionState.WAITING:
                SetActionState(node, EActionState.ACTIVE);
                int resetCount = _resetCount;
                // A handler of the started event may have cancelled the action, which clears the
                // delegate; then nothing is run.
                node._action?.Invoke();
                // If the delegate called Reset, `_numActive` is already 0, and completing the
                // forgotten node would take it to -1.
                if (!node._isAsync && resetCount == _resetCount)
                {
                    SetActionState(node, EActionState.COMPLETE);
                }
                break;
            case EActionState.CANCELLED:
                break;
            default:
                Log.Error(_pLogTag + "Unexpected action state: " + node._state);
                break;
        }
    }

    private static bool IsEnded(EActionState state) => state is EActionState.COMPLETE or EActionState.CANCELLED;

    private void SetActionState(Node node, EActionState state)
    {
        if (node._state == state)
        {
            return;
        }
        // An action ends once: cancelling a completed one (or completing a cancelled one) changes nothing.
        if (IsEnded(node._state) && IsEnded(state))
        {
            return;
        }
        var previous = node._state;
        // State and count change before the events are raised, so handlers that query the queue
        // see the new values.
        node._state = state;
        if (previous == EActionState.ACTIVE)
        {
            _numActive--;
        }
        if (state == EActionState.ACTIVE)
        {
            _numActive++;
            _pOnActionStarted?.Invoke(node._actionId);
        }
        if (IsEnded(state))
        {
            EndAction(node);
        }
    }

    private void EndAction(Node node)
    {
        // Lets go of whatever the delegate captured, even if the node itself stays in the list.
        node._action = null;
        _pOnActionEnded?.Invoke(node._actionId);
        // Cancelled actions next in line will never run: count them as taken, so cancelling the last waiting
        // action still ends the queue.
        while (_nextNode < _nodes.Count && _nodes[_nextNode] is { _state: EActionState.CANCELLED })
        {
            _nextNode++;
        }
        if (_pIsAllActionsEnded)
        {
            _pOnAllActionsEnded?.Invoke();
            if (_removePolicy == EActionRemovePolicy.ON_ALL_ENDED)
            {
                Reset();
            }
        }
        if (_removePolicy == EActionRemovePolicy.ON_ONE_ENDED)
        {
            int index = _nodes.IndexOf(node);
            if (index >= 0)
            {
                _nodes.RemoveAt(index);
                // Removing a taken node shifts the rest down, so the border follows: with
                // `_nextNode` at 3, removing index 1 makes it 2, still the same waiting node. A
                // node cancelled further back needs no shift.
                if (index < _nextNode)
                {
                    _nextNode--;
                }
            }
        }
    }

    private Node? FindNode(int actionId)
    {
        foreach (var node in _nodes)
        {
            if (node != null && node._actionId == actionId)
            {
                return node;
            }
        }
        return null;
    }
}
