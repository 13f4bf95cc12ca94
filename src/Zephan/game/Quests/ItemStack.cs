using Platform;

/// <summary>An amount of one item kind: what a quest asks for, or what is still wanted of it.</summary>
[Serializable]
public class ItemStack
{
    [SerializeField] public InventoryItemData? _itemData;
    [SerializeField] public int _amount;

    public ItemStack Copy() => new() { _itemData = _itemData, _amount = _amount };
}
