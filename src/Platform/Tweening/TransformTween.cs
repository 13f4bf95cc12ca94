/*
 * Animates one property of a transform, chosen by _kind, from a start value to settings the
 * factory methods fill in. The base class calls Startup once, on the first step after the delay,
 * to read the start value and resolve relative ends and speeds, and then Apply on each step. Apply
 * computes the value afresh from the start, never by adding to the current one, so big steps and
 * backward loops land on the same values. Hop, punch and shake offsets come from helpers driven by
 * raw time.
 */
using System.Numerics;

namespace Platform;

/// <summary>A tween of a transform's position, rotation or scale, including jumps, punches and shakes.
/// Punches and shakes follow their own fading curve on linear time; the ease shapes the others.</summary>
public sealed class TransformTween : Tween
{
    internal Transform? _transform;
    internal ETransformTweenKind _kind;
    internal Vector3 _from;
    /// <summary>
    /// Meaning depends on the kind: an end position, Euler angles or scale, the point to look at,
    /// or the strength per axis of a punch or shake.
    /// </summary>
    internal Vector3 _to;
    internal Quaternion _qFrom;
    internal Quaternion _qTo;
    internal Vector3 _up;
    internal float _height;
    /// <summary>
    /// Hops for a jump, half-waves over the whole tween for a punch, but vibrations per second for
    /// a shake.
    /// </summary>
    internal int _count;
    internal float _elasticity;
    internal float _randomness;
    internal bool _fadeOut;
    internal uint _seed;

    internal void Setup(Transform transform, ETransformTweenKind kind, float duration)
    {
        _transform = transform;
        _target = transform;
        _kind = kind;
        _duration = duration;
    }

    internal override void Startup()
    {
        var tr = _transform!;
        switch (_kind)
        {
            case ETransformTweenKind.Move:
            case ETransformTweenKind.Jump:
                _from = tr.Position;
                // A relative end is an offset until here; it has to become absolute before the
                // distance is measured, or a speed-based duration would come out wrong.
                if (_relative)
                {
                    _to += _from;
                }
                SpeedToDuration(Vector3.Distance(_from, _to));
                break;
            case ETransformTweenKind.LocalMove:
            case ETransformTweenKind.LocalJump:
                _from = tr.LocalPosition;
                if (_relative)
                {
                    _to += _from;
                }
                SpeedToDuration(Vector3.Distance(_from, _to));
                break;
            case ETransformTweenKind.Rotate:
                _qFrom = tr.Rotation;
                SpeedToDuration(MathX.Angle(_qFrom, _qTo));
                break;
            case ETransformTweenKind.LocalRotate:
                _qFrom = tr.LocalRotation;
                SpeedToDuration(MathX.Angle(_qFrom, _qTo));
                break;
            case ETransformTweenKind.RotateEuler:
            case ETransformTweenKind.LocalRotateEuler:
                _from = _kind == ETransformTweenKind.RotateEuler ? tr.EulerAngles : tr.LocalEulerAngles;
                if (_relative)
                {
                    _to += _from;
                }
                // The speed applies to the axis that turns furthest: from 0 to (0, 90, 720) at
                // speed 360 takes 720 / 360 = 2 seconds, and the other axes finish together with
                // it.
                SpeedToDuration(MathF.Max(MathF.Abs(_to.X - _from.X), MathF.Max(MathF.Abs(_to.Y - _from.Y), MathF.Abs(_to.Z - _from.Z))));
                break;
            case ETransformTweenKind.LookAt:
                _qFrom = tr.Rotation;
                Vector3 dir = _to - tr.Position;
                // A point at the transform's own position gives no direction to look in, so the
                // rotation stays as it is.
                _qTo = dir.LengthSquared() < 1e-12f ? _qFrom : MathX.LookRotation(dir, _up);
                SpeedToDuration(MathX.Angle(_qFrom, _qTo));
                break;
            case ETransformTweenKind.Scale:
                _from = tr.LocalScale;
                if (_relative)
                {
                    _to += _from;
                }
                break;
            case ETransformTweenKind.PunchScale:
            case ETransformTweenKind.ShakeScale:
                _from = tr.LocalScale;
                break;
            case ETransformTweenKind.PunchPosition:
            case ETransformTweenKind.ShakePosition:
                _from = tr.LocalPosition;
                break;
        }
        if (_kind == ETransformTweenKind.ShakeScale || _kind == ETransformTweenKind.ShakePosition)
        {
            // Drawn once per start, so the same raw gives the same offset throughout this tween,
            // repeated loops included.
            _seed = (uint)EngineRandom.Range(1, int.MaxValue);
        }
    }

    /// <summary>
    /// In a speed-based tween _duration holds units per second until this call swaps it for
    /// seconds: distance 10 at speed 4 becomes 2.5. A speed of zero or less gives 0, which the base
    /// class plays as an immediate jump to the end.
    /// </summary>
    private void SpeedToDuration(float amount)
    {
        if (_speedBased)
        {
            _duration = _duration > 0f ? amount / _duration : 0f;
        }
    }

