using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>A pooled reward icon that launches, then jumps to its destination and reports its landing.</summary>
public class UIFromToMover : Component, PrefabPool.IPoolCallbacks
{
    public const string DEBUG_LOG_PREFIX = "[UIFromToMover] ";

    private const float RIGHT_RANGE = 0.15f;
    private const float JUMP_HEIGHT_RANGE = 0.1f;
    private const float PUNCH_FACTOR = 0.2f;
    private const float PUNCH_SECONDS = 0.25f;
    private const int PUNCH_VIBRATO = 10;
    private const float PUNCH_ELASTICITY = 1f;
    private const int LAUNCH_SETTLE_MS = 250;

    [SerializeField] private Image? _image = null;
    [SerializeField] private ParticleSystem? _pfx = null;

    private RectTransform? _rect;
    private TweenSequence? _sequence;
    private float _rightAmount;
    private int _flight;

    /// <summary>HUD points are screen pixels on this platform's canvases; the flight's distances and speed are in
    /// HUD units of half the screen's height, so a flight takes the same time on every window.</summary>
    internal static float _pHudUnit => MathF.Max(1f, DeviceScreen.Height * 0.5f);

    public void Begin(ScreenLayerEffects.EMoverType type, Vector3 origin, Vector3 destination, float speed,
        float initialUpVelocity, float initialUpDuration, Action? onComplete = null)
    {
        _ = FlyAsync(type, origin, destination, speed, initialUpVelocity, initialUpDuration, onComplete);
    }

    private async Task FlyAsync(ScreenLayerEffects.EMoverType type, Vector3 origin, Vector3 destination, float speed,
        float initialUpVelocity, float initialUpDuration, Action? onComplete)
    {
        var rect = _rect;
        if (rect == null)
        {
            return;
        }
        // A mover handed out again while an older flight still waits must not be landed by that flight.
        int flight = ++_flight;
        var t = rect.Transform;
        t.Position = origin;
        float unit = _pHudUnit;

        if (initialUpVelocity > 0f && initialUpDuration > 0f)
        {
            _rightAmount = EngineRandom.Range(-RIGHT_RANGE, RIGHT_RANGE);
            Tweens.Kill(t);
            Vector3 launchTo = t.Position + t.Right * (_rightAmount * unit) + t.Up * (initialUpVelocity * unit);
            _sequence = Tweens.Sequence(t)
                .Append(t.TweenMove(launchTo, initialUpDuration))
                .Append(t.TweenPunchScale(PUNCH_FACTOR * t.LocalScale, PUNCH_SECONDS, PUNCH_VIBRATO, PUNCH_ELASTICITY));
            try
            {
                await EngineTask.Delay((int)(initialUpDuration * 1000f) + LAUNCH_SETTLE_MS);
            }
            catch (TaskCanceledException)
            {
                return;
            }
            if (!this || flight != _flight)
            {
                return;
            }
        }

        float height = EngineRandom.Range(-JUMP_HEIGHT_RANGE, JUMP_HEIGHT_RANGE) * unit;
        t.TweenJump(destination, height, 1, speed * unit)
            .SetSpeedBased()
            .SetEase(EEase.Linear)
            .OnComplete(() => Land(type, flight, onComplete));
    }

    private void Land(ScreenLayerEffects.EMoverType type, int flight, Action? onComplete)
    {
        if (!this || flight != _flight)
        {
            return;
        }
        if (_pfx != null)
        {
            // Parented beside the mover, so the effect outlives its return to the pool.
            _pfx.Transform.SetParent(Transform.Parent, true);
            _pfx.Play();
        }
        onComplete?.Invoke();
        var effects = ScreenLayerEffects._pInstance;
        if (effects != null)
        {
            effects.ReturnToPool(SceneObject, type);
        }
    }

    public void SetImage(string? sprite)
    {
        if (_image != null)
        {
            _image.Sprite = sprite ?? string.Empty;
        }
    }

    public void OnInstantiated(PrefabPool pool) => _rect = GetComponent<RectTransform>();

    public void OnAllocatedFromPool()
    {
        if (_pfx != null)
        {
            _pfx.Transform.SetParent(Transform, false);
            _pfx.Transform.LocalPosition = Vector3.Zero;
        }
    }

    public void OnReturnToPool()
    {
    }
}
