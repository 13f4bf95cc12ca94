namespace Platform;

/// <summary>A tween of a float reached through a getter and a setter (alphas, volumes, fill amounts).</summary>
public sealed class FloatTween : ValueTween<float>
{
    private protected override void OnStarted()
    {
        if (_relative)
        {
            _to += _from;
        }
        if (_speedBased)
        {
            _duration = _duration > 0f ? MathF.Abs(_to - _from) / _duration : 0f;
        }
    }

    private protected override float ValueAt(float eased, int increment) => _from + (_to - _from) * (eased + increment);
}
