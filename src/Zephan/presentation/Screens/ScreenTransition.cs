/*
 * ScreenFlow starts a change with Init, and BeginStage and EndStage then pass control to each
 * other until the second stage ends and the completion runs. Callbacks carry the id of the change
 * they belong to, and Reset and Cancel raise the id to cut them off. Stages can finish inside the
 * call that starts them, so state is set before screens are called and cleared before the
 * completion is invoked.
 */
using TolvarEngine;
using Platform;

/// <summary>Carries out one change of screen in two stages: OUT_IN exits first, IN_OUT shows first. The first
/// stage waits for soft completion (blocking tweens), the second for hard completion. Layers both screens list
/// stay shown. Each change has its own id: a stage end from an abandoned change is ignored.</summary>
public class ScreenTransition
{
    public enum EOrder
    {
        NULL = 0,
        OUT_IN = 1,
        IN_OUT = 2,
    }

    public enum EStage
    {
        NULL = 0,
        OUT = 1,
        IN = 2,
    }

    private readonly ScreenFlow? _ownerFlow;
    /// <summary>
    /// The flow of the running change, handed to each screen that is shown; _ownerFlow is the
    /// fallback when the outgoing screen has none.
    /// </summary>
    private ScreenFlow? _screenFlow;
    private ScreenBase? _screenOut;
    private ScreenBase? _screenIn;
    private EOrder _order;
    private readonly List<ScreenBase> _keepLayers = new();
    private Action? _onComplete;
    private EStage _currStage;
    /// <summary>
    /// The counter of the running stage. BlockSecondStage and UnblockSecondStage add and end jobs
    /// on it to hold back the second stage.
    /// </summary>
    private JobCounter? _currJobs;
    private int _changeId;

    public ScreenTransition(ScreenFlow? ownerFlow = null)
    {
        _ownerFlow = ownerFlow;
    }

    public EOrder _pOrder => _order;

    public EStage _pCurrentStage => _currStage;

    public ScreenBase? _pScreenOut => _screenOut;

    public ScreenBase? _pScreenIn => _screenIn;

    public IReadOnlyList<ScreenBase> _pKeepLayers => _keepLayers;

    public EStage _pFirstStage => _order switch
    {
        EOrder.OUT_IN => EStage.OUT,
        EOrder.IN_OUT => EStage.IN,
        _ => EStage.NULL,
    };

    public EStage _pSecondStage => _order switch
    {
        EOrder.OUT_IN => EStage.IN,
        EOrder.IN_OUT => EStage.OUT,
        _ => EStage.NULL,
    };

    /// <summary>
    /// Also true after Reset, when both sides are NULL, which is why the block methods check
    /// _currJobs as well.
    /// </summary>
    public bool _pIsInFirstStage => _currStage == _pFirstStage;

    public bool _pIsInSecondStage => _currStage == _pSecondStage;

    public ScreenBase? _pCurrentScreen => _order switch
    {
        EOrder.OUT_IN => _currStage == EStage.OUT ? _screenOut : _currStage == EStage.IN ? _screenIn : null,
        EOrder.IN_OUT => _screenIn,
        _ => null,
    };

    /// <summary>
    /// Abandons a running change without calling its completion or touching its screens.
    /// </summary>
    public void Reset()
    {
        _screenFlow = null;
        _screenOut = null;
        _screenIn = null;
        _order = EOrder.NULL;
        _keepLayers.Clear();
        _onComplete = null;
        _currStage = EStage.NULL;
        _currJobs = null;
        _changeId++;
    }

    /// <summary>
    /// On a null outgoing screen or a NULL order the transition stays idle and onComplete is not
    /// called.
    /// </summary>
    public void Init(ScreenBase? screenOut, ScreenBase? screenIn, EOrder order, Action? onComplete)
    {
        Reset();
        if (screenOut == null)
        {
            Log.Error("[ScreenTransition] Init: Null screenOut");
            return;
        }
        if (order == EOrder.NULL)
        {
            Log.Error("[ScreenTransition] Init: Unexpected order: " + order);
            return;
        }
        _screenOut = screenOut;
        _screenIn = screenIn;
        _order = order;
        // An outgoing screen that lost its flow still hands the change to the flow that owns this transition.
        _screenFlow = screenOut._pScreenFlow ?? _ownerFlow;
        // Needs both screens set, and has to precede BeginStage, whose layer walk skips the kept
        // layers.
        FindKeepLayers();
        _onComplete = onComplete;
        BeginStage(order == EOrder.IN_OUT ? EStage.IN : EStage.OUT);
    }

    public void Init(ScreenFlow? screenFlow, ScreenBase? screenIn, Action? onComplete)
    {
        Reset();
        _screenFlow = screenFlow;
        _screenIn = screenIn;
        // With OUT_IN the IN stage counts as the second, so the change waits for hard completion
        // and ends there, with no exit stage to follow.
        _order = EOrder.OUT_IN;
        _onComplete = onComplete;
        BeginStage(EStage.IN);
    }

    public void Modify(ScreenBase? screenIn, Action? onComplete)
    {
        if (_currStage != EStage.OUT)
        {
            Log.Error("[ScreenTransition] Can only modify transition in OUT stage!");
            return;
        }
        ReplaceIncoming(screenIn);
        _onComplete = onComplete;
    }

    /// <summary>
    /// Swaps the incoming screen but leaves the completion of the running change in place.
    /// </summary>
    public void Modify(ScreenBase? screenIn)
    {
        if (_currStage != EStage.OUT)
        {
            Log.Error("[ScreenTransition] Can only modify transition in OUT stage!");
            return;
        }
        ReplaceIncoming(screenIn);
    }

