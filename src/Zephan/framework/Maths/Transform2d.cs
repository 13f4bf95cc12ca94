/*
 * Maps 2D points and directions between a local frame and its parent, with rotation and optional
 * mirroring. The two axes are derived from the angle and the handedness, so each setter that
 * changes either calls UpdateAxes, while the position can be written freely. The transform methods
 * skip the axes when the frame is neither turned nor mirrored, and otherwise use them, or their
 * transpose for the inverse.
 */
using System.Globalization;
using System.Numerics;

/// <summary>A 2D frame of a position and an angle (radians) that can be mirrored (right-handed).</summary>
public struct Transform2d
{
    private Vector2 _xaxis;
    private Vector2 _yaxis;
    public Vector2 _position;
    private float _rotation;
    private bool _isRightHanded;

    private static readonly Transform2d _identity = new(Vector2.Zero, 0f);

    public Transform2d(Vector2 position, float rotation)
    {
        _xaxis = default;
        _yaxis = default;
        _isRightHanded = false;
        _position = position;
        _rotation = rotation;
        UpdateAxes();
    }

    /// <summary>
    /// Returned by value, so a caller that changes its copy leaves the shared one alone.
    /// </summary>
    public static Transform2d Identity => _identity;

    public void SetIdentity()
    {
        _position = Vector2.Zero;
        _rotation = 0f;
        UpdateAxes();
    }

    public Vector2 Position
    {
        readonly get => _position;
        set => _position = value;
    }

    public float Rotation
    {
        readonly get => _rotation;
        set
        {
            _rotation = value;
            UpdateAxes();
        }
    }

    public bool IsRightHanded
    {
        readonly get => _isRightHanded;
        set => _setIsRightHanded = value;
    }

    private bool _setIsRightHanded
    {
        set
        {
            _isRightHanded = value;
            UpdateAxes();
        }
    }

    public bool IsRotated
    {
        readonly get => _rotation != 0f;
        // Setting false clears the angle and keeps the mirroring; setting true does nothing, since
        // it names no angle.
        set
        {
            if (!value)
            {
                _rotation = 0f;
                UpdateAxes();
            }
        }
    }

    /// <summary>
    /// Undoes the flip of the mirrored x axis, so at angle 0 this is (1, 0) in either handedness.
    /// </summary>
    public readonly Vector2 Right => _isRightHanded ? -_xaxis : _xaxis;

    public readonly Vector2 Left => _isRightHanded ? _xaxis : -_xaxis;

    public readonly Vector2 Up => _yaxis;

    public readonly Vector2 this[int i] => i switch
    {
        0 => _xaxis,
        1 => _yaxis,
        _ => Vector2.Zero,
    };

    public readonly float this[int i, int j] => j switch
    {
        0 => this[i].X,
        1 => this[i].Y,
        _ => throw new IndexOutOfRangeException("Invalid vector index " + j),
    };

    /// <summary>
    /// An exact test: a full turn of 2π is not plain and takes the longer path.
    /// </summary>
    private readonly bool _pIsPlain => _rotation == 0f && !_isRightHanded;

    private readonly Vector2 _transposedXaxis => new(_xaxis.X, _yaxis.X);

    private readonly Vector2 _transposedYaxis => new(_xaxis.Y, _yaxis.Y);

    public readonly Vector2 TransformPoint(Vector2 p) => _pIsPlain ? _position + p : _position + p.X * _xaxis + p.Y * _yaxis;

    public readonly Vector2 TransformDirection(Vector2 d) => _pIsPlain ? d : d.X * _xaxis + d.Y * _yaxis;

    public readonly Vector2 InverseTransformPoint(Vector2 p)
    {
        Vector2 q = p - _position;
        // The transpose inverts the axes because they are orthonormal, mirrored or not. At
        // position (1, 0) and angle π/2, local (2, 0) maps to (1, 2); here q is (0, 2) and the
        // result (2, 0) again.
        return _pIsPlain ? q : q.X * _transposedXaxis + q.Y * _transposedYaxis;
    }

    public readonly Vector2 InverseTransformDirection(Vector2 d) => _pIsPlain ? d : d.X * _transposedXaxis + d.Y * _transposedYaxis;

    private void UpdateAxes()
    {
        float c = MathF.Cos(_rotation), s = MathF.Sin(_rotation);
        if (_isRightHanded)
        {
            // The ordinary axes with x negated, a mirroring applied after the rotation. At π/2 the
            // y axis is (1, 0) here and (-1, 0) in the other branch, while the x axis is (0, 1) in
            // both.
            _xaxis = new Vector2(-c, s);
            _yaxis = new Vector2(s, c);
        }
        else
        {
            _xaxis = new Vector2(c, s);
            _yaxis = new Vector2(-s, c);
        }
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[{0},{1}]", VectorText.Format(_position), _rotation.ToString(CultureInfo.InvariantCulture));
}
