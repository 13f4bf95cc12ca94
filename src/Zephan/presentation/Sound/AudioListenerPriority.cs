/*
 * Picks one AudioListener out of several by priority. Awake puts the component into the static
 * list, and enabling or disabling a component runs Refresh, which finds the winner and then
 * rewrites the Enabled flag of the listeners. With no eligible candidate the winner is null and
 * every live listener in the list goes off.
 */
using Platform;

/// <summary>Keeps exactly one of several audio listeners enabled: the first registered of those with the highest
/// priority whose component is enabled and whose object is active.</summary>
public class AudioListenerPriority : Component
{
    public const string LOG_TAG = "[AudioListenerPriority] ";

    private static readonly List<AudioListenerPriority> _instances = new();
    /// <summary>
    /// Above zero while Refresh is writing; a Refresh started from within that write returns at
    /// once.
    /// </summary>
    private static int _noRefreshCounter = 0;

    [SerializeField] private int _priority = 0;

    private AudioListener? _listener;

    static AudioListenerPriority()
    {
        Engine.Resetting += () =>
        {
            _instances.Clear();
            _noRefreshCounter = 0;
        };
    }

    public int _pPriority => _priority;

    public AudioListener? _pListener => _listener;

    protected override void Awake()
    {
        _listener = GetComponent<AudioListener>();
        if (_listener == null)
        {
            Log.Error("There is no AudioListener attached to this object", this);
            Destroy(this);
            return;
        }
        if (!_instances.Contains(this))
        {
            _instances.Add(this);
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    protected override void OnDestroy()
    {
        _instances.Remove(this);
    }

    private static void Refresh()
    {
        if (_noRefreshCounter > 0)
        {
            return;
        }
        AudioListenerPriority? winner = null;
        foreach (var candidate in _instances)
        {
            // The strict comparison keeps the earlier entry on a tie: with priorities 0, 5, 5 in
            // list order, the second wins.
            if (candidate && candidate.Enabled && candidate.SceneObject.ActiveInHierarchy &&
                (winner == null || candidate._priority > winner._priority))
            {
                winner = candidate;
            }
        }
        _noRefreshCounter++;
        try
        {
            foreach (var member in _instances)
            {
                if (!member || member._listener == null)
                {
                    continue;
                }
                member._listener.Enabled = member == winner;
            }
        }
        finally
        {
            // Runs even if a write throws; otherwise the counter would stay up and block later
            // refreshes.
            _noRefreshCounter--;
        }
    }
}
