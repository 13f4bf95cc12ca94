/*
 * Holds a snapshot of a camera's view that can be taken from a camera, mixed from two other
 * snapshots and written back. CameraBlend uses it this way: it keeps a start and a target, mixes
 * them into a third state at each update and copies that to its camera. Changing a state does not
 * touch a camera until CopyTo is called.
 */
using System.Numerics;
using Platform;

namespace TolvarEngine
{
    /// <summary>What makes a camera's view: world position and rotation, clip distances, field of view.</summary>
    [Serializable]
    public class CameraState
    {
        [SerializeField] private Vector3 _position;
        /// <summary>
        /// A zeroed quaternion is no rotation, so the field starts at identity.
        /// </summary>
        [SerializeField] private Quaternion _rotation = Quaternion.Identity;
        [SerializeField] private float _nearClip;
        [SerializeField] private float _farClip;
        [SerializeField] private float _fieldOfView;

        public CameraState(CameraState sourceState) => CopyFrom(sourceState);

        public CameraState(Camera sourceCamera) => CopyFrom(sourceCamera);

        /// <summary>
        /// Passing a camera where a state is expected takes a new snapshot; later moves of the
        /// camera do not reach it.
        /// </summary>
        public static implicit operator CameraState(Camera sourceCamera) => new(sourceCamera);

        public Vector3 _pPosition { get => _position; set => _position = value; }

        public Quaternion _pRotation { get => _rotation; set => _rotation = value; }

        public float _pNearClip { get => _nearClip; set => _nearClip = value; }

        public float _pFarClip { get => _farClip; set => _farClip = value; }

        public float _pFieldOfView { get => _fieldOfView; set => _fieldOfView = value; }

        public void CopyFrom(CameraState sourceState)
        {
            _position = sourceState._position;
            _rotation = sourceState._rotation;
            _nearClip = sourceState._nearClip;
            _farClip = sourceState._farClip;
            _fieldOfView = sourceState._fieldOfView;
        }

        public void CopyFrom(Camera sourceCamera)
        {
            var t = sourceCamera.Transform;
            _position = t.Position;
            _rotation = t.Rotation;
            _nearClip = sourceCamera.NearClipPlane;
            _farClip = sourceCamera.FarClipPlane;
            _fieldOfView = sourceCamera.FieldOfView;
        }

        public void CopyTo(Camera targetCamera)
        {
            var t = targetCamera.Transform;
            t.Position = _position;
            t.Rotation = _rotation;
            targetCamera.NearClipPlane = _nearClip;
            targetCamera.FarClipPlane = _farClip;
            targetCamera.FieldOfView = _fieldOfView;
        }

        /// <summary>Sets this state between two others, t limited to 0..1.</summary>
        public void Lerp(CameraState startState, CameraState endState, float t)
        {
            // With t held to 0..1 the unclamped calls below cannot overshoot: a field of view
            // going from 60 to 40 gives 55 at 0.25 and 40 at 1.2.
            t = MathX.Clamp01(t);
            // Each field is worked out from the same field of the two inputs, so this state may
            // itself be passed as either one.
            _position = MathX.LerpUnclamped(startState._position, endState._position, t);
            _rotation = Quaternion.Slerp(startState._rotation, endState._rotation, t);
            _nearClip = MathX.LerpUnclamped(startState._nearClip, endState._nearClip, t);
            _farClip = MathX.LerpUnclamped(startState._farClip, endState._farClip, t);
            _fieldOfView = MathX.LerpUnclamped(startState._fieldOfView, endState._fieldOfView, t);
        }
    }
}
