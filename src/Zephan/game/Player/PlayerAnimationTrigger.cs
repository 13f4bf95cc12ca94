/*
 * Holds an animator override on the player for as long as the component is enabled. Enabling looks
 * the player up and begins the override; disabling ends it on that same cached player, or does
 * nothing if none was found. Both calls read the serialized fields afresh, so Begin and End match
 * only while those stay unchanged.
 */
using Platform;

/// <summary>Footage aid: while enabled, sets a named animator trigger or bool on the player.</summary>
public class PlayerAnimationTrigger : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerAnimationTrigger] ";

    public enum EParamType
    {
        BOOL = 0,
        TRIGGER = 1,
    }

    [SerializeField] private EParamType _paramType = EParamType.BOOL;
    [SerializeField] private string _paramName = string.Empty;
    [SerializeField] private bool _useRootMotion = false;

    private Player? _player;

    internal EParamType _pParamType => _paramType;

    internal string _pParamName => _paramName;

    internal bool _pUseRootMotion => _useRootMotion;

    protected override void OnEnable()
    {
        _player = FindObjectOfType<Player>();
        if (_player != null)
        {
            AnimatorOverride.Begin(_player, _paramType == EParamType.TRIGGER, _paramName, _useRootMotion);
        }
    }

    protected override void OnDisable()
    {
        if (_player != null)
        {
            AnimatorOverride.End(_player, _paramType == EParamType.TRIGGER, _paramName, _useRootMotion);
        }
    }
}
