using Platform;

namespace TolvarEngine
{
    /// <summary>Eases a camera from a start view to a target view over a duration, then calls back on every
    /// further update until its owner drops it.</summary>
    public class CameraBlend
    {
        private readonly Camera _blendCamera;
        private readonly float _duration;
        private readonly Easing.EaseType _easeType;
        private readonly Action? _onComplete;
        private readonly CameraState _startState;
        private readonly CameraState _targetState;
        private readonly CameraState _blendState;
        private float _clock;

        public CameraBlend(Camera blendCamera, CameraState start, CameraState target, float duration, Easing.EaseType easeType, Action? onComplete)
        {
            _blendCamera = blendCamera;
            _startState = new CameraState(start);
            _targetState = new CameraState(target);
            _blendState = new CameraState(_startState);
            _duration = duration;
            _easeType = easeType;
            _onComplete = onComplete;
            _clock = 0f;
            _blendState.CopyTo(_blendCamera);
        }

        public void Update(float dt)
        {
            _clock += dt;
            if (_clock > _duration)
            {
                _clock = _duration;
            }
            // A blend without duration shows the target at once rather than dividing by zero.
            float k = _duration > 0f ? Easing.Ease(_easeType, _clock, _duration, 0f, 1f) : 1f;
            _blendState.Lerp(_startState, _targetState, k);
            _blendState.CopyTo(_blendCamera);
            if (_clock >= _duration && _onComplete != null)
            {
                _onComplete();
            }
        }

        public void Update(Camera target, float dt)
        {
            _targetState.CopyFrom(target);
            Update(dt);
        }
    }
}
