/*
 * Stores a rotation as a quaternion with its three axes precomputed, so that rotating a vector
 * costs only three scaled additions. Each change goes through the _pQuaternion setter, which
 * rebuilds the axes; the axis setters first turn their input into a quaternion with LookRotation.
 * Rotating back uses the transposed axes, which is a true inverse only for a unit quaternion. A
 * default value has zero axes, so it must be constructed or set before use.
 */
using System.Globalization;
using System.Numerics;
using Platform;

namespace TolvarEngine;

/// <summary>A rotation that keeps its quaternion together with its three axes (the columns of its rotation
/// matrix). The quaternion is not normalised.</summary>
public struct Rotation3d
{
    private Vector3 _right;
    private Vector3 _up;
    private Vector3 _forward;
    private Quaternion _quat;

    public Rotation3d(Quaternion rotation)
    {
        _right = default;
        _up = default;
        _forward = default;
        _quat = default;
        // Goes through the setter so that the axes are built along with the quaternion.
        _pQuaternion = rotation;
    }

    /// <summary>The transform's world rotation.</summary>
    public Rotation3d(Transform transform) : this(transform.Rotation)
    {
    }

    public void SetIdentity() => _pQuaternion = Quaternion.Identity;

    public Quaternion _pQuaternion
    {
        readonly get => _quat;
        set
        {
            _quat = value;
            UpdateAxes();
        }
    }

    public Vector3 _pRight
    {
        readonly get => _right;
        set
        {
            // Right × up gives forward, and forward × right gives an up at right angles to both.
            // The old up is only a guide, and must not be parallel to the new right.
            Vector3 forward = Vector3.Cross(value, _up);
            _pQuaternion = MathX.LookRotation(forward, Vector3.Cross(forward, value));
        }
    }

    public Vector3 _pUp
    {
        readonly get => _up;
        // The new forward comes from the current right, which must not be parallel to the value.
        set => _pQuaternion = MathX.LookRotation(Vector3.Cross(_right, value), value);
    }

    public Vector3 _pForward
    {
        readonly get => _forward;
        set => _pQuaternion = MathX.LookRotation(value, _up);
    }

    /// <summary>0 right, 1 up, 2 forward; any other index the zero vector.</summary>
    public readonly Vector3 this[int i] => i switch
    {
        0 => _right,
        1 => _up,
        2 => _forward,
        _ => Vector3.Zero,
    };

    /// <summary>Component j of axis i; j outside 0..2 throws.</summary>
    public readonly float this[int i, int j] => j switch
    {
        0 => this[i].X,
        1 => this[i].Y,
        2 => this[i].Z,
        _ => throw new IndexOutOfRangeException("Invalid vector index " + j),
    };

    private readonly Vector3 _pTransposedRight => new(_right.X, _up.X, _forward.X);

    private readonly Vector3 _pTransposedUp => new(_right.Y, _up.Y, _forward.Y);

    private readonly Vector3 _pTransposedForward => new(_right.Z, _up.Z, _forward.Z);

    public readonly Vector3 RotateVector(Vector3 v) => v.X * _right + v.Y * _up + v.Z * _forward;

    /// <summary>
    /// Adds up to the dot products of v with right, up and forward, which are its components in the
    /// rotated frame.
    /// </summary>
    public readonly Vector3 InverseRotateVector(Vector3 v) => v.X * _pTransposedRight + v.Y * _pTransposedUp + v.Z * _pTransposedForward;

    /// <summary>
    /// Must run after each write to _quat. A quarter turn about up, (0, 0.707, 0, 0.707), gives
    /// right (0, 0, -1) and forward (1, 0, 0).
    /// </summary>
    private void UpdateAxes()
    {
        float x = _quat.X, y = _quat.Y, z = _quat.Z, w = _quat.W;
        float x2 = 2f * x, y2 = 2f * y, w2 = 2f * w;
        _right = new Vector3(1f - y * y2 - z * (2f * z), y * x2 + z * w2, z * x2 - y * w2);
        _up = new Vector3(y * x2 - z * w2, 1f - x * x2 - z * (2f * z), y2 * z + x * w2);
        _forward = new Vector3(z * x2 + y * w2, y2 * z - x * w2, 1f - x * x2 - y * y2);
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[{0},{1},{2}]", VectorText.Format(_right), VectorText.Format(_up), VectorText.Format(_forward));
}
