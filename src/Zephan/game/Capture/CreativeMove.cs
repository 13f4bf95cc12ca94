using System.Numerics;
using Platform;

/// <summary>Footage aid: slides an object along a fixed world direction at a set speed.</summary>
public class CreativeMove : Component
{
    [SerializeField] private Transform? _trans = null;
    [SerializeField] private Vector3 _direction = Vector3.Zero;
    [SerializeField] private float _speed = 0f;

    protected override void Update()
    {
        if (_trans != null)
        {
            _trans.Translate(_direction * Time.DeltaTime * _speed, false);
        }
    }
}
