namespace Platform;

/// <summary>A state of an animator layer: it plays an <see cref="AnimationClip"/>, a procedural motion by name
/// (see <see cref="ProceduralMotions"/>), or nothing, for <see cref="Length"/> seconds per loop.</summary>
public sealed class AnimatorState
{
    /// <summary>Length of a state with no clip, no motion and no length of its own.</summary>
    public const float DEFAULT_LENGTH = 1f;

    [SerializeField] internal string _name = string.Empty;
    [SerializeField] internal AnimationClip? _clip;
    [SerializeField] internal string _motion = string.Empty;
    [SerializeField] internal float _speed = 1f;
    [SerializeField] internal bool _loop = true;
    [SerializeField] internal float _length;
    [SerializeField] internal List<AnimatorClipEvent> _events = new();
    [SerializeField] internal List<AnimatorBehaviourEntry> _behaviours = new();

    internal int _nameHash;
    internal int _fullPathHash;
    internal int _motionIndex = -1;
    internal bool _behavioursBuilt;
    internal readonly List<StateMachineBehaviour> _behaviourInstances = new();

    public string Name { get => _name; set => _name = value ?? string.Empty; }

    public AnimationClip? Clip { get => _clip; set => _clip = value; }

    /// <summary>A procedural motion name ("idle", "walk", "attack", ...), or "".</summary>
    public string Motion { get => _motion; set => _motion = value ?? string.Empty; }

    public float Speed { get => _speed; set => _speed = value; }

    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Length set on the state (0: from the clip or the motion).</summary>
    public float Length { get => _length; set => _length = value; }

    public List<AnimatorClipEvent> Events => _events;

    public int NameHash => _nameHash;

    public int FullPathHash => _fullPathHash;

    /// <summary>The behaviours of the state (from content, or added in code).</summary>
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviourInstances;

    /// <summary>Seconds per loop: the state's own length, else the clip's, else the motion's, else 1.</summary>
    public float EffectiveLength
    {
        get
        {
            if (_length > 0f)
            {
                return _length;
            }
            if (_clip != null && _clip.Length > 0f)
            {
                return _clip.Length;
            }
            float motion = ProceduralMotions.DefaultLength(_motion);
            return motion > 0f ? motion : DEFAULT_LENGTH;
        }
    }

    public AnimatorClipEvent AddEvent(string name, float time, bool normalized = false)
    {
        var e = new AnimatorClipEvent { Name = name, Time = time, Normalized = normalized };
        _events.Add(e);
        return e;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour
    {
        var b = DataAsset.CreateInstance<T>();
        _behaviourInstances.Add(b);
        return b;
    }

    public override string ToString() => _name;
}
