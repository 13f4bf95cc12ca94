/*
 * Combines a position with a Rotation3d to move points and directions between local and world
 * space, without scale. Points are rotated and then offset, and the inverse takes these steps in
 * reverse; directions ignore the position. The rotation work, including keeping the axes in step,
 * is left to Rotation3d.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using TolvarEngine;

/// <summary>A position plus a <see cref="Rotation3d"/>: transform arithmetic without an engine transform.</summary>
public struct SimpleTransform
{
    private Vector3 _position;
    private Rotation3d _rotation;

    public SimpleTransform(Vector3 position, Quaternion rotation)
    {
        _position = position;
        _rotation = new Rotation3d(rotation);
    }

    /// <summary>The transform's world position and world rotation.</summary>
    public SimpleTransform(Transform transform) : this(transform.Position, transform.Rotation)
    {
    }

    /// <summary>
    /// Takes a snapshot: later changes to the engine transform do not reach the copy.
    /// </summary>
    public static implicit operator SimpleTransform(Transform transform) => new(transform);

    public void SetIdentity()
    {
        _position = Vector3.Zero;
        _rotation.SetIdentity();
    }

    public Vector3 position
    {
        readonly get => _position;
        set => _position = value;
    }

    public Quaternion rotation
    {
        readonly get => _rotation._pQuaternion;
        // Written through the setter of Rotation3d, which rebuilds the axes.
        set => _rotation._pQuaternion = value;
    }

    public readonly Vector3 right => _rotation._pRight;

    public readonly Vector3 up => _rotation._pUp;

    public readonly Vector3 forward => _rotation._pForward;

    public readonly Vector3 this[int i] => _rotation[i];

    /// <summary>
    /// Component j of axis i, the layout that the extents functions in MathHelper index into.
    /// </summary>
    public readonly float this[int i, int j] => _rotation[i, j];

    public readonly Vector3 TransformPoint(Vector3 p) => _position + _rotation.RotateVector(p);

    public readonly Vector3 TransformDirection(Vector3 d) => _rotation.RotateVector(d);

    /// <summary>
    /// The position is subtracted before rotating back. With position (1, 0, 0) and a quarter turn
    /// about up, local (0, 0, 2) maps to (3, 0, 0), and here (2, 0, 0) turns back into (0, 0, 2).
    /// </summary>
    public readonly Vector3 InverseTransformPoint(Vector3 p) => _rotation.InverseRotateVector(p - _position);

    public readonly Vector3 InverseTransformDirection(Vector3 d) => _rotation.InverseRotateVector(d);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0},{1},{2},{3}]",
        VectorText.Format(right), VectorText.Format(up), VectorText.Format(forward), VectorText.Format(_position));
}
