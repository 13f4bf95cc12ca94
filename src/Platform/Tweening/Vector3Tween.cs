using System.Numerics;

namespace Platform;

/// <summary>A tween of a vector reached through a getter and a setter (user-interface positions and sizes).</summary>
public sealed class Vector3Tween : ValueTween<Vector3>
{
    private protected override void OnStarted()
    {
        if (_relative)
        {
            _to += _from;
        }
        if (_speedBased)
        {
            _duration = _duration > 0f ? Vector3.Distance(_from, _to) / _duration : 0f;
        }
    }

    private protected override Vector3 ValueAt(float eased, int increment) =>
        MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
}
