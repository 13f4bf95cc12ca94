using Platform;

/// <summary>The single start-up coordinator: queues every start-up job with its job manager, pumps it once per
/// frame and raises <see cref="_pOnFinished"/> whenever no unfinished job is left.</summary>
public class InitialisationFacade : TolvarMonoSingleton<InitialisationFacade>, JobManager.IOwner
{
    /// <summary>Switches the coordinator's information messages (a debugging switch, off in play).</summary>
    public static bool DO_DEBUG = false;

    [SerializeField]
    private bool _orderByNumberPrefix = false;

    private float _queueStartTime;
    private JobManager? _jobManager;
    private List<InitialisationObject>? _objects;
    private Action? _onFinished;

    /// <summary>One-shot: each callback subscribed when all jobs finish is called once and removed.</summary>
    public event Action _pOnFinished
    {
        add => _onFinished += value;
        remove => _onFinished -= value;
    }

    public bool _pHasFinished => _jobManager == null || _jobManager._pHasAllJobsFinished;

    string JobManager.IOwner._pName => "InitialisationFacade";

    // Real time is above 0 from process start, so the start hook having run is the same as a start time above 0.
    bool JobManager.IOwner._pCanStartJobs => _queueStartTime > 0;

    public static void Log(string message, EngineObject? o = null)
    {
        if (DO_DEBUG)
        {
            Platform.Log.Info(message, o);
        }
    }

    protected override void OnInitialise()
    {
        base.OnInitialise();
        _jobManager = new JobManager(this);
        _jobManager._pOnJobStarting += job => Log("Starting job '" + job._pName + "'");
        _jobManager._pOnJobStarted += job => Log("Job '" + job._pName + "' started");
        _jobManager._pOnJobFinished += job => Log("Job '" + job._pName + "' finished");
        _jobManager._pOnAllJobsFinished += OnAllJobsFinished;
        _objects = new List<InitialisationObject>();
    }

    public void addToQueue(InitialisationObject? obj)
    {
        if (obj == null)
        {
            return;
        }
        if (_objects != null && !_objects.Contains(obj))
        {
            _objects.Add(obj);
            if (_orderByNumberPrefix)
            {
                OrderByNumberPrefix();
            }
        }
        if (_jobManager == null)
        {
            return;
        }
        Log("Added new init job [" + obj.Name + "]");
        _jobManager.RegisterJob(obj, false);
        foreach (var dep in obj._initDepends)
        {
            if (dep != null)
            {
                _jobManager.AddDependency(obj, dep);
            }
        }
        _jobManager.EnableJob(obj);
    }

    public void removeFromQueue(InitialisationObject? obj)
    {
        if (obj == null)
        {
            return;
        }
        _jobManager?.UnregisterJob(obj);
        _objects?.RemoveAll(o => ReferenceEquals(o, obj));
    }

    protected override void Start()
    {
        _queueStartTime = Time.RealtimeSinceStartup;
        Log("Checking for un-assigned children.");
        foreach (var child in Transform.Children.ToArray())
        {
            var job = child.SceneObject.GetComponent<InitialisationObject>();
            if (job != null)
            {
                addToQueue(job);
            }
        }
    }

    protected override void Update()
    {
        _jobManager?.Update();
    }

    private void OnAllJobsFinished()
    {
        Log("All jobs finished. Time taken: [" + (Time.RealtimeSinceStartup - _queueStartTime) + "] secs.");
        var handlers = _onFinished;
        _onFinished = null;
        handlers?.Invoke();
    }

    /// <summary>Sorts the queue by the numbers at the start of object names and makes each numbered object wait for
    /// the one before it. Ties keep queue order (a stable sort), and a dependency that would close a cycle is never
    /// added, so start-up cannot hang on two names that compare equal.</summary>
    private void OrderByNumberPrefix()
    {
        var objects = _objects!;
        var sorted = objects.OrderBy(o => o, Comparer<InitialisationObject>.Create(CompareByNumberPrefix)).ToList();
        objects.Clear();
        objects.AddRange(sorted);
        bool seenNumbered = false;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!seenNumbered)
            {
                seenNumbered = IsNumbered(obj.Name);
                continue;
            }
            var predecessor = objects[i - 1];
            if (!obj._initDepends.Contains(predecessor) && !DependsOn(predecessor, obj))
            {
                obj._initDepends.Add(predecessor);
            }
        }
    }

    /// <summary>Whether <paramref name="job"/> waits, directly or through others, for <paramref name="target"/>.</summary>
    private static bool DependsOn(InitialisationObject job, InitialisationObject target)
    {
        var seen = new HashSet<InitialisationObject>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<InitialisationObject>();
        stack.Push(job);
        while (stack.Count > 0)
        {
            var current = stack.Pop();
            if (ReferenceEquals(current, target))
            {
                return true;
            }
            if (!seen.Add(current))
            {
                continue;
            }
            foreach (var dep in current._initDepends)
            {
                if (dep != null)
                {
                    stack.Push(dep);
                }
            }
        }
        return false;
    }

    private static int CompareByNumberPrefix(InitialisationObject a, InitialisationObject b) => CompareNames(a.Name, b.Name);

    private static bool IsNumbered(string name) => name.Length > 0 && char.IsAsciiDigit(name[0]);

    /// <summary>Unnumbered names first (equal among themselves); numbered names by their dotted numbers.</summary>
    internal static int CompareNames(string a, string b)
    {
        bool aNumbered = IsNumbered(a);
        bool bNumbered = IsNumbered(b);
        if (!aNumbered || !bNumbered)
        {
            return aNumbered == bNumbered ? 0 : (aNumbered ? 1 : -1);
        }
        var aNumbers = ReadNumbers(a);
        var bNumbers = ReadNumbers(b);
        int n = Math.Max(aNumbers.Count, bNumbers.Count);
        for (int i = 0; i < n; i++)
        {
            string x = i < aNumbers.Count ? aNumbers[i] : string.Empty;
            string y = i < bNumbers.Count ? bNumbers[i] : string.Empty;
            int c = CompareDigits(x, y);
            if (c != 0)
            {
                return c;
            }
        }
        return 0;
    }

    /// <summary>The dotted numbers at the start of a name, each as digits without leading zeros ("" is 0), so any
    /// length of digits compares by value.</summary>
    private static List<string> ReadNumbers(string name)
    {
        var numbers = new List<string>();
        int i = 0;
        while (true)
        {
            int start = i;
            while (i < name.Length && char.IsAsciiDigit(name[i]))
            {
                i++;
            }
            numbers.Add(name[start..i].TrimStart('0'));
            if (i < name.Length && name[i] == '.')
            {
                i++;
                continue;
            }
            return numbers;
        }
    }

    private static int CompareDigits(string x, string y)
    {
        if (x.Length != y.Length)
        {
            return x.Length.CompareTo(y.Length);
        }
        return string.CompareOrdinal(x, y);
    }
}
