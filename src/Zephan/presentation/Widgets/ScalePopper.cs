using System.Numerics;
using Platform;

/// <summary>A scale "pop": the object grows to <c>_popScale</c> times its size over the pop time and eases back
/// over the unpop time, on game time.</summary>
public class ScalePopper : Component
{
    [SerializeField] private float _popScale = 2f;
    [SerializeField] private float _popTime = 0f;
    [SerializeField] private float _unpopTime = 0.2f;
    [SerializeField] private Easing.EaseType _popEasing = Easing.EaseType.EaseInSine;
    [SerializeField] private Easing.EaseType _unpopEasing = Easing.EaseType.EaseInSine;

    private Vector3 _baseScale;
    private float _currentScale = 1f;
    private float _popClock;
    private bool _isPopping;

    /// <summary>Called once when the current pop ends.</summary>
    public List<Action> _onNextPopEnd = new();

    /// <summary>Pops an object once with a component of its own, removed when the pop ends.</summary>
    public static void Pop(SceneObject obj, float popScale, float popTime, float unpopTime, Easing.EaseType popEasing, Easing.EaseType unpopEasing, Action? onEndPop)
    {
        if (obj == null)
        {
            return;
        }
        var popper = obj.AddComponent<ScalePopper>();
        popper._popScale = popScale;
        popper._popTime = popTime;
        popper._unpopTime = unpopTime;
        popper._popEasing = popEasing;
        popper._unpopEasing = unpopEasing;
        popper.TriggerPop(() =>
        {
            Destroy(popper);
            onEndPop?.Invoke();
        });
    }

    protected override void Awake() => _baseScale = Transform.LocalScale;

    public void TriggerPop(Action? onEnd = null)
    {
        _isPopping = true;
        _popClock = 0f;
        if (onEnd != null)
        {
            _onNextPopEnd.Add(onEnd);
        }
    }

    protected override void Update()
    {
        float factor = 1f;
        if (_isPopping)
        {
            _popClock += Time.DeltaTime;
            if (_popClock < _popTime)
            {
                factor = Easing.Ease(_popEasing, _popClock, _popTime, 1f, _popScale);
            }
            else
            {
                // No unpop time means straight back to size (easing over 0 s would give no number at all).
                factor = _unpopTime > 0f ? Easing.Ease(_unpopEasing, _popClock - _popTime, _unpopTime, _popScale, 1f) : 1f;
                if (factor <= 1f || float.IsNaN(factor))
                {
                    EndPop();
                }
            }
            // A pop scale below 1 (a shrink) must not invert the limits.
            factor = float.IsNaN(factor) ? 1f : Math.Clamp(factor, MathF.Min(1f, _popScale), MathF.Max(1f, _popScale));
        }
        _currentScale = factor;
        Transform.LocalScale = _baseScale * _currentScale;
    }

    private void EndPop()
    {
        _isPopping = false;
        if (_onNextPopEnd.Count == 0)
        {
            return;
        }
        var callbacks = _onNextPopEnd;
        _onNextPopEnd = new List<Action>();
        foreach (var cb in callbacks)
        {
            cb();
        }
    }
}
