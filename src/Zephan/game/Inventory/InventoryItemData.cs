/*
 * Data asset that ties an item kind to its icon and display name; Inventory searches a list of
 * these by kind.
 */
using Platform;

/// <summary>One item kind: its icon and display name.</summary>
public class InventoryItemData : DataAsset
{
    [SerializeField] private GlobalDefines.EItem _item = GlobalDefines.EItem.EGG;
    [SerializeField] private string _icon = string.Empty;
    [SerializeField] private string _displayName = string.Empty;

    public GlobalDefines.EItem _pItem { get => _item; internal set => _item = value; }

    /// <summary>The icon's sprite name.</summary>
    public string _pIcon { get => _icon; internal set => _icon = value ?? string.Empty; }

    /// <summary>
    /// A null written here is stored as an empty string, so readers get no null from the setter.
    /// </summary>
    public string _pDisplayName { get => _displayName; internal set => _displayName = value ?? string.Empty; }
}
