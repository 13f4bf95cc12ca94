namespace Platform;

/// <summary>One state machine of a controller: its states, its default state (the first when unnamed) and its
/// transitions, tried in list order each update.</summary>
public sealed class AnimatorControllerLayer
{
    [SerializeField] internal string _name = "Base Layer";
    [SerializeField] internal string _defaultState = string.Empty;
    [SerializeField] internal List<AnimatorState> _states = new();
    [SerializeField] internal List<AnimatorStateTransition> _transitions = new();

    internal int _defaultIndex = -1;
    internal bool _usesMotions;
    /// <summary>Per state: indices into _transitions of its own transitions; any-state ones in _anyTransitions.</summary>
    internal int[][] _stateTransitions = Array.Empty<int[]>();
    internal int[] _anyTransitions = Array.Empty<int>();
    internal readonly Dictionary<int, int> _stateByHash = new();

    public string Name { get => _name; set => _name = value ?? string.Empty; }

    public string DefaultState { get => _defaultState; set => _defaultState = value ?? string.Empty; }

    public List<AnimatorState> States => _states;

    public List<AnimatorStateTransition> Transitions => _transitions;

    public AnimatorState AddState(string name, string motion = "", float length = 0f, bool loop = true)
    {
        var s = new AnimatorState { Name = name, Motion = motion, Length = length, Loop = loop };
        _states.Add(s);
        return s;
    }

    public AnimatorStateTransition AddTransition(string from, string to, float duration = 0f)
    {
        var t = new AnimatorStateTransition { From = from, To = to, Duration = duration };
        _transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddAnyStateTransition(string to, float duration = 0f) =>
        AddTransition(AnimatorStateTransition.ANY_STATE, to, duration);

    /// <summary>The index of a state by name or name hash, -1 when absent.</summary>
    public int FindState(int nameHash) => _stateByHash.TryGetValue(nameHash, out int i) ? i : -1;
}
