/*
 * Shows what a locked tile asks for, coins or a player level, and slides the sign toward the
 * player's side. The owning Tile calls Setup and the toggles as its price and state change. Update
 * works apart from those calls, reading the player's current tile each frame and moving only the
 * canvas.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The lock sign of a locked tile: the price or level sign and the navigation blocker.</summary>
public class TileLocked : Component
{
    public const string DEBUG_LOG_PREFIX = "[TileLocked] ";
    public const float MOVE_SPEED = 5f;

    private const float SIGN_OFFSET = 3f;
    private const float POP_DURATION = 0.15f;
    private const int POP_VIBRATO = 10;
    private const float POP_ELASTICITY = 1f;
    private static readonly Vector3 POP_PUNCH = new(0.1f, 0.1f, 0.1f);

    [SerializeField] private Transform? _canvasTrans = null;
    [SerializeField] private SceneObject? _coins = null;
    [SerializeField] private SceneObject? _playerLevel = null;
    [SerializeField] private Text? _coinsText = null;
    [SerializeField] private Text? _playerLevelText = null;
    [SerializeField] private SceneObject? _navBlocker = null;

    private Tile? _myTile;

    protected override void Awake()
    {
        _myTile = GetComponentInParent<Tile>(true);
    }

    /// <summary>
    /// The level alone chooses the sign, though both texts are written: Setup(25, 0) shows the coin
    /// sign with 25, and Setup(0, 3) shows the level sign with 3.
    /// </summary>
    public void Setup(int currentCost, int playerLevel)
    {
        if (_coinsText != null)
        {
            _coinsText.Value = currentCost.ToString(CultureInfo.InvariantCulture);
        }
        if (_playerLevelText != null)
        {
            _playerLevelText.Value = playerLevel.ToString(CultureInfo.InvariantCulture);
        }
        if (_coins != null)
        {
            _coins.SetActive(playerLevel <= 0);
        }
        if (_playerLevel != null)
        {
            _playerLevel.SetActive(playerLevel > 0);
        }
    }

    public void ToggleNavBlocker(bool isActive)
    {
        if (_navBlocker != null)
        {
            _navBlocker.SetActive(isActive);
        }
    }

    /// <summary>Shows or hides the price sign's canvas.</summary>
    public void ToggleVisual(bool isActive)
    {
        if (_canvasTrans != null)
        {
            _canvasTrans.SceneObject.SetActive(isActive);
        }
    }

    public void DoScalePopAnimation()
    {
        // Coins can come faster than the 0.15 s punch lasts. Stopping the old punch and restoring
        // the scale keeps repeated pops from adding up.
        Transform.LocalScale = Vector3.One;
        Transform.TweenKill();
        Transform.TweenPunchScale(POP_PUNCH, POP_DURATION, POP_VIBRATO, POP_ELASTICITY);
    }

    /// <summary>One step of the sign's slide toward a local point.</summary>
    public void MoveCanvasToPosition(Vector3 localPosition)
    {
        if (_canvasTrans == null)
        {
            return;
        }
        // Covers a share of the remaining gap, so the slide slows near its end. At 0.02 s a frame
        // the share is 0.1, and a gap of 3 becomes 2.7, then 2.43.
        _canvasTrans.LocalPosition = Vector3.Lerp(_canvasTrans.LocalPosition, localPosition, Time.DeltaTime * MOVE_SPEED);
    }

    // The sign slides to the side of the tile the player stands next to, in the same row or column.
    protected override void Update()
    {
        if (_myTile == null)
        {
            return;
        }
        var player = GameManager._pPlayer;
        var playerTile = player != null ? player._pCurrentTile : null;
        if (playerTile == null)
        {
            return;
        }
        int px = playerTile._pXPos;
        int pz = playerTile._pZPos;
        int x = _myTile._pXPos;
        int z = _myTile._pZPos;
        // Equal Z means the same row, at any distance. With the player's tile at (0, 15) and this
        // one at (15, 15), the sign goes to X -3. On the same tile or off both lines no case
        // applies and the sign stays put.
        if (pz == z && px < x)
        {
            MoveCanvasToPosition(new Vector3(-SIGN_OFFSET, 0f, 0f));
        }
        else if (px == x && pz > z)
        {
            MoveCanvasToPosition(new Vector3(0f, 0f, SIGN_OFFSET));
        }
        else if (pz == z && px > x)
        {
            MoveCanvasToPosition(new Vector3(SIGN_OFFSET, 0f, 0f));
        }
        else if (px == x && pz < z)
        {
            MoveCanvasToPosition(new Vector3(0f, 0f, -SIGN_OFFSET));
        }
    }
}
