using Platform;

/// <summary>Footage aid: shakes the camera each time it is switched on.</summary>
public class CameraShake : Component
{
    private const float SHAKE_FREQUENCY = 5f;

    [SerializeField] private float _intensity = 0f;
    [SerializeField] private float _duration = 0f;

    protected override void OnEnable()
    {
        GameManager.ShakeCamera(_intensity, _duration, SHAKE_FREQUENCY);
    }
}
