using Platform;

/// <summary>Re-raises the animation clips' events "OnAttack", "OnStartAttack" and "OnFootStep" for code.</summary>
public class AnimationEvents : Component
{
    public const string DEBUG_LOG_PREFIX = "[AnimationEvents] ";

    public event Action? _OnAttack;
    public event Action? _OnStartAttack;
    public event Action? _OnFootStep;

    public void OnAttack() => _OnAttack?.Invoke();

    public void OnStartAttack() => _OnStartAttack?.Invoke();

    public void OnFootStep() => _OnFootStep?.Invoke();
}
