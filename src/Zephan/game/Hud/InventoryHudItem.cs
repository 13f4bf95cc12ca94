// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using Platform;
using Platform.UI;

/// <summary>One entry of the HUD's inventory strip: an item icon and its count.</summary>
public class InventoryHudItem : Component, PrefabPool.IPoolCallbacks
{
    [SerializeField] private Image? _icon = null;
    [SerializeField] private Text? _amountText = null;

    private RectTransform? _rectTrans;

    public RectTransform? _pRectTrans => _rectTrans;

    public Image? _pIcon => _icon;

    public void Setup(string? iconSprite, int amount)
    {
        _rectTrans = GetComponent<RectTransform>();
    }

    public void OnInstantiated(PrefabPool pool)
    {
    }

    public void OnAllocatedFromPool()
    {
    }

    public void OnReturnToPool()
    {
    }
}
