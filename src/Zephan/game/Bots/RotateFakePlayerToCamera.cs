using System.Numerics;
using Platform;

/// <summary>Footage aid: keeps turning a bot to face the camera on the ground plane.</summary>
public class RotateFakePlayerToCamera : Component
{
    private const float TURN_RATE = 4f;

    [SerializeField] private FakePlayer? _fakePlayer = null;
    [SerializeField] private Camera? _camera = null;
    // Authored by the footage scenes; the turn itself needs only the bot and the camera.
#pragma warning disable CS0414
    [SerializeField] private Transform? _playerTrans = null;
#pragma warning restore CS0414

    protected override void Awake()
    {
        if (_camera == null)
        {
            _camera = Camera.Main;
        }
    }

    protected override void Update()
    {
        if (_fakePlayer == null)
        {
            return;
        }
        var cam = _camera != null ? _camera : Camera.Main;
        if (cam == null)
        {
            return;
        }
        var bot = _fakePlayer.Transform;
        Vector3 point = new(cam.Transform.Position.X, 0f, cam.Transform.Position.Z);
        Vector3 flat = point - bot.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-8f)
        {
            bot.Rotation = MathX.Slerp(bot.Rotation, MathX.LookRotation(flat, MathX.Up), Time.DeltaTime * TURN_RATE);
        }
    }
}