    internal override void Apply(float raw, float eased, int increment, bool backward)
    {
        var tr = _transform;
        if (tr == null)
        {
            return;
        }
        switch (_kind)
        {
            case ETransformTweenKind.Move:
                // The unclamped blend lets Back and Elastic eases pass the end. Each finished
                // incremental loop adds one full stretch: from 0 to 5 with increment 2, the loop
                // runs from 10 to 15.
                tr.Position = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
                break;
            case ETransformTweenKind.LocalMove:
                tr.LocalPosition = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
                break;
            case ETransformTweenKind.Jump:
                tr.Position = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment + MathX.Up * JumpOffset(raw);
                break;
            case ETransformTweenKind.LocalJump:
                tr.LocalPosition = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment + MathX.Up * JumpOffset(raw);
                break;
            case ETransformTweenKind.Rotate:
            case ETransformTweenKind.LookAt:
                // Eased values above 1 hold the end rotation, so overshoot past the end doesn't
                // show here.
                tr.Rotation = eased >= 1f ? _qTo : Quaternion.Slerp(_qFrom, _qTo, eased);
                break;
            case ETransformTweenKind.LocalRotate:
                tr.LocalRotation = eased >= 1f ? _qTo : Quaternion.Slerp(_qFrom, _qTo, eased);
                break;
            case ETransformTweenKind.RotateEuler:
                tr.EulerAngles = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
                break;
            case ETransformTweenKind.LocalRotateEuler:
                tr.LocalEulerAngles = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
                break;
            case ETransformTweenKind.Scale:
                tr.LocalScale = MathX.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
                break;
            case ETransformTweenKind.PunchScale:
                tr.LocalScale = _from + _to * Punch(raw);
                break;
            case ETransformTweenKind.PunchPosition:
                tr.LocalPosition = _from + _to * Punch(raw);
                break;
            case ETransformTweenKind.ShakeScale:
                tr.LocalScale = _from + _to * Shake(raw);
                break;
            case ETransformTweenKind.ShakePosition:
                tr.LocalPosition = _from + _to * Shake(raw);
                break;
        }
    }

    /// <summary>Height above the straight line: <c>_count</c> parabolic hops of <c>_height</c>.</summary>
    private float JumpOffset(float raw)
    {
        if (raw <= 0f || raw >= 1f || _count <= 0)
        {
            return 0f;
        }
        float s = raw * _count;
        float l = s - MathF.Floor(s);
        // 4 * l * (1 - l) peaks at 1 halfway through a hop. With two hops, raw 0.25 gives l = 0.5
        // and the full height; raw 0.5 gives l = 0, a landing.
        return _height * 4f * l * (1f - l);
    }

    /// <summary>A fading oscillation: <c>_count</c> half-waves, the first toward the punch, the ones back past the
    /// start scaled by the elasticity; 0 at both ends.</summary>
    private float Punch(float raw)
    {
        if (raw <= 0f || raw >= 1f)
        {
            return 0f;
        }
        int halfWaves = Math.Max(1, _count);
        float phase = raw * halfWaves;
        float wave = MathF.Sin(MathF.PI * phase);
        // Odd half-waves are the negative ones. With 4 half-waves and elasticity 0.5, raw 0.375
        // gives phase 1.5, sine -1, then -0.5, and the fade by 0.625 leaves -0.3125.
        if (((int)phase & 1) == 1)
        {
            wave *= _elasticity;
        }
        return wave * (1f - raw);
    }

    /// <summary>A shake offset (per axis, times strength): points drawn from the seed, one per vibration, blended
    /// between; 0 at both ends, fading toward the end when asked.</summary>
    private Vector3 Shake(float raw)
    {
        if (raw <= 0f || raw >= 1f)
        {
            return Vector3.Zero;
        }
        // Vibrations per second times seconds: 10 over 0.5 seconds makes 5 steps. At least 2 are
        // needed, because the first and last points are zero and a single step would not move.
        int steps = Math.Max(2, (int)MathF.Round(_count * MathF.Max(_duration, 0.01f)));
        float s = raw * steps;
        int k = (int)s;
        float f = s - k;
        Vector3 a = ShakePoint(k, steps);
        Vector3 b = ShakePoint(k + 1, steps);
        Vector3 p = MathX.LerpUnclamped(a, b, f);
        return _fadeOut ? p * (1f - raw) : p;
    }

    private Vector3 ShakePoint(int k, int steps)
    {
        if (k <= 0 || k >= steps)
        {
            return Vector3.Zero;
        }
        // One axis serves the whole shake and odd points use its opposite, so neighbouring swings
        // start out from opposite directions.
        Vector3 axis = UnitFromHash(_seed, 0);
        if ((k & 1) == 1)
        {
            axis = -axis;
        }
        Vector3 side = UnitFromHash(_seed, k);
        // Removing the part along the axis leaves a perpendicular direction, so the cosine and
        // sine mix below tilts the axis by angle. Randomness 0 keeps the swings on one line.
        side = MathX.SafeNormalize(side - axis * Vector3.Dot(side, axis));
        float angle = (Hash01(_seed, k * 2 + 1) * 2f - 1f) * _randomness * MathX.Deg2Rad;
        return axis * MathF.Cos(angle) + side * MathF.Sin(angle);
    }

    /// <summary>
    /// An even z combined with an even angle around it spreads the unit vectors evenly over the
    /// sphere.
    /// </summary>
    private static Vector3 UnitFromHash(uint seed, int k)
    {
        float z = Hash01(seed, k * 4 + 2) * 2f - 1f;
        float a = Hash01(seed, k * 4 + 3) * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>
    /// Maps seed and index to a repeatable value from 0 up to but not including 1, without stored
    /// state. The low 24 bits are kept because a float holds them exactly, so dividing by 2^24
    /// can't round up to 1.
    /// </summary>
    private static float Hash01(uint seed, int k)
    {
        uint h = seed ^ ((uint)k * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// The factories set only the fields their kind needs, so the rest must not carry over to the
    /// next use.
    /// </summary>
    internal override void OnRecycle()
    {
        _transform = null;
        _from = _to = _up = Vector3.Zero;
        _qFrom = _qTo = Quaternion.Identity;
        _height = 0f;
        _count = 0;
        _elasticity = 0f;
        _randomness = 0f;
        _fadeOut = false;
        _seed = 0;
    }
}
