namespace Platform;

/// <summary>One test of a transition on a parameter; all conditions of a transition must hold.</summary>
public sealed class AnimatorCondition
{
    [SerializeField] internal string _parameter = string.Empty;
    [SerializeField] internal EAnimatorConditionMode _mode = EAnimatorConditionMode.If;
    [SerializeField] internal float _threshold;

    /// <summary>Index of the parameter in the controller, -1 when unknown (the condition never holds).</summary>
    internal int _parameterIndex = -1;

    public string Parameter { get => _parameter; set => _parameter = value ?? string.Empty; }

    public EAnimatorConditionMode Mode { get => _mode; set => _mode = value; }

    public float Threshold { get => _threshold; set => _threshold = value; }
}
