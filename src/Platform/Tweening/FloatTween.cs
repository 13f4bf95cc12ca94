namespace Platform;

/// <summary>A tween of a float reached through a getter and a setter (alphas, volumes, fill amounts).</summary>
public sealed class FloatTween : Tween
{
    internal Func<float>? _getter;
    internal Action<float>? _setter;
    internal float _from;
    internal float _to;

    internal override void Startup()
    {
        _from = Read();
        if (_relative)
        {
            _to += _from;
        }
        if (_speedBased)
        {
            _duration = _duration > 0f ? MathF.Abs(_to - _from) / _duration : 0f;
        }
    }

    private float Read()
    {
        try
        {
            return _getter!();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
            return 0f;
        }
    }

    internal override void Apply(float raw, float eased, int increment, bool backward)
    {
        if (_killed)
        {
            return;
        }
        float v = _from + (_to - _from) * (eased + increment);
        try
        {
            _setter!(v);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
        }
    }

    internal override void OnRecycle()
    {
        _getter = null;
        _setter = null;
        _from = _to = 0f;
    }
}
