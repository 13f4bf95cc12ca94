// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The lock sign of a locked tile: the price or level sign and the navigation blocker.</summary>
public class TileLocked : Component
{
    public const string DEBUG_LOG_PREFIX = "[TileLocked] ";
    public const float MOVE_SPEED = 5f;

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

    public void Setup(int currentCost, int playerLevel)
    {
    }

    public void ToggleNavBlocker(bool isActive)
    {
    }

    public void ToggleVisual(bool isActive)
    {
    }

    public void DoScalePopAnimation()
    {
    }

    public void MoveCanvasToPosition(Vector3 localPosition)
    {
    }
}
