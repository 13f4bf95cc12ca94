/*
 * Forwards the start-up calls of InitialisationObject to a target component that implements
 * ITarget. The job manager's pass reaches the base class's IJob methods, which call the overrides
 * here, and these call the target. Awake resolves the target before it queues the proxy. State is
 * held twice, in the target's property and in _currentState, and the job manager sees only the
 * latter.
 */
using Platform;

/// <summary>Makes any component a start-up job: the target does the work, the proxy takes its place in the queue.</summary>
public class InitialisationProxy : InitialisationObject
{
    public interface ITarget
    {
        InitialisationState _pInitialisationState { get; set; }

        /// <summary>
        /// Must move _pInitialisationState off WAITING_TO_START; otherwise the job counts as not
        /// started and this is called again next pass.
        /// </summary>
        void OnStartInitialising();

        /// <summary>
        /// The answer alone decides when the job ends. It is first asked in the same pass as a
        /// successful start, so a target that is done at once must answer FINISHED here too.
        /// </summary>
        InitialisationState OnUpdateInitialising();
    }

    private const string LOG_TAG = "[InitialisationProxy] ";

    [SerializeField]
    private Component? _targetScript = null;

    [NonSerialized]
    private ITarget? _target;

    /// <summary>True when a proxy on the same object drives <paramref name="script"/>.</summary>
    public static bool IsProxied(Component? script)
    {
        if (script == null)
        {
            return false;
        }
        foreach (var proxy in script.GetComponents<InitialisationProxy>())
        {
            if (ReferenceEquals(proxy._targetScript, script))
            {
                return true;
            }
        }
        return false;
    }

    protected override void Awake()
    {
        if (_targetScript != null)
        {
            _target = _targetScript as ITarget;
            if (_target == null)
            {
                Log.Error(LOG_TAG + "Target script '" + _targetScript + "' does not implement ITarget interface", this);
                // Leaving before base.Awake keeps the proxy out of the queue.
                return;
            }
            _target._pInitialisationState = InitialisationState.WAITING_TO_START;
        }
        else if (_target != null)
        {
            _target._pInitialisationState = InitialisationState.WAITING_TO_START;
        }
        base.Awake();
    }

    protected override void startInitialising()
    {
        if (_target != null)
        {
            _target.OnStartInitialising();
            _currentState = _target._pInitialisationState;
        }
    }

    protected override InitialisationState updateInitialisation()
    {
        if (_target != null)
        {
            _currentState = _target.OnUpdateInitialising();
        }
        return _currentState;
    }

    protected override void OnDestroy()
    {
        if (_target != null)
        {
            // The target is marked as well, because base.OnDestroy sets only the proxy's own
            // state.
            _target._pInitialisationState = InitialisationState.FINISHED;
        }
        base.OnDestroy();
    }
}
