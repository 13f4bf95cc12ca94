namespace Platform;

/// <summary>One member of a <see cref="CameraTargetGroup"/>: a transform with its weight and the radius it takes up.</summary>
public sealed class CameraGroupTarget
{
    [SerializeField] private Transform? _target;
    [SerializeField] private float _weight = 1f;
    [SerializeField] private float _radius;

    public CameraGroupTarget()
    {
    }

    public CameraGroupTarget(Transform target, float weight, float radius)
    {
        _target = target;
        _weight = weight;
        _radius = radius;
    }

    public Transform? Target
    {
        get => _target;
        set => _target = value;
    }

    public float Weight
    {
        get => _weight;
        set => _weight = value;
    }

    public float Radius
    {
        get => _radius;
        set => _radius = value;
    }
}
