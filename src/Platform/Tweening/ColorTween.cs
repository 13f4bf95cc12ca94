namespace Platform;

/// <summary>A tween of a colour reached through a getter and a setter (a material's colour).</summary>
public sealed class ColorTween : Tween
{
    internal Func<Color>? _getter;
    internal Action<Color>? _setter;
    internal Color _from;
    internal Color _to;

    internal override void Startup()
    {
        try
        {
            _from = _getter!();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
        }
    }

    internal override void Apply(float raw, float eased, int increment, bool backward)
    {
        if (_killed)
        {
            return;
        }
        Color v = Color.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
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
        _from = _to = default;
    }
}
