/*
 * Passes reads of rotation and axes straight to the wrapped transform, and turns each axis write
 * into a whole new rotation that MathX.LookRotation builds from a forward and an up vector.
 */
using System.Numerics;
using Platform;

namespace TolvarEngine;

/// <summary><see cref="IRotation3D"/> over the world rotation of an engine transform.</summary>
public class TransformRotationWrapper : IRotation3D
{
    private readonly Transform _transform;

    public TransformRotationWrapper(Transform t)
    {
        _transform = t;
    }

    Quaternion IRotation3D._pQuaternion
    {
        get => _transform.Rotation;
        set => _transform.Rotation = value;
    }

    Vector3 IRotation3D._pRight
    {
        get => _transform.Right;
        set
        {
            // With right = X and up = Y, X cross Y gives forward Z, and Z cross X gives Y back as
            // up.
            Vector3 forward = Vector3.Cross(value, _transform.Up);
            _transform.Rotation = MathX.LookRotation(forward, Vector3.Cross(forward, value));
        }
    }

    Vector3 IRotation3D._pUp
    {
        get => _transform.Up;
        set => _transform.Rotation = MathX.LookRotation(Vector3.Cross(_transform.Right, value), value);
    }

    Vector3 IRotation3D._pForward
    {
        get => _transform.Forward;
        set => _transform.Rotation = MathX.LookRotation(value, _transform.Up);
    }
}
