namespace Platform;

/// <summary>A state behaviour as content names it: a registered <see cref="StateMachineBehaviour"/> type and the
/// JSON object of its editor-set fields.</summary>
public sealed class AnimatorBehaviourEntry
{
    [SerializeField] internal string _type = string.Empty;

    /// <summary>Raw JSON of the fields object (the content reader keeps non-text values as their JSON text).</summary>
    [SerializeField] internal string _fields = string.Empty;

    public string Type => _type;
}
