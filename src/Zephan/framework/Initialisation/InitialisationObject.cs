using Platform;

/// <summary>Base component of a start-up job: it queues itself with the start-up coordinator when created and is
/// started once every job in <see cref="_initDepends"/> has finished.</summary>
public class InitialisationObject : Component, JobManager.IJob
{
    public List<InitialisationObject?> _initDepends = new();

    [NonSerialized]
    protected InitialisationState _currentState = InitialisationState.WAITING_TO_START;

    public InitialisationState _pInitialisationState => _currentState;

    string JobManager.IJob._pName => Name;

    bool JobManager.IJob.Start()
    {
        startInitialising();
        return _currentState != InitialisationState.WAITING_TO_START;
    }

    void JobManager.IJob.Update()
    {
        _currentState = updateInitialisation();
    }

    bool JobManager.IJob._pIsFinished => _currentState == InitialisationState.FINISHED;

    protected override void Awake()
    {
        var facade = InitialisationFacade._pInstance;
        if (facade != null)
        {
            facade.addToQueue(this);
        }
        _currentState = InitialisationState.WAITING_TO_START;
    }

    protected override void OnDestroy()
    {
        _currentState = InitialisationState.FINISHED;
        // Never create a coordinator for a job that is going away.
        if (InitialisationFacade._pExists)
        {
            var facade = InitialisationFacade._pInstance;
            if (facade != null)
            {
                facade.removeFromQueue(this);
            }
        }
    }

    /// <summary>Sets <see cref="_currentState"/> to INITIALISING (or FINISHED when done at once).</summary>
    protected virtual void startInitialising()
    {
    }

    /// <summary>Called every frame while running; answers the state.</summary>
    protected virtual InitialisationState updateInitialisation() => _currentState;

    /// <summary>Counts only if this object is queued after the call: the coordinator reads the list while queueing.</summary>
    public void AddInitialisationDependency(InitialisationObject newDep)
    {
        if (_currentState == InitialisationState.FINISHED)
        {
            Log.Warning("[InitialisationObject] Adding dependency: New dependency will have no effect because initialisaion has already finished");
        }
        if (!_initDepends.Contains(newDep))
        {
            _initDepends.Add(newDep);
        }
    }
}
