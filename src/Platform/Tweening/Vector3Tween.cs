using System.Numerics;

namespace Platform;

/// <summary>A tween of a vector reached through a getter and a setter (user-interface positions and sizes).</summary>
public sealed class Vector3Tween : Tween
{
    internal Func<Vector3>? _getter;
    internal Action<Vector3>? _setter;
    internal Vector3 _from;
    internal Vector3 _to;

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
            return;
        }
        if (_relative)
        {
            _to += _from;
        }
        if (_speedBased)
        {
            _duration = _duration > 0f ? Vector3.Distance(_from, _to) / _duration : 0f;
        }
    }

    internal override void Apply(float raw, float eased, int increment, bool backward)
    {
        if (_killed)
        {
            return;
        }
        Vector3 v = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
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
        _from = _to = Vector3.Zero;
    }
}
