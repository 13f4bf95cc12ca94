using Platform;

/// <summary>Prepares a footage recording: a coin budget, the player's health, nothing saved that a recording would
/// spoil, dropped items left where they land; Space starts the scene's timeline.</summary>
public class CreativeController : Component
{
    public const string DEBUG_LOG_PREFIX = "[CreativeController] ";

    private const int PLAYER_HEALTH_DELAY_MS = 2000;

    [SerializeField] private int _startCoins = 0;
    [SerializeField] private int _playerHealth = 0;
    [SerializeField] private TimelineDirector? _director = null;

    protected override void Awake()
    {
        Pickup._pBlockMoveToCharacter = true;
    }

    protected override async void Start()
    {
        GameManager._pIsSavePlayerPositionBlocked = true;
        GameManager.AddCoins(_startCoins, true);
        // Before the world manager's start-up job initialises the tiles.
        Tile._pIsSaveDisabled = true;
        try
        {
            await EngineTask.Delay(PLAYER_HEALTH_DELAY_MS);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (this == null)
        {
            return;
        }
        var player = FindObjectOfType<Player>();
        if (player != null)
        {
            player.SetHealth(_playerHealth);
        }
    }

    protected override void Update()
    {
        if (_director != null && Input.GetKeyDown(EKeyCode.Space) && !_director.IsPlaying)
        {
            _director.Play();
        }
    }
}
