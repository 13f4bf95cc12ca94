/*
 * Hands one animator parameter of the referenced bot to AnimatorOverride when enabled and gives it
 * back when disabled; without a bot, both steps do nothing.
 */
using Platform;

/// <summary>Footage aid: while enabled, drives one animator parameter of a bot in place of its own logic.</summary>
public class FakePlayerAnimationTrigger : Component
{
    public enum EParamType
    {
        BOOL = 0,
        TRIGGER = 1,
    }

    [SerializeField] private FakePlayer? _fakePlayer = null;
    [SerializeField] private EParamType _paramType = EParamType.BOOL;
    [SerializeField] private string _paramName = string.Empty;
    [SerializeField] private bool _useRootMotion = false;

    protected override void OnEnable()
    {
        var bot = _fakePlayer != null ? _fakePlayer : null;
        if (bot != null)
        {
            AnimatorOverride.Begin(bot, _paramType == EParamType.TRIGGER, _paramName, _useRootMotion);
        }
    }

    /// <summary>
    /// End gets the field values as they are now, so they must not change after Begin, or the two
    /// calls would not match.
    /// </summary>
    protected override void OnDisable()
    {
        var bot = _fakePlayer != null ? _fakePlayer : null;
        if (bot != null)
        {
            AnimatorOverride.End(bot, _paramType == EParamType.TRIGGER, _paramName, _useRootMotion);
        }
    }
}
