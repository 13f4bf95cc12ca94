using Platform;

namespace Zephan.Tests.Framework;

/// <summary>A start-up job that works for a set number of updates (0: done as it starts) and records its steps; it
/// can be made to throw as it starts or at every update, as a job does whose service failed to set up.</summary>
public class ScriptedJob : InitialisationObject
{
    public static readonly List<string> s_steps = new();

    public int _updatesToFinish;
    public bool _refuseStart;
    public bool _throwOnStart;
    public bool _throwOnUpdate;

    [NonSerialized]
    private int _updates;

    protected override void startInitialising()
    {
        if (_refuseStart)
        {
            return;
        }
        s_steps.Add("start " + Name);
        if (_throwOnStart)
        {
            throw new NullReferenceException("no save data");
        }
        _currentState = InitialisationState.INITIALISING;
        if (_updatesToFinish == 0)
        {
            Finish();
        }
    }

    private void Finish()
    {
        _currentState = InitialisationState.FINISHED;
        s_steps.Add("finish " + Name);
    }

    protected override InitialisationState updateInitialisation()
    {
        if (_throwOnUpdate)
        {
            s_steps.Add("update " + Name);
            throw new InvalidOperationException("broken");
        }
        if (_currentState == InitialisationState.INITIALISING && ++_updates >= _updatesToFinish)
        {
            Finish();
        }
        return _currentState;
    }
}

/// <summary>A service that takes part in start-up through a proxy and needs a set number of updates.</summary>
public class ProxiedService : Component, InitialisationProxy.ITarget
{
    public int _updatesToFinish;
    public bool _throwOnStart;

    [NonSerialized]
    public int _startCalls;

    [NonSerialized]
    private int _updates;

    public InitialisationState _pInitialisationState { get; set; } = InitialisationState.INITIALISING;

    public void OnStartInitialising()
    {
        _startCalls++;
        if (_throwOnStart)
        {
            throw new IOException("store unreadable");
        }
        _pInitialisationState = _updatesToFinish == 0 ? InitialisationState.FINISHED : InitialisationState.INITIALISING;
    }

    public InitialisationState OnUpdateInitialising()
    {
        if (_pInitialisationState == InitialisationState.INITIALISING && ++_updates >= _updatesToFinish)
        {
            _pInitialisationState = InitialisationState.FINISHED;
        }
        return _pInitialisationState;
    }
}
