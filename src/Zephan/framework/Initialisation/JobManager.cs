using Platform;

/// <summary>Runs jobs in dependency order: once per pass it starts every enabled job whose dependencies have all
/// finished and polls the running ones until they report that they are finished. A job that throws is logged once
/// and counted as finished, so one broken job never stops the rest of start-up nor fails every pass.</summary>
public class JobManager
{
    public enum EJobState
    {
        NULL = 0,
        WAITING_TO_START = 1,
        RUNNING = 2,
        WAITING_TO_FINISH = 3,
        FINISHED = 4,
    }

    public interface IJob
    {
        string _pName { get; }

        /// <summary>True once the job has started; a job that answers false is asked again next pass.</summary>
        bool Start();

        void Update();

        bool _pIsFinished { get; }
    }

    public interface IOwner
    {
        string _pName { get; }

        bool _pCanStartJobs { get; }
    }

    public class JobData
    {
        public EJobState _state = EJobState.NULL;
        public readonly List<JobData> _dependencies = new();

        public bool _pHasUnfinishedDependencies
        {
            get
            {
                foreach (var dep in _dependencies)
                {
                    if (dep._state != EJobState.FINISHED)
                    {
                        return true;
                    }
                }
                return false;
            }
        }
    }

    private const string LOG_TAG = "[JobManager] ";

    private readonly IOwner? _owner;
    private readonly List<IJob> _jobs = new();
    private readonly Dictionary<IJob, JobData> _jobDataDict = new(ReferenceEqualityComparer.Instance);
    private Action<IJob>? _onJobStarting;
    private Action<IJob>? _onJobStarted;
    private Action<IJob>? _onJobFinished;
    private Action? _onAllJobsFinished;
    private int _numUnfinishedJobs;

    public JobManager(IOwner? owner)
    {
        _owner = owner;
    }

    public event Action<IJob> _pOnJobStarting
    {
        add => _onJobStarting += value;
        remove => _onJobStarting -= value;
    }

    public event Action<IJob> _pOnJobStarted
    {
        add => _onJobStarted += value;
        remove => _onJobStarted -= value;
    }

    public event Action<IJob> _pOnJobFinished
    {
        add => _onJobFinished += value;
        remove => _onJobFinished -= value;
    }

    public event Action _pOnAllJobsFinished
    {
        add => _onAllJobsFinished += value;
        remove => _onAllJobsFinished -= value;
    }

    public string _pOwnerName => _owner != null ? _owner._pName : "[no owner]";

    public string _pLogTag => "[JobManager:" + _pOwnerName + "] ";

    public bool _pHasAllJobsFinished => _numUnfinishedJobs == 0;

    public void RegisterJob(IJob? job, bool enable)
    {
        if (job == null)
        {
            return;
        }
        if (!_jobDataDict.ContainsKey(job))
        {
            _jobs.Add(job);
            _jobDataDict.Add(job, new JobData());
        }
        if (enable)
        {
            EnableJob(job);
        }
    }

    public void EnableJob(IJob? job)
    {
        if (job != null && _jobDataDict.TryGetValue(job, out var data) && data._state == EJobState.NULL)
        {
            data._state = EJobState.WAITING_TO_START;
            _numUnfinishedJobs++;
        }
    }

    public void UnregisterJob(IJob? job)
    {
        if (job == null || !_jobDataDict.TryGetValue(job, out var data))
        {
            return;
        }
        foreach (var other in _jobDataDict.Values)
        {
            other._dependencies.Remove(data);
        }
        _jobs.Remove(job);
        _jobDataDict.Remove(job);
    }

    public void AddDependency(IJob? job, IJob? dep)
    {
        if (job == null || dep == null || !_jobDataDict.TryGetValue(job, out var data))
        {
            return;
        }
        RegisterJob(dep, false);
        var depData = _jobDataDict[dep];
        if (!data._dependencies.Contains(depData))
        {
            data._dependencies.Add(depData);
        }
    }

    public void RemoveDependency(IJob? job, IJob? dep)
    {
        if (job == null || dep == null || !_jobDataDict.TryGetValue(job, out var data) || !_jobDataDict.TryGetValue(dep, out var depData))
        {
            return;
        }
        data._dependencies.Remove(depData);
    }

    /// <summary>One pass of the pump, over the jobs in registration order.</summary>
    public void Update()
    {
        int countBefore = _numUnfinishedJobs;
        int count = 0;
        // The length is read anew each step: a job registered during the pass is visited in it.
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (!_jobDataDict.TryGetValue(job, out var data) || data._state == EJobState.FINISHED)
            {
                continue;
            }
            UpdateJob(job, data);
            if (data._state != EJobState.FINISHED)
            {
                count++;
            }
        }
        _numUnfinishedJobs = count;
        if (countBefore != 0 && count == 0)
        {
            _onAllJobsFinished?.Invoke();
        }
    }

    private void UpdateJob(IJob job, JobData data)
    {
        try
        {
            StepJob(job, data);
        }
        catch (Exception e)
        {
            GiveUp(job, data, e);
        }
    }

    /// <summary>The failed job is done with: its dependents start without it, and it is never called again.</summary>
    private void GiveUp(IJob job, JobData data, Exception e)
    {
        string name;
        try
        {
            name = job._pName;
        }
        catch (Exception)
        {
            name = job.GetType().Name;
        }
        data._state = EJobState.FINISHED;
        Log.Error(_pLogTag + "Update: Job '" + name + "' failed and is taken as finished: " + e.GetType().Name + ": " + e.Message);
        try
        {
            _onJobFinished?.Invoke(job);
        }
        catch (Exception listenerFailure)
        {
            // Logged, not thrown: the failed job must not fail the pass as well.
            Log.Error(_pLogTag + "Update: a listener of the job's end failed for '" + name + "': " + listenerFailure);
        }
    }

    private void StepJob(IJob job, JobData data)
    {
        bool canStart = _owner == null || _owner._pCanStartJobs;
        if (canStart && data._state == EJobState.WAITING_TO_START && !data._pHasUnfinishedDependencies)
        {
            _onJobStarting?.Invoke(job);
            if (job.Start())
            {
                data._state = EJobState.RUNNING;
                _onJobStarted?.Invoke(job);
            }
        }
        if (data._state == EJobState.RUNNING)
        {
            job.Update();
            if (!job._pIsFinished)
            {
                return;
            }
        }
        else if (data._state != EJobState.WAITING_TO_FINISH)
        {
            return;
        }
        if (!data._pHasUnfinishedDependencies)
        {
            data._state = EJobState.FINISHED;
            _onJobFinished?.Invoke(job);
        }
        else
        {
            data._state = EJobState.WAITING_TO_FINISH;
        }
    }

    /// <summary>The manager's record of a job, or null when it is not registered.</summary>
    internal JobData? GetJobData(IJob job) => _jobDataDict.TryGetValue(job, out var data) ? data : null;
}
