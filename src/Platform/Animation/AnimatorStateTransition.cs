namespace Platform;

/// <summary>A move from one state (or from any state) to another when every condition holds and, with
/// <see cref="HasExitTime"/>, once the source state's normalised time reaches <see cref="ExitTime"/> (below 1: in
/// each loop; from 1 on: any time after it). The move blends over <see cref="Duration"/> seconds. The triggers
/// among the conditions are used up when the transition is taken.</summary>
public sealed class AnimatorStateTransition
{
    /// <summary>The source name that stands for every state of the layer.</summary>
    public const string ANY_STATE = "Any State";

    [SerializeField] internal string _from = ANY_STATE;
    [SerializeField] internal string _to = string.Empty;
    [SerializeField] internal List<AnimatorCondition> _conditions = new();
    [SerializeField] internal bool _hasExitTime;
    [SerializeField] internal float _exitTime = 1f;
    [SerializeField] internal float _duration;
    [SerializeField] internal bool _canTransitionToSelf;

    internal int _fromIndex = -1;
    internal int _toIndex = -1;
    internal bool _valid;

    public string From { get => _from; set => _from = value ?? string.Empty; }

    public string To { get => _to; set => _to = value ?? string.Empty; }

    public bool IsFromAnyState => _from == ANY_STATE;

    public List<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get => _hasExitTime; set => _hasExitTime = value; }

    public float ExitTime { get => _exitTime; set => _exitTime = value; }

    /// <summary>Blend time in seconds (0: at once).</summary>
    public float Duration { get => _duration; set => _duration = value; }

    /// <summary>For any-state transitions: may it restart the state it leads to while that state plays.</summary>
    public bool CanTransitionToSelf { get => _canTransitionToSelf; set => _canTransitionToSelf = value; }

    public AnimatorStateTransition AddCondition(EAnimatorConditionMode mode, float threshold, string parameter)
    {
        _conditions.Add(new AnimatorCondition { Mode = mode, Threshold = threshold, Parameter = parameter });
        return this;
    }

    public override string ToString() => _from + " -> " + _to;
}