    public void Modify(Action? onComplete) => _onComplete = onComplete;

    /// <summary>
    /// Stops the incoming layers but does not hide the outgoing screen or the kept layers;
    /// ScreenFlow.Change exits those the next screen does not use.
    /// </summary>
    public void Cancel()
    {
        if (_currStage != EStage.IN)
        {
            Log.Error("[ScreenTransition] Can only cancel transition in IN stage!");
            return;
        }
        // Collected first and cancelled afterwards, so that cancelling cannot disturb the walk
        // over the layers.
        var screens = new List<ScreenBase>();
        if (_screenIn != null)
        {
            _screenIn.ForEachLayer(true, screens.Add, IsNotKept);
        }
        foreach (var s in screens)
        {
            s.CancelShowScreen();
        }
        _onComplete = null;
        _currStage = EStage.NULL;
        _currJobs = null;
        _changeId++;
    }

    /// <summary>
    /// Holds the change in its first stage until a matching UnblockSecondStage; several blocks add
    /// up, and each needs its own release.
    /// </summary>
    public void BlockSecondStage()
    {
        if (!_pIsInFirstStage)
        {
            Log.Error("[ScreenTransition] BlockSecondStage: Unexpected stage: " + _currStage);
            return;
        }
        if (_currJobs == null)
        {
            Log.Error("[ScreenTransition] BlockSecondStage: Unexpected call");
            return;
        }
        _currJobs.BeginJob();
    }

    public void UnblockSecondStage()
    {
        if (!_pIsInFirstStage)
        {
            Log.Error("[ScreenTransition] UnblockSecondStage: Unexpected stage: " + _currStage);
            return;
        }
        if (_currJobs == null)
        {
            Log.Error("[ScreenTransition] UnblockSecondStage: Unexpected call");
            return;
        }
        // Ending the last job can start the second stage within this very call.
        _currJobs.EndJob();
    }

    private bool IsNotKept(ScreenBase s) => !_keepLayers.Contains(s);

    /// <summary>
    /// With outgoing layers Back and Hud and incoming layers Hud and Menu, Hud alone is kept:
    /// neither stage touches it. Without a screen on both sides nothing is kept.
    /// </summary>
    private void FindKeepLayers()
    {
        _keepLayers.Clear();
        if (_screenIn == null || _screenOut == null)
        {
            return;
        }
        var outLayers = _screenOut._pLayers;
        var inLayers = _screenIn._pLayers;
        foreach (var layer in outLayers)
        {
            if (layer != null && inLayers.Contains(layer) && !_keepLayers.Contains(layer))
            {
                _keepLayers.Add(layer);
            }
        }
    }

    private void ReplaceIncoming(ScreenBase? screenIn)
    {
        // Copied because FindKeepLayers empties the list. A layer that was spared the exit for the
        // old target must leave now if the new one does not list it.
        var oldKeep = new List<ScreenBase>(_keepLayers);
        _screenIn = screenIn;
        FindKeepLayers();
        foreach (var layer in oldKeep)
        {
            if (layer != null && !_keepLayers.Contains(layer))
            {
                layer.ExitScreen(true, false, null);
            }
        }
    }

    private void BeginStage(EStage stage)
    {
        _currStage = stage;
        int id = _changeId;
        var screen = stage == EStage.OUT ? _screenOut : _screenIn;
        // A change to no screen passes through its IN stage this way and still reaches its
        // completion.
        if (screen == null)
        {
            EndStage(id);
            return;
        }
        var flow = _screenFlow;
        bool isOut = stage == EStage.OUT;
        if (stage == _pFirstStage)
        {
            var jobs = new JobCounter(() => EndStage(id));
            // Stored before the layers are walked, so that a screen can call BlockSecondStage from
            // within its own exit or show.
            _currJobs = jobs;
            // This job covers the walk itself: without it, a layer that blocks and unblocks at
            // once could end the stage before the remaining layers have started.
            jobs.BeginJob();
            screen.ForEachLayer(true, s =>
            {
                if (isOut)
                {
                    s.ExitScreen(true, false, null);
                }
                else
                {
                    s.ShowScreen(flow, true, null);
                }
            }, IsNotKept);
            jobs.EndJob();
        }
        else
        {
            // Here each layer reports through done, so the stage ends when the last one has fully
            // finished.
            var counter = screen.ForEachLayerAsync(true, (s, done) =>
            {
                if (isOut)
                {
                    s.ExitScreen(true, false, done);
                }
                else
                {
                    s.ShowScreen(flow, true, done);
                }
            }, () => EndStage(id), IsNotKept);
            // A completion callback may already have started another change: keep that change's counter.
            if (id == _changeId && _currStage == stage)
            {
                _currJobs = counter;
            }
        }
    }

    private void EndStage(int id)
    {
        // A late callback of change 7 is dropped once change 8 has begun, and so is a second end
        // of the same stage.
        if (id != _changeId || _currStage == EStage.NULL)
        {
            return;
        }
        var ended = _currStage;
        _currStage = EStage.NULL;
        _currJobs = null;
        if (ended == _pFirstStage)
        {
            BeginStage(_pSecondStage);
            return;
        }
        var onComplete = _onComplete;
        // Cleared before the call, because the callback may start a new change whose own
        // completion would otherwise be erased.
        _onComplete = null;
        onComplete?.Invoke();
    }
}
