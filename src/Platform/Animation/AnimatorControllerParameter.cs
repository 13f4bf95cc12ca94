/*
 * Pairs a parameter's name and type with one default field per kind of value, and carries the hash
 * by which the controller finds it.
 */
namespace Platform;

/// <summary>A parameter of an animator controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    [SerializeField] internal string _name = string.Empty;
    [SerializeField] internal EAnimatorControllerParameterType _type = EAnimatorControllerParameterType.Float;
    [SerializeField] internal float _defaultFloat;
    [SerializeField] internal int _defaultInt;
    [SerializeField] internal bool _defaultBool;

    /// <summary>
    /// Written by the controller's build from Name, and 0 until then; a rename leaves the old hash
    /// in place until the next build.
    /// </summary>
    internal int _nameHash;

    public string Name { get => _name; set => _name = value ?? string.Empty; }

    public EAnimatorControllerParameterType Type { get => _type; set => _type = value; }

    public float DefaultFloat { get => _defaultFloat; set => _defaultFloat = value; }

    public int DefaultInt { get => _defaultInt; set => _defaultInt = value; }

    public bool DefaultBool { get => _defaultBool; set => _defaultBool = value; }

    public int NameHash => _nameHash;
}
