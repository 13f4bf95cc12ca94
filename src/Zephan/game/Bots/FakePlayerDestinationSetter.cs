using Platform;

/// <summary>Footage aid: when enabled, sends its bot to where this object stands.</summary>
public class FakePlayerDestinationSetter : Component
{
    [SerializeField] private FakePlayer? _fakePlayer = null;

    protected override void OnEnable()
    {
        if (_fakePlayer != null)
        {
            _fakePlayer.SetDestination(Transform.Position);
        }
    }
}
