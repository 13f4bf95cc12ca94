// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using Platform;
using Platform.UI;

/// <summary>The level-up popup: shows the new level's gains and pays its coin reward.</summary>
public class ScreenOverlayLevelUp : ScreenBase<ScreenOverlayLevelUp>
{
    [SerializeField] private Text? _levelText = null;
    [SerializeField] private Text? _strengthText = null;
    [SerializeField] private Text? _healthText = null;
    [SerializeField] private Text? _coinsText = null;
    [SerializeField] private RectTransform? _rays = null;
    [SerializeField] private Animation? _animation = null;
    [SerializeField] private RectTransform? _coinRect = null;

    public void OnPlayerLevelUp()
    {
    }

    protected override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
    }
}
